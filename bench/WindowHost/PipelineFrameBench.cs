/*
 * Builds one scene of lit meshes and lights and times drawing it in three ways: a hand-written
 * MonoGame pass, the render pipeline, and the pipeline with shadows and post passes. Run switches
 * the host's Mode, lets FrameLoop time it, and prints one table row per mode. StageHost creates
 * the scene and the GPU resources in Build when the host loads, and this must happen before Mode
 * is set or a frame is drawn. Its Draw goes either to the base host or to DrawBare, which relies
 * on the draw order, light lists and light values that Build worked out once. The scene must
 * therefore stay still after Build, or the bare pass would draw something different from the
 * pipeline.
 */
using Microsoft.Xna.Framework.Graphics;
using Playhost;
using Playhost.Desktop;
using Playhost.Desktop.Graphics;
using Playhost.Desktop.Rendering;
using Playhost.Rendering;
using QorRender;
using CompareFunction = Microsoft.Xna.Framework.Graphics.CompareFunction;
using CullMode = Microsoft.Xna.Framework.Graphics.CullMode;
using PrimitiveType = Playhost.PrimitiveType;
using Effect = Microsoft.Xna.Framework.Graphics.Effect;
using XVector4 = Microsoft.Xna.Framework.Vector4;

namespace Bench.WindowHost;

/// <summary>
/// Frames per second of the lit stage drawn by the render pipeline at 1280x720 (200 lit meshes on a floor under a sun
/// and two lamps, the shipped forward, high-range configuration without multisampling), beside a bare pass of the
/// same draws straight through MonoGame: the same programs, targets (a half-float scene colour and the depth texture
/// with its depth buffer), order and final copies, with the per-frame values set once and the order and each mesh's
/// lights found once at start. A plain timed loop like the window host's: warm-up, then frames counted over a fixed
/// span (best of three interleaved rounds), and managed bytes allocated per frame on this thread (the worst round).
/// </summary>
public static class PipelineFrameBench
{
    private const int Meshes = 200;
    private const int Width = 1280;
    private const int Height = 720;
    private static int Rounds => Smoke.Rounds(3);

    /// <summary>
    /// Takes the seconds per measurement as the first argument and a PNG path as the second. A
    /// missing or unreadable number gives 2 seconds; parsing is culture-invariant, so "0.5" reads
    /// the same on every machine. Without a path no image is written.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 2;
        var shot = args.Length > 1 ? args[1] : null;
        using var host = new StageHost();
        // Has to run before any Mode is set: the Mode setter uses the sun, the spots and the
        // pipeline assets, which are null until Build has run.
        host.RunOneFrame();
        FrameLoop.PrintDevice(host);
        Console.WriteLine("| Frame | fps | ms/frame | vs bare | draw calls/frame | B/frame |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        // Bare stays first because the ratios below divide by best[0].
        var modes = new[] { Mode.Bare, Mode.Pipeline, Mode.FullChain };
        var best = new (double Fps, double Bytes, double DrawCalls)[modes.Length];
        for (var round = 0; round < Rounds; round++)
        {
            // All modes run within each round, so a slow drift such as the machine warming up
            // touches them alike instead of only the last one.
            for (var m = 0; m < modes.Length; m++)
            {
                host.Mode = modes[m];
                host.Draws.Reset();
                var (fps, bytes) = FrameLoop.Measure(host, seconds);
                // The three maxima are kept separately and may come from different rounds: the
                // fastest rate, but the largest allocation and draw count. The tuples start at
                // zero, so the first round always replaces them.
                best[m] = (Math.Max(fps, best[m].Fps), Math.Max(bytes, best[m].Bytes), Math.Max(host.Draws.PerFrame, best[m].DrawCalls));
            }
        }

        for (var m = 0; m < modes.Length; m++)
        {
            var (fps, bytes, drawCalls) = best[m];
            // Time relative to the bare pass, where above 1 means slower: with bare at 1000 fps
            // and the pipeline at 800, the row shows 1.25 ms and 1.25x.
            var ratio = best[0].Fps / fps;
            Console.WriteLine(FormattableString.Invariant(
                $"| {Names[(int)modes[m]]} | {fps:0.0} | {1000 / fps:0.00} | {ratio:0.00}x | {drawCalls:0.0} | {bytes:0} |"));
        }

        // The picture is taken after the timing, so it cannot affect the numbers.
        if (shot is not null)
        {
            host.Mode = Mode.FullChain;
            using var target = host.RenderToTarget();
            using var file = File.Create(shot);
            target.SaveAsPng(file, target.Width, target.Height);
        }

        Application.Quit();
        return 0;
    }

    /// <summary>
    /// Indexed by the numeric value of Mode, so the two must keep the same order.
    /// </summary>
    private static readonly string[] Names = ["bare pass", "pipeline frame", "full chain (shadows, post)"];

    /// <summary>
    /// Bare is zero and so the mode of a new host; the first frame is drawn by DrawBare before
    /// anyone sets Mode.
    /// </summary>
    private enum Mode
    {
        Bare,
        Pipeline,
        FullChain,
    }

    /// <summary>
    /// Owns one scene for all modes, so the differences in time come from how it is drawn and not
    /// from what is in it.
    /// </summary>
    private sealed class StageHost : DesktopHost
    {
        /// <summary>
        /// Filled by Add with distance 0 and no lights; Build then replaces each entry with its
        /// real values and sorts the list. Lights holds indices into _lamps, not light objects.
        /// </summary>
        private readonly List<(MeshRenderer Renderer, Color Color, float Distance, int[] Lights)> _draws = [];
        private readonly Dictionary<Mesh, GpuMesh> _meshes = [];
        /// <summary>
        /// Scratch space that SetMatrix overwrites on each call, so 200 matrices a frame need no
        /// new arrays.
        /// </summary>
        private readonly XVector4[] _matrix = new XVector4[4];
        /// <summary>
        /// Refilled for each draw from row 0. Rows past the mesh's light count keep what an earlier
        /// draw left there, and the count is passed separately in playhost_LightData.
        /// </summary>
        private readonly XVector4[] _lightRows = new XVector4[PipelineShaders.RendererLights];
        /// <summary>
        /// The first index picks the shader array, in the order of _lightArrays (position, colour,
        /// attenuation, spot direction); the second picks the lamp.
        /// </summary>
        private readonly XVector4[][] _lampValues = [new XVector4[2], new XVector4[2], new XVector4[2], new XVector4[2]];
        private readonly Light[] _lamps = new Light[2];
        private Camera _camera = null!;
        private Light _sun = null!;
        private RenderTarget2D _color = null!;
        private RenderTarget2D _depth = null!;
        private RenderTargetBinding[] _bindings = [];
        private Effect _lit = null!;
        private EffectParameter[] _lightArrays = [];
        private Effect _colorBlit = null!;
        private Effect _depthBlit = null!;
        private VertexBuffer _triangle = null!;
        private RasterizerState _cullBack = null!;
        private BlendState _noColor = null!;
        private DepthStencilState _depthAlways = null!;

        public StageHost()
            : base(new HostOptions { Title = "bench", Width = Width, Height = Height, TargetFramesPerSecond = 0, Resizable = false })
        {
            Loaded += _ => Build();
        }

        /// <summary>
        /// Kept apart from _lamps, so the bare pass never gives these lights to a mesh.
        /// </summary>
        private readonly Light[] _spots = new Light[2];
        private PipelineAsset _plain = null!;
        private PipelineAsset _full = null!;
        private Mode _mode;

        /// <summary>The full chain adds two shadowed spot lights and the shadowed sun; the other modes draw without them.</summary>
        public Mode Mode
        {
            get => _mode;
            set
            {
                _mode = value;
                var full = value == Mode.FullChain;
                // Asset, sun shadows and spots change together; leaving one behind would make the
                // plain pipeline draw more than the bare pass it is compared with.
                GraphicsSettings.RenderPipelineAsset = full ? _full : _plain;
                _sun.Shadows = full ? LightShadows.Soft : LightShadows.None;
                foreach (var spot in _spots)
                {
                    spot.SceneObject.SetActive(full);
                }
            }
        }

        /// <summary>
        /// The bare mode skips the host's own update as well, so its frame time holds only the
        /// hand-written pass and the loop around it.
        /// </summary>
        protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
        {
            if (Mode != Mode.Bare)
            {
                base.Update(gameTime);
            }
        }

        /// <summary>The device's draw calls of the frames, shadow and post passes included.</summary>
        public DrawCount Draws { get; } = new();

        protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
        {
            // Reading the metrics on both sides of the drawing gives Draws just what this call
            // added.
            var before = GraphicsDevice.Metrics;
            if (Mode != Mode.Bare)
            {
                base.Draw(gameTime);
            }
            else
            {
                DrawBare();
            }

            Draws.Frame(before, GraphicsDevice.Metrics);
        }

        /// <summary>
        /// Clears the two targets, draws the sorted meshes into both at once, then copies colour
        /// and depth to the window with one triangle each. Uses only state prepared by Build and
        /// sets each device state it depends on, since the pipeline may have left others.
        /// </summary>
        private void DrawBare()
        {
            var device = GraphicsDevice;
            // The targets are cleared one at a time because Clear writes one colour to all bound
            // targets, and these need different ones: 1 for depth, the background for colour. The
            // depth buffer is cleared here since it belongs to _depth.
            device.SetRenderTarget(_depth);
            device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, XVector4.One, 1, 0);
            device.SetRenderTarget(_color);
            // The scene colour stays linear until the copy to the window encodes it, so the
            // background must be converted too.
            var background = ColorSpace.ToLinear(_camera.BackgroundColor);
            device.Clear(ClearOptions.Target, new XVector4(background.R, background.G, background.B, 1), 1, 0);
            device.SetRenderTargets(_bindings);
            device.BlendState = BlendState.Opaque;
            device.DepthStencilState = DepthStencilState.Default;
            device.RasterizerState = _cullBack;

            // Values of the frame, once: view-projection, the lights and the ambient term.
            var p = _lit.Parameters;
            // Vectors are multiplied on the right, so the camera transform applies first and the
            // projection second.
            SetMatrix(p["playhost_MatrixVP"], _camera.ProjectionMatrix * _camera.WorldToCameraMatrix);
            p["playhost_EncodeSrgb"].SetValue(XVector4.Zero);
            // Column 2 is the light's forward axis in the world. It is negated to point towards
            // the sun, and the zero in the fourth component marks a direction rather than a place.
            var forward = _sun.SceneObject.Transform.LocalToWorldMatrix.GetColumn(2);
            p["_MainLightPosition"].SetValue(new XVector4(-forward.X, -forward.Y, -forward.Z, 0));
            var sun = _sun.FinalColor;
            p["_MainLightColor"].SetValue(new XVector4(sun.R, sun.G, sun.B, 1));
            var ambient = RenderSettings.AmbientProbeConstant;
            p["_GlossyEnvironmentColor"].SetValue(new XVector4(ambient.R, ambient.G, ambient.B, 1));
            // Parameters are looked up by name once here, not once for each of the 200 meshes.
            var objectToWorld = p["playhost_ObjectToWorld"];
            var baseColor = p["_BaseColor"];
            var lightData = p["playhost_LightData"];
            var lightArrays = _lightArrays;
            var pass = _lit.CurrentTechnique.Passes[0];
            foreach (var (renderer, color, _, lights) in _draws)
            {
                SetMatrix(objectToWorld, renderer.SceneObject.Transform.LocalToWorldMatrix);
                baseColor.SetValue(new XVector4(color.R, color.G, color.B, color.A));
                lightData.SetValue(new XVector4(0, lights.Length, 1, 0));
                // Packs the mesh's lamps to the front of each array: for lights [1], row 0
                // receives lamp 1's value and the count sent above is 1.
                for (var a = 0; a < lightArrays.Length; a++)
                {
                    for (var k = 0; k < lights.Length; k++)
                    {
                        _lightRows[k] = _lampValues[a][lights[k]];
                    }

                    lightArrays[a].SetValue(_lightRows);
                }

                // Draws the first index list only. Three indices make a triangle, so 36 indices
                // give a primitive count of 12.
                var mesh = _meshes[renderer.Mesh!];
                device.SetVertexBuffer(mesh.Vertices);
                device.Indices = mesh.Indices[0];
                // Must follow the SetValue calls and precede the draw, as Apply is what hands the
                // current parameter values to the device.
                pass.Apply();
                device.DrawIndexedPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, 0, 0, mesh.Counts[0] / 3);
            }

            // The copies to the window: colour encoded as sRGB, then the depth.
            device.SetRenderTarget(null);
            device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, XVector4.Zero, 1, 0);
            device.BlendState = BlendState.Opaque;
            device.DepthStencilState = DepthStencilState.None;
            device.RasterizerState = RasterizerState.CullNone;
            device.SamplerStates[0] = SamplerState.LinearClamp;
            // The scene targets can be read as textures from here on because the window has
            // replaced them as the render target.
            _colorBlit.Parameters["_MainTex"].SetValue(_color);
            _colorBlit.Parameters["_ScaleBias"].SetValue(new XVector4(1, 1, 0, 0));
            device.SetVertexBuffer(_triangle);
            _colorBlit.CurrentTechnique.Passes[0].Apply();
            device.DrawPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, 0, 1);
            // The second copy must leave the colour just written alone, so colour writes are off
            // and only depth is stored. Point sampling keeps depths of neighbouring pixels from
            // being blended into values no surface has.
            device.BlendState = _noColor;
            device.DepthStencilState = _depthAlways;
            device.SamplerStates[0] = SamplerState.PointClamp;
            _depthBlit.Parameters["_MainTex"].SetValue(_depth);
            _depthBlit.Parameters["_ScaleBias"].SetValue(new XVector4(1, 1, 0, 0));
            _depthBlit.CurrentTechnique.Passes[0].Apply();
            device.DrawPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, 0, 1);
        }

        /// <summary>
        /// Sends the matrix as four column vectors through the shared _matrix array; a translation
        /// therefore ends up in the last element.
        /// </summary>
        private void SetMatrix(EffectParameter parameter, Matrix4x4 m)
        {
            for (var c = 0; c < 4; c++)
            {
                var column = m.GetColumn(c);
                _matrix[c] = new XVector4(column.X, column.Y, column.Z, column.W);
            }

            parameter.SetValue(_matrix);
        }

        /// <summary>
        /// Runs once from Loaded, in an order that matters: meshes and lamps first, then the light
        /// lists and distances computed from them, then the sort, then the GPU resources.
        /// </summary>
        private void Build()
        {
            var cameraObject = new SceneObject("stage camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.Position = new Vector3(0, 6, -16);
            cameraObject.Transform.Rotation = Quaternion.Euler(20, 0, 0);
            _camera = cameraObject.AddComponent<Camera>();
            _camera.Orthographic = false;
            _camera.FieldOfView = 50;
            _camera.BackgroundColor = new Color(0.07f, 0.08f, 0.12f, 1);

            var floor = Primitives.Create(PrimitiveType.Plane, "floor", Lit(new Color(0.45f, 0.42f, 0.38f, 1)));
            floor.SceneObject.Transform.LocalScale = new Vector3(3, 1, 3);
            Add(floor, new Color(0.45f, 0.42f, 0.38f, 1));
            // The fixed seed gives the same colours and rotations on each run. An extra call to
            // random in the loop would shift all the values after it.
            var random = new Random(7);
            // One fewer than Meshes, as the floor is the remaining one.
            for (var i = 0; i < Meshes - 1; i++)
            {
                var color = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1);
                var shape = Primitives.Create(i % 2 == 0 ? PrimitiveType.Cube : PrimitiveType.Sphere, "shape", Lit(color));
                var t = shape.SceneObject.Transform;
                // Lays the shapes out in rows of 14: index 15 is column 1 of row 1, at x = -9.4
                // and z = -2.6. The 199 shapes fill 14 rows and put 3 in a fifteenth.
                t.Position = new Vector3(-11 + (1.6f * (i % 14)), 0.5f, -4 + (1.4f * (i / 14)));
                t.Rotation = Quaternion.Euler(0, random.Next(0, 90), 0);
                Add(shape, color);
            }

            _sun = AddLight(LightType.Directional, new Vector3(0, 6, 0), Quaternion.Euler(50, -30, 0), new Color(1, 0.96f, 0.88f, 1), 0.9f, 0);
            _lamps[0] = AddLight(LightType.Point, new Vector3(-5, 1.5f, 0), Quaternion.Identity, new Color(1, 0.6f, 0.3f, 1), 2.5f, 8);
            _lamps[1] = AddLight(LightType.Point, new Vector3(5, 1.2f, 4), Quaternion.Identity, new Color(0.3f, 0.6f, 1, 1), 2.5f, 8);
            RenderSettings.AmbientLight = new Color(0.25f, 0.27f, 0.32f, 1);

            for (var i = 0; i < _spots.Length; i++)
            {
                var spot = AddLight(LightType.Spot, new Vector3(-4 + (8 * i), 5, -2), Quaternion.Euler(60, 0, 0), new Color(1, 0.9f, 0.8f, 1), 3, 14);
                spot.SpotAngle = 60;
                spot.Shadows = LightShadows.Hard;
                // Off until the Mode setter turns the full chain on.
                spot.SceneObject.SetActive(false);
                _spots[i] = spot;
            }

            // The shipped configuration: forward, high range, no multisampling, four additional lights.
            _plain = Render.BenchPipeline.Forward(lightsCount: 4);
            _full = Render.BenchPipeline.FullChain(lightsCount: 4);
            // The starting mode never passes through the setter, so the plain asset is installed
            // here.
            GraphicsSettings.RenderPipelineAsset = _plain;

            // The bare pass: the pipeline's order (front to back) and each mesh's lights, found once.
            var eye = cameraObject.Transform.Position;
            for (var i = 0; i < _draws.Count; i++)
            {
                var (renderer, color, _, _) = _draws[i];
                var bounds = renderer.Bounds;
                // A lamp counts when the nearest point of the mesh's box lies within its range,
                // compared as squares to avoid a root: a lamp 6 away with range 8 gives 36 <= 64.
                // With two lamps, a mesh has at most two entries.
                var lights = Enumerable.Range(0, _lamps.Length)
                    .Where(k => GeometryUtility.SqrDistance(bounds, _lamps[k].SceneObject.Transform.Position) <= _lamps[k].Range * _lamps[k].Range)
                    .ToArray();
                // Entries are value tuples, so the changed one has to be written back. Distance
                // runs from the eye to the centre of the box.
                _draws[i] = (renderer, color, (bounds.Center - eye).Magnitude, lights);
            }

            // Needs the distances from the loop above; nearer meshes drawn first let the depth
            // test reject hidden pixels behind them.
            _draws.Sort((a, b) => a.Distance.CompareTo(b.Distance));
            for (var i = 0; i < _lamps.Length; i++)
            {
                var lamp = _lamps[i];
                var at = lamp.SceneObject.Transform.Position;
                var c = lamp.FinalColor;
                var r2 = lamp.Range * lamp.Range;
                _lampValues[0][i] = new XVector4(at.X, at.Y, at.Z, 1);
                _lampValues[1][i] = new XVector4(c.R, c.G, c.B, 1);
                // For range 8, r2 is 64, so the first value is 1/64 = 0.015625 and the second is
                // -64 / (40.96 - 64), about 2.78. The second is the same for any non-zero range,
                // since r2 cancels out. The Max keeps the first division away from zero.
                _lampValues[2][i] = new XVector4(1 / Math.Max(r2, 0.0001f), -r2 / ((0.64f * r2) - r2), 0, 1);
                _lampValues[3][i] = new XVector4(0, 0, 1, 0);
            }
            foreach (var (renderer, _, _, _) in _draws)
            {
                // Meshes may be shared between renderers, and each distinct one is uploaded once.
                if (!_meshes.ContainsKey(renderer.Mesh!))
                {
                    _meshes.Add(renderer.Mesh!, new GpuMesh(GraphicsDevice, renderer.Mesh!));
                }
            }

            // PreserveContents matters here: DrawBare clears each target alone and then binds both
            // together, and discarded contents would lose those clears.
            _color = new RenderTarget2D(GraphicsDevice, Width, Height, false, SurfaceFormat.HalfVector4, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            // Holds depth twice: as a float colour that the copy can sample, and as the 24-bit
            // buffer used for depth testing while drawing.
            _depth = new RenderTarget2D(GraphicsDevice, Width, Height, false, SurfaceFormat.Single, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
            // _depth comes first because MonoGame takes the depth buffer from the first binding,
            // and _color has none.
            _bindings = [new RenderTargetBinding(_depth), new RenderTargetBinding(_color)];
            _lit = new Effect(GraphicsDevice, ProgramPacker.Pack(PipelineShaders.LitForward, ["_ADDITIONAL_LIGHTS", "EVALUATE_SH_VERTEX"], depthTarget: true));
            var p = _lit.Parameters;
            // Same order as the first index of _lampValues; DrawBare pairs the two by position.
            _lightArrays = [p["playhost_LightsPosition"], p["playhost_LightsColor"], p["playhost_LightsAttenuation"], p["playhost_LightsSpotDir"]];
            _colorBlit = new Effect(GraphicsDevice, ProgramPacker.Pack(PipelineShaders.ColorBlit, [PipelineShaders.LinearToSrgb]));
            _depthBlit = new Effect(GraphicsDevice, ProgramPacker.Pack(PipelineShaders.DepthBlit, []));
            _triangle = new VertexBuffer(GraphicsDevice, GpuMesh.Declaration, 3, BufferUsage.WriteOnly);
            // Only x differs, as 0, 1 and 2. Three points on a line cover nothing, so these serve
            // as vertex numbers from which the copy programs must place the corners.
            _triangle.SetData([new GpuMesh.Vertex(new(0, 0, 0), default, default, default), new GpuMesh.Vertex(new(1, 0, 0), default, default, default),
                new GpuMesh.Vertex(new(2, 0, 0), default, default, default)]);
            _cullBack = new RasterizerState { CullMode = CullMode.CullCounterClockwiseFace };
            _noColor = new BlendState { ColorWriteChannels = ColorWriteChannels.None };
            // The test is enabled although it always passes, because with the depth buffer
            // disabled nothing would be written to it.
            _depthAlways = new DepthStencilState { DepthBufferEnable = true, DepthBufferWriteEnable = true, DepthBufferFunction = CompareFunction.Always };
        }

        /// <summary>
        /// The colour given here is the one the bare pass draws with, while the pipeline uses the
        /// material's, so callers pass the same colour to both.
        /// </summary>
        private void Add(MeshRenderer renderer, Color color) => _draws.Add((renderer, color, 0, []));

        private static Material Lit(Color color)
        {
            var material = new Material(BuiltInShaderDefinitions.Lit);
            material.SetColor("_BaseColor", color);
            return material;
        }

        /// <summary>
        /// A range of 0 leaves the light's own default in place, as for the sun, whose direction is
        /// all the bare pass uses.
        /// </summary>
        private static Light AddLight(LightType type, Vector3 position, Quaternion rotation, Color color, float intensity, float range)
        {
            var o = new SceneObject(type.ToString());
            o.Transform.Position = position;
            o.Transform.Rotation = rotation;
            var light = o.AddComponent<Light>();
            light.Type = type;
            light.Color = color;
            light.Intensity = intensity;
            if (range > 0)
            {
                light.Range = range;
            }

            return light;
        }
    }
}
