/*
 * Renders small 3D and 2D scenes through the render pipeline and judges them by probed pixels, by
 * golden images or by comparing two frames. Most tests build a scene inside _gpu.Run, pass a
 * configured asset to Frame, which sets up the pipeline anew and returns the pixels, and use At to
 * turn world points into pixels. The colours leave the callback and are asserted outside it.
 * Lighting tests repeat for forward and deferred shading, and others cover pool recovery, depth,
 * culling and failed shader programs. Tests that change shared state, such as a registered shader,
 * have to put it back.
 */
using Microsoft.Xna.Framework.Graphics;
using Playhost;
using Playhost.Rendering;
using QorRender;
using static Desktop.Tests.Rendering.PipelineScenes;
using CullMode = Playhost.CullMode;
using PrimitiveType = Playhost.PrimitiveType;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests.Rendering;

/// <summary>Frames of the render pipeline drawn by the desktop host, read back from a render target.</summary>
[Collection(GpuCollection.Name)]
public sealed class PipelineFrameTests : IDisposable
{
    private const int W = GpuFixture.Width;
    private const int H = GpuFixture.Height;
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public PipelineFrameTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    // Without extended rendering the scene is drawn straight into the camera's target (the deferred pass into
    // stand-ins copied to it at its end).
    [Theory]
    [InlineData(ShadingType.Forward, MsaaCount.None, true)]
    [InlineData(ShadingType.Deferred, MsaaCount.None, true)]
    [InlineData(ShadingType.Forward, MsaaCount._4x, true)]
    [InlineData(ShadingType.Deferred, MsaaCount._4x, true)]
    [InlineData(ShadingType.Forward, MsaaCount.None, false)]
    [InlineData(ShadingType.Deferred, MsaaCount.None, false)]
    public void The_face_turned_to_the_sun_is_brighter_than_the_far_face(ShadingType shading, MsaaCount msaa, bool extended)
    {
        var (lit, far) = _gpu.Run(_ =>
        {
            var camera = Camera(new Vector3(0, 2, -5.5f), new Vector3(15, 0, 0));
            // The yaw of 45° turns the local +X and -Z faces equally towards the camera. The sun
            // strikes the first at a cosine of about 0.74 and lies behind the second (about
            // -0.35), so the two differ by light and not by viewing angle.
            var cube = Shape(PrimitiveType.Cube, new Vector3(0, 0.75f, 0), 1.5f, new Color(0.8f, 0.25f, 0.2f, 1), yaw: 45);
            Light(LightType.Directional, new Vector3(0, 5, 0), new Vector3(35, -70, 0), Color.White, 1);
            var frame = Frame(Pipeline(c =>
            {
                c.MsaaCount = msaa;
                c.AdvancedSettings = extended;
                if (shading == ShadingType.Deferred)
                {
                    Deferred(c);
                }
            }));
            var t = cube.SceneObject.Transform.LocalToWorldMatrix;
            // The probes are face centres in the cube's own space, carried to the world by its
            // matrix, so they follow its position, size and yaw.
            return (At(frame, camera, t.MultiplyPoint(new Vector3(0.5f, 0, 0))), At(frame, camera, t.MultiplyPoint(new Vector3(0, 0, -0.5f))));
        });

        Assert.True(lit.R > 100 && Brightness(lit) > Brightness(far) + 60, $"sunny face {lit}, far face {far}");
    }

    [Theory]
    [InlineData(ShadingType.Forward)]
    [InlineData(ShadingType.Deferred)]
    public void A_point_light_colours_the_floor_near_it_and_nothing_beyond_its_range(ShadingType shading)
    {
        var (near, beyond) = _gpu.Run(_ =>
        {
            var camera = Camera(new Vector3(0, 4, -5), new Vector3(40, 0, 0));
            Shape(PrimitiveType.Plane, Vector3.Zero, 1, Color.White);
            // From a height of 0.6, a range of 2 reaches the floor out to √(4 - 0.36) ≈ 1.9 units,
            // so the second probe at 2.5 lies outside it.
            Light(LightType.Point, new Vector3(0, 0.6f, 0), Vector3.Zero, new Color(1, 0, 0, 1), 2, range: 2);
            // The grey ambient keeps the floor visible where the lamp does not reach. Equal
            // channels there then mean no red light, and the check on green rules out a floor that
            // is simply black.
            RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.3f, 1);
            var frame = Frame(Pipeline(c => Configure(c, shading)));
            return (At(frame, camera, Vector3.Zero), At(frame, camera, new Vector3(2.5f, 0, 0)));
        });

        Assert.True(near.R > near.G + 80, $"under the light {near}");
        Assert.True(Math.Abs(beyond.R - beyond.G) <= 3 && Math.Abs(beyond.G - beyond.B) <= 3 && beyond.G > 30, $"beyond its range {beyond}");
    }

    // Straight down from 3 units: the cone of 40° (inner 20°) ends between 3·tan 10° and 3·tan 20° from the centre.
    [Theory]
    [InlineData(ShadingType.Forward)]
    [InlineData(ShadingType.Deferred)]
    public void A_spot_light_ends_at_its_cone(ShadingType shading)
    {
        var edge = _gpu.Run(_ =>
        {
            var camera = Camera(new Vector3(0, 5, -4), new Vector3(50, 0, 0));
            Shape(PrimitiveType.Plane, Vector3.Zero, 1, Color.White);
            var spot = Light(LightType.Spot, new Vector3(0, 3, 0), new Vector3(90, 0, 0), new Color(0, 1, 0, 1), 3, range: 6);
            spot.SpotAngle = 40;
            spot.InnerSpotAngle = 20;
            RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1);
            var frame = Frame(Pipeline(c => Configure(c, shading)));
            // Walks outwards from the centre in steps of 0.02 and returns the first place where
            // green no longer stands out from red. The floor is white and the ambient grey, so
            // only the spot can raise green above red.
            for (var x = 0f; x < 2.5f; x += 0.02f)
            {
                var c = At(frame, camera, new Vector3(x, 0, 0));
                if (c.G <= c.R + 2)
                {
                    return x;
                }
            }

            // The light never ended within 2.5 units. NaN sorts below every number, so the range
            // check fails instead of passing by chance.
            return float.NaN;
        });

        // The bounds come to about 0.53 and 1.09 units; the extra 0.1 allows for the step and the
        // size of a pixel.
        Assert.InRange(edge, 3 * MathF.Tan(10 * MathF.PI / 180), 3 * MathF.Tan(20 * MathF.PI / 180) + 0.1f);
    }

    [Fact]
    public void The_lit_stage_matches_its_golden_image()
    {
        var frame = _gpu.Run(_ =>
        {
            Stage();
            return Frame(Pipeline());
        });

        var golden = Golden.Load(_gpu, "pipeline-stage.png", frame, W, H);
        // Half a percent of the pixels may differ by more than the tolerance: 160 · 90 / 200 = 72.
        Golden.AssertClose(golden, frame, W, H, channelTolerance: 24, maxOffPixels: W * H / 200);
    }

    /// <summary>
    /// Neither frame is a stored reference here: the two shading paths are held against each other,
    /// so a fault common to both is left to the golden image test.
    /// </summary>
    [Fact]
    public void Forward_and_deferred_draw_the_same_stage()
    {
        var (forward, deferred) = _gpu.Run(_ =>
        {
            Stage();
            return (Frame(Pipeline()), Frame(Pipeline(Deferred)));
        });

        Golden.AssertClose(forward, deferred, W, H, channelTolerance: 24, maxOffPixels: W * H / 200);
    }

    [Theory]
    [InlineData(ShadingType.Forward)]
    [InlineData(ShadingType.Deferred)]
    public void Half_resolution_scale_keeps_the_centre_probes(ShadingType shading)
    {
        var probes = _gpu.Run(_ =>
        {
            var (camera, cube) = Stage();
            var t = cube.SceneObject.Transform.LocalToWorldMatrix;
            Vector3[] points = [t.MultiplyPoint(new Vector3(0.5f, 0, 0)), t.MultiplyPoint(new Vector3(0, 0, -0.5f)), new(1.3f, 0.7f, -1), new(0, 0, -2)];
            var full = Frame(Pipeline(c => Configure(c, shading)));
            var half = Frame(Pipeline(c =>
            {
                Configure(c, shading);
                c.ResolutionScale = 0.5f;
            }));
            // Both frames are read back at full size whatever the resolution scale, so a world
            // point falls on the same pixel in each and can be compared directly.
            return points.Select(p => (At(full, camera, p), At(half, camera, p))).ToArray();
        });

        foreach (var (full, half) in probes)
        {
            SceneRendererTests.Near(full, half, tolerance: 24);
        }
    }

    // The linear scene colour and the sRGB copy to the camera give back the colours the 2D host draws.
    [Fact]
    public void The_2D_scene_through_the_pipeline_matches_the_hosts_golden_image()
    {
        var frame = _gpu.Run(_ =>
        {
            TestScenes.BuildStatic();
            Playhost.Camera.Main!.SceneObject.Tag = Playhost.Camera.MainCameraTag;
            return Frame(Pipeline());
        });

        var golden = Golden.Load(_gpu, "static-scene.png", frame, W, H);
        Golden.AssertClose(golden, frame, W, H, channelTolerance: 24, maxOffPixels: W * H / 200);
    }

    /// <summary>
    /// The order matters: warm up with the faulty pass off, note the pool, let one frame fail, then
    /// draw a good one. The same asset serves throughout, and only its pass is switched.
    /// </summary>
    [Fact]
    public void After_a_throwing_stage_the_next_frame_draws_and_the_pool_is_whole()
    {
        var (pooledBefore, held, pooledAfter, sunny) = _gpu.Run(_ =>
        {
            var (camera, cube) = Stage();
            var crowded = DataAsset.CreateInstance<PassAsset>();
            // Off at first, so the warm-up frames run without the failure and give a pool size to
            // compare with.
            crowded.Enabled = false;
            // More pass names than a draw holds: the injected pass throws inside the lighting stage.
            crowded.AdditionalTags = [.. Enumerable.Range(0, DrawingSettings.MaxShaderPasses).Select(i => "Tag" + i)];
            var asset = Pipeline(c => c.PassAssets = [crowded]);
            // Enough frames for the pool to let go of what earlier tests left in it.
            for (var i = 0; i < 5; i++)
            {
                Frame(asset);
            }

            var before = _gpu.Host.Replay.PoolCounts.Pooled;
            crowded.Enabled = true;
            // The failing frame must still return normally, since an exception that got out of it
            // would end the whole callback.
            Frame(asset);
            // Read before another frame runs, so that textures left held by the failure cannot be
            // given back unnoticed by the next one.
            var afterFailure = _gpu.Host.Replay.PoolCounts.Held;
            crowded.Enabled = false;
            var frame = Frame(asset);
            var t = cube.SceneObject.Transform.LocalToWorldMatrix;
            return (before, afterFailure, _gpu.Host.Replay.PoolCounts, At(frame, camera, t.MultiplyPoint(new Vector3(0.5f, 0, 0))));
        });

        Assert.Equal(0, held);
        // Nothing is held and as many textures are pooled as before the failure, so none was lost
        // and none was added.
        Assert.Equal((0, pooledBefore), pooledAfter);
        Assert.True(sunny.R > 100, $"the next frame shows the cube: {sunny}");
    }

    // A quad at the depth of the space between cube and floor, drawn with a depth test after the frame, shows only
    // where the copied scene depth is farther.
    [Fact]
    public void The_depth_copy_leaves_the_scene_depth_in_the_cameras_target()
    {
        var (onCube, onSky) = _gpu.Run(device =>
        {
            var camera = Camera(new Vector3(0, 0, -5), Vector3.Zero);
            Shape(PrimitiveType.Cube, Vector3.Zero, 1, Color.White);
            Light(LightType.Directional, Vector3.Zero, new Vector3(20, 20, 0), Color.White, 1);
            // The pipeline is set up by hand instead of through Frame, because the test needs a
            // target whose depth buffer it can go on drawing against.
            RenderPipelineManager.DisposePipeline();
            GraphicsSettings.RenderPipelineAsset = Pipeline();
            HostFrame.Run(0.016f);
            // PreserveContents keeps colour and depth when the target is bound again below; with
            // discarded contents the quad would be tested against an empty depth buffer.
            using var target = new RenderTarget2D(device, W, H, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
            _gpu.Host.DrawFrame(target, W, H);
            device.SetRenderTarget(target);
            // Eye depth 6: behind the cube's front at 4.5, in front of nothing.
            var clip = camera.ProjectionMatrix * new Vector4(0, 0, -6, 1);
            // The camera looks along -z, hence -6 for a point six units ahead. The projection
            // gives depth from -1 to 1, and adding one and halving brings it to the 0 to 1 that
            // DrawQuad takes.
            DrawQuad(device, ((clip.Z / clip.W) + 1) / 2, XColor.Lime);
            // The target has to be unbound before its pixels can be read.
            device.SetRenderTarget(null);
            var data = new XColor[W * H];
            target.GetData(data);
            // The first pixel is the centre, over the cube; the second is on the same row, five
            // from the left edge, where there is only background.
            return (data[(H / 2 * W) + (W / 2)], data[(H / 2 * W) + 5]);
        });

        Assert.NotEqual(XColor.Lime, onCube);
        Assert.Equal(XColor.Lime, onSky);
    }

    // A plane faces up: seen from above it is drawn whatever the mode culls but its front; from below only without
    // culling or when the front is what is culled.
    [Theory]
    [InlineData(CullMode.Back, true, false)]
    [InlineData(CullMode.Front, false, true)]
    [InlineData(CullMode.Off, true, true)]
    public void Faces_are_culled_by_the_materials_cull_mode(CullMode cull, bool fromAbove, bool fromBelow)
    {
        var (above, below) = _gpu.Run(_ =>
        {
            bool Drawn(float height, float pitch)
            {
                // Each view starts from a renewed host, so the camera and plane of the first call
                // do not show in the second.
                _host.Renew();
                var camera = Camera(new Vector3(0, height, 0), new Vector3(pitch, 0, 0));
                var plane = Shape(PrimitiveType.Plane, Vector3.Zero, 1, Color.White);
                plane.SharedMaterial!.SetFloat("_Cull", (float)cull);
                var frame = Frame(Pipeline());
                var centre = frame[(H / 2 * W) + (W / 2)];
                return Brightness(centre) > Brightness(new XColor(26, 26, 31)) + 30;
            }

            // Pitch 90 looks straight down from three units above, pitch -90 straight up from
            // three units below.
            return (Drawn(3, 90), Drawn(-3, -90));
        });

        Assert.Equal((fromAbove, fromBelow), (above, below));
    }

    /// <summary>
    /// Two cubes share the altered shader, but only the left one enables the extra keyword. The
    /// right one shows that the failure stays with its own permutation.
    /// </summary>
    [Fact]
    public void A_permutation_that_fails_to_compile_draws_nothing_and_is_logged_once()
    {
        // Kept so that the finally block can register it again; the definition is replaced for
        // whoever finds the shader afterwards.
        var original = Shader.Find(BuiltInShaderDefinitions.Lit)!.Definition;
        var logged = new List<string>();
        void Listen(LogMessage m) => logged.Add(m.Text);
        PlayhostLog.MessageReceived += Listen;
        try
        {
            var (broken, plain) = _gpu.Run(_ =>
            {
                // A keyword that turns the program's entry point into nothing.
                var forward = original.Passes[0];
                // The with expressions make copies: only the first pass gains the keyword, the
                // others are carried over, and original itself stays unchanged.
                Shader.Register(original with { Passes = [forward with { Keywords = [.. forward.Keywords, "main"] }, .. original.Passes.Skip(1)] });
                var camera = Camera(new Vector3(0, 0, -5), Vector3.Zero);
                var left = Shape(PrimitiveType.Cube, new Vector3(-1.5f, 0, 0), 1, Color.White);
                left.SharedMaterial!.EnableKeyword("main");
                Shape(PrimitiveType.Cube, new Vector3(1.5f, 0, 0), 1, Color.White);
                Light(LightType.Directional, Vector3.Zero, new Vector3(20, 20, 0), Color.White, 1);
                var asset = Pipeline();
                // The first of two frames with the same asset. If the failure were not remembered,
                // the second would log it again and Assert.Single would fail.
                Frame(asset);
                var frame = Frame(asset);
                return (At(frame, camera, new Vector3(-1.5f, 0, -0.5f)), At(frame, camera, new Vector3(1.5f, 0, -0.5f)));
            });

            Assert.True(Brightness(broken) < 120, $"the broken variant drew {broken}");
            Assert.True(Brightness(plain) > 300, $"the plain variant drew {plain}");
            Assert.Single(logged, l => l.StartsWith("Program Lit.Forward", StringComparison.Ordinal) && l.Contains("failed to compile", StringComparison.Ordinal));
        }
        finally
        {
            PlayhostLog.MessageReceived -= Listen;
            // Runs even when an assertion fails, so later tests in the collection do not meet the
            // altered shader.
            _gpu.Run(_ => Shader.Register(original));
        }
    }

    /// <summary>
    /// Forward needs no change, as it is what the configuration has when Deferred is not applied.
    /// </summary>
    private static void Configure(ConfigAsset config, ShadingType shading)
    {
        if (shading == ShadingType.Deferred)
        {
            Deferred(config);
        }
    }

    private static XColor At(XColor[] frame, Camera camera, Vector3 world)
    {
        var (x, y) = Pixel(camera, world, H);
        // Without these checks a probe off the side would read another row unnoticed: x = W is the
        // first pixel of the row below.
        Assert.InRange(x, 0, W - 1);
        Assert.InRange(y, 0, H - 1);
        return frame[(y * W) + x];
    }

    // The device's own effects take depth from 0 at the near plane to 1 at the far one.
    private static void DrawQuad(GraphicsDevice device, float depth, XColor color)
    {
        // BasicEffect starts with identity matrices, so corners at -1 and 1 cover the whole target
        // and z goes to the depth test as given.
        using var effect = new BasicEffect(device) { VertexColorEnabled = true };
        var z = depth;
        var v = new VertexPositionColor[]
        {
            new(new(-1, -1, z), color), new(new(-1, 1, z), color), new(new(1, -1, z), color), new(new(1, 1, z), color),
        };
        // Depth is tested but not written, and culling is off so that the winding of the strip
        // does not matter.
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.RasterizerState = RasterizerState.CullNone;
        device.BlendState = BlendState.Opaque;
        effect.CurrentTechnique.Passes[0].Apply();
        device.DrawUserPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleStrip, v, 0, 2);
    }

    private XColor[] Frame(PipelineAsset asset)
    {
        // The old pipeline is dropped before the asset is assigned, so each call draws with one
        // built from its own settings, even when a test draws the same scene twice.
        RenderPipelineManager.DisposePipeline();
        GraphicsSettings.RenderPipelineAsset = asset;
        HostFrame.Run(0.016f);
        return _gpu.ReadFrame(W, H);
    }
}
