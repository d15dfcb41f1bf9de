/*
 * Renders single frames of a small scene through a forward configuration and checks three results:
 * the recorded command lines, the shader globals, and the matrices and slice data held by the
 * shadow stages. A test builds the scene first, because it then looks up the scene's lights or
 * adds more, and passes a configuration to Frame. Frame runs the pipeline and hands back the lines
 * with the configuration, from which StageOf picks the stage to inspect. Shader globals are
 * static, so they are read only after the frame.
 */
using Playhost;
using Playhost.Rendering;
using QorRender;

namespace Graphics.Tests.QorRender;

/// <summary>What the prepass and the two shadow stages record, and the matrices and parameters they leave for shaders.</summary>
public sealed class ShadowStageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// lights changed or added in one case belong to that case's own scene.
    /// </summary>
    private readonly StageScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A global that was not set reads as the zero vector, so a missing upload shows up as a
    /// mismatch wherever a non-zero value is expected.
    /// </summary>
    private static Vector4 Global(int id) => Shader.Globals.TryGetVector(id, out var v) ? v : default;

    /// <summary>
    /// Installs the shadow preset before calling the config callback, so the callback can rely on
    /// the preset or replace it.
    /// </summary>
    private static ConfigAsset Shadowed(Action<ShadowPreset>? preset = null, Action<ConfigAsset>? config = null) =>
        StageScene.ForwardConfig(c =>
        {
            c.ShadowPreset = Presets.Shadow(preset);
            config?.Invoke(c);
        });

    /// <summary>
    /// The configuration is fetched after the frame, because CurrentPipeline must exist by then and
    /// the stages of Configs[0] must already hold that frame's matrices and parameters.
    /// </summary>
    private (List<string> Lines, Config Config) Frame(ConfigAsset asset)
    {
        var lines = _scene.Frame(StageScene.Pipeline(asset));
        return (lines, ((Pipeline)RenderPipelineManager.CurrentPipeline!).Configs[0]);
    }

    /// <summary>
    /// Single throws when the stage is missing or present twice, so a test cannot go on with the
    /// wrong stage.
    /// </summary>
    private static T StageOf<T>(Config config) where T : Stage => config.Stages.OfType<T>().Single();

    /// <summary>
    /// Makes a light that casts hard shadows with a 60 degree spot angle. A range of 0 gives a
    /// point light whose shadow faces cannot be computed.
    /// </summary>
    private static Light CastingLight(string name, LightType type, Vector3 position, Quaternion rotation, float range = 8)
    {
        var light = StageScene.AddLight(name, type, position, rotation);
        light.Shadows = LightShadows.Hard;
        light.Range = range;
        light.SpotAngle = 60;
        return light;
    }

    [Fact]
    public void The_prepass_draws_opaque_depth_into_a_full_size_target_through_the_scaled_viewport()
    {
        _scene.Build();
        var unlit = Primitives.Create(PrimitiveType.Cube, "unlit", new Material(BuiltInShaderDefinitions.Unlit));
        unlit.SceneObject.Transform.Position = new Vector3(1, 0.5f, 0);
        var (lines, _) = Frame(StageScene.ForwardConfig(c =>
        {
            c.UsePrepass = true;
            c.ResolutionScale = 0.5f;
        }));

        var at = lines.IndexOf("GetTemporaryRT _PrepassDepth 320x180 Depth depth24 msaa1 Point");
        Assert.True(at >= 0, string.Join('\n', lines));
        var render = lines.IndexOf("SetRenderTarget color _PrepassDepth (DontCare, DontCare) depth _PrepassDepth (DontCare, Store)");
        // The two commands must follow the target switch directly. The target stays 320x180, and a
        // scale of 0.5 gives a 160x90 viewport centred in it: (320 - 160) / 2 = 80 and (180 - 90)
        // / 2 = 45.
        Assert.Equal(
        [
            "ClearRenderTarget color (0, 0, 0, 0) depth 1",
            "SetViewport (80, 45, 160, 90)",
        ], lines[(render + 1)..(render + 3)]);
        // The unlit cube has no depth-only pass.
        Assert.Contains("DrawRenderers [DepthOnly] queues 0..2500 layers 0xFFFFFFFF sort 59: cube floor", lines);
        Assert.Contains("ReleaseTemporaryRT _PrepassDepth", lines);
    }

    [Fact]
    public void One_cascade_of_1024_is_a_square_strip_without_split_spheres()
    {
        _scene.Build();
        Light.All.Single(l => l.Type == LightType.Directional).Shadows = LightShadows.Soft;
        var (lines, _) = Frame(Shadowed(p => p.CascadeSize = CascadeSize._1024));

        Assert.Contains("GetTemporaryRT _MainLightShadowmapTexture 1024x1024 Shadowmap depth16 msaa1 Bilinear", lines);
        Assert.Contains("SetViewport (0, 0, 1024, 1024)", lines);
        Assert.Contains(lines, l => l.StartsWith("DrawShadows light 0 sphere", StringComparison.Ordinal) && l.EndsWith(": cube floor", StringComparison.Ordinal));
        // XY hold the size of one texel and ZW the size of the texture in texels.
        Assert.Equal(new Vector4(1 / 1024f, 1 / 1024f, 1024, 1024), Global(ShadowMLStage.ShadowmapSizeId));
        // Split spheres serve to choose between cascades, so a single cascade uploads none and
        // enables the plain keyword instead of the cascade one.
        Assert.DoesNotContain(lines, l => l.Contains("_CascadeShadowSplitSphere", StringComparison.Ordinal));
        Assert.Contains("EnableKeyword _MAIN_LIGHT_SHADOWS", lines);
        Assert.Contains("ReleaseTemporaryRT _MainLightShadowmapTexture", lines);
    }

    [Fact]
    public void Four_cascades_of_2048_lie_side_by_side_and_the_last_maps_into_the_last_quarter()
    {
        _scene.Build();
        Light.All.Single(l => l.Type == LightType.Directional).Shadows = LightShadows.Hard;
        var (lines, config) = Frame(Shadowed(p =>
        {
            p.CascadeSize = CascadeSize._2048;
            p.CascadeCount = 4;
            p.DistanceLimit = 40;
        }));

        Assert.Contains("GetTemporaryRT _MainLightShadowmapTexture 8192x2048 Shadowmap depth16 msaa1 Bilinear", lines);
        // The fourth cascade starts after three squares, at 3 * 2048 = 6144, in a strip 4 * 2048 =
        // 8192 wide.
        Assert.Contains("SetViewport (6144, 0, 2048, 2048)", lines);
        Assert.Equal(4, lines.Count(l => l.StartsWith("DrawShadows light 0", StringComparison.Ordinal)));
        Assert.Contains("EnableKeyword _MAIN_LIGHT_SHADOWS_CASCADE", lines);
        var stage = StageOf<ShadowMLStage>(config);
        // XYZ are the sphere's centre in the world and W is its radius.
        var sphere = stage.SplitSpheres[3];
        var m = stage.WorldToShadow[3];
        var light = Light.All.Single(l => l.Type == LightType.Directional).SceneObject.Transform;
        var right = light.Rotation * new Vector3(1, 0, 0);
        var center = (Vector3)sphere;
        // A cascade covers a quarter of the strip, so the last one spans 0.75 to 1 in X. The
        // sphere's centre lands at (3 + 0.5) / 4 = 0.875, and moving one radius along the light's
        // right axis reaches either edge of the quarter.
        Assert.Equal(0.875f, m.MultiplyPoint(center).X, 0.01f);
        Assert.Equal(0.75f, m.MultiplyPoint(center - right * sphere.W).X, 0.01f);
        Assert.Equal(1f, m.MultiplyPoint(center + right * sphere.W).X, 0.01f);
        // The entry after the four cascades must be the zero matrix, not a leftover from a
        // cascade.
        Assert.Equal(Matrix4x4.Zero, stage.WorldToShadow[4]);
        var radii = Global(ShadowMLStage.SplitSphereRadiiId);
        // The global holds squared radii, one cascade per component, so the fourth cascade is in
        // W.
        Assert.Equal(sphere.W * sphere.W, radii.W, 0.01f);
    }

    /// <summary>
    /// The last value is the index of the expected caster among the visible lights: 0 is the
    /// scene's own sun and 1 is the second sun added by the test.
    /// </summary>
    public static TheoryData<string, LightShadows, int> DirectionalLights => new()
    {
        { "two casters: the first in culling order", LightShadows.Hard, 0 },
        { "a first light without shadows is passed over", LightShadows.None, 1 },
    };

    [Theory]
    [MemberData(nameof(DirectionalLights))]
    public void Only_one_directional_light_casts_the_main_shadow(string why, LightShadows first, int drawn)
    {
        _scene.Build();
        Light.All.Single(l => l.Type == LightType.Directional).Shadows = first;
        CastingLight("second sun", LightType.Directional, new Vector3(0, 5, 0), Quaternion.Euler(70, 0, 0));
        var (lines, _) = Frame(Shadowed());

        var shadows = lines.Where(l => l.StartsWith("DrawShadows", StringComparison.Ordinal)).ToList();
        // The space after the index keeps light 1 from matching light 10 or above.
        Assert.True(shadows.Count == 1 && shadows[0].StartsWith($"DrawShadows light {drawn} ", StringComparison.Ordinal), why + ": " + string.Join('\n', shadows));
    }

    [Fact]
    public void The_fade_parameters_map_the_squared_distance_onto_zero_to_one()
    {
        _scene.Build();
        var sun = Light.All.Single(l => l.Type == LightType.Directional);
        sun.Shadows = LightShadows.Hard;
        sun.ShadowStrength = 0.8f;
        Frame(Shadowed(p =>
        {
            p.DistanceLimit = 100;
            p.DistanceFade = 0.1f;
            p.SliceEnabled = true;
        }));

        var p = Global(ShadowMLStage.ShadowParamsId);
        Assert.Equal(0.8f, p.X, 1e-5f);
        Assert.Equal(0f, p.Y);
        // The fade starts at 90, which is 10% short of the limit of 100. Squared, that is 8100 to
        // 10000, a span of 1900. The shader value is d² * Z + W, so 8100 gives 0 and 10000 gives
        // (10000 - 8100) / 1900 = 1.
        Assert.Equal(1 / 1900f, p.Z, 1e-7f);
        Assert.Equal(-8100 / 1900f, p.W, 1e-4f);
        // Both stages take the fade from the same preset, so their scales must agree.
        Assert.Equal(p.Z, Global(ShadowALStage.AdditionalShadowFadeParams).X, 1e-7f);
    }

    [Fact]
    public void Without_a_casting_light_the_strips_are_cleared_and_every_matrix_is_the_no_op()
    {
        _scene.Build();
        var (lines, config) = Frame(Shadowed(p => p.SliceEnabled = true));

        Assert.DoesNotContain(lines, l => l.StartsWith("DrawShadows", StringComparison.Ordinal));
        // The strip is still bound and stored with no caster, so shaders that sample it find a
        // valid texture.
        Assert.Contains("SetRenderTarget color _AdditionalLightsShadowmapTexture (DontCare, DontCare) depth _AdditionalLightsShadowmapTexture (DontCare, Store)", lines);
        Assert.All(StageOf<ShadowMLStage>(config).WorldToShadow.ToArray(), m => Assert.Equal(Matrix4x4.Zero, m));
        Assert.All(StageOf<ShadowALStage>(config).WorldToShadow.ToArray(), m => Assert.Equal(Matrix4x4.Zero, m));
        // A W of -1 marks an entry without a slice. Slice 0 is a real slice, so zero could not
        // serve as that mark.
        Assert.All(StageOf<ShadowALStage>(config).ShadowParams.ToArray(), v => Assert.Equal(new Vector4(0, 0, 0, -1), v));
        Assert.DoesNotContain("EnableKeyword _MAIN_LIGHT_SHADOWS", lines);
    }

    // Lights sort by distance from the camera at (0, 2, −6): each next one stands farther away.
    public static TheoryData<string, int, LightType[], Vector4[], int> Slices => new()
    {
        {
            "spot, point, point in eight: the second point does not fit", 8, [LightType.Spot, LightType.Point, LightType.Point],
            [new(1, 0, 0, 0), new(1, 0, 1, 1), new(0, 0, 0, -1)], 7
        },
        { "a point when exactly six slices remain", 7, [LightType.Spot, LightType.Point], [new(1, 0, 0, 0), new(1, 0, 1, 1)], 7 },
        { "a point first leaves room for one spot", 7, [LightType.Point, LightType.Spot, LightType.Spot], [new(1, 0, 1, 0), new(1, 0, 0, 6), new(0, 0, 0, -1)], 7 },
    };

    /// <summary>
    /// In the expected vectors X is the strength, Z is 1 for a point light and W is the first
    /// slice. A spot needs one slice and a point six. With eight slices, the spot takes 0 and the
    /// first point 1 to 6, which leaves one slice, too few for the second point, so its entry stays
    /// at -1 and seven are taken.
    /// </summary>
    [Theory]
    [MemberData(nameof(Slices))]
    public void Lights_take_slices_first_come_first_served(string why, int count, LightType[] types, Vector4[] parameters, int taken)
    {
        _scene.Build();
        for (var i = 0; i < types.Length; i++)
        {
            // The lights look straight down, and their Z of -4, -2 and 0 fixes the order in which
            // they ask for slices.
            CastingLight("light " + i, types[i], new Vector3(0, 1, -4 + 2 * i), Quaternion.Euler(90, 0, 0));
        }

        var (_, config) = Frame(Shadowed(p =>
        {
            p.SliceEnabled = true;
            p.SliceCount = count;
        }, c => c.LightsCount = 8));

        var stage = StageOf<ShadowALStage>(config);
        Assert.True(taken == stage.SlicesTaken, why);
        Assert.Equal(parameters, stage.ShadowParams[..parameters.Length].ToArray());
    }

    [Fact]
    public void Only_the_first_sixteen_visible_lights_are_examined()
    {
        _scene.Build();
        // With no intensity the scene's point light should not use up one of the sixteen places.
        Light.All.Single(l => l.Type == LightType.Point).Intensity = 0;
        // The sun is one of the sixteen.
        for (var i = 0; i < 20; i++)
        {
            CastingLight("spot " + i, LightType.Spot, new Vector3(i % 5 - 2, 1, -4 + i * 0.3f), Quaternion.Euler(90, 0, 0));
        }

        var (lines, config) = Frame(Shadowed(p =>
        {
            p.SliceEnabled = true;
            p.SliceCount = 16;
        }, c => c.LightsCount = 8));

        // The sun takes one of the sixteen places without casting, which leaves 15 spots with one
        // slice each. There are 16 slices, so the slice count is not the limit, and neither is
        // LightsCount at 8.
        Assert.Equal(15, StageOf<ShadowALStage>(config).SlicesTaken);
        Assert.Equal(15, lines.Count(l => l.StartsWith("DrawShadows", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_strip_of_eight_slices_of_128_is_1024_by_128()
    {
        _scene.Build();
        var (lines, _) = Frame(Shadowed(p =>
        {
            p.SliceEnabled = true;
            p.SliceSize = SliceSize._128;
            p.SliceCount = 8;
        }));

        // The slices lie in one row, so only the width grows: 8 * 128 = 1024.
        Assert.Contains("GetTemporaryRT _AdditionalLightsShadowmapTexture 1024x128 Shadowmap depth16 msaa1 Bilinear", lines);
        Assert.Equal(new Vector4(1 / 1024f, 1 / 128f, 1024, 128), Global(ShadowALStage.AdditionalShadowmapSizeId));
        // The offsets are half a texel, scaled separately for width and height because the strip
        // is not square. Offset 0 is the negative corner and offset 3 the positive one.
        Assert.Equal(new Vector4(-0.5f / 1024, -0.5f / 128, 0, 0), Global(ShadowALStage.AdditionalShadowOffset0Id));
        Assert.Equal(new Vector4(0.5f / 1024, 0.5f / 128, 0, 0), Global(ShadowALStage.AdditionalShadowOffset3Id));
    }

    [Fact]
    public void A_point_light_whose_faces_cannot_be_computed_takes_no_slice_and_no_entry()
    {
        _scene.Build();
        // This light stands nearer the camera than the spot, so it is examined first and would
        // show a wasted slice or entry.
        CastingLight("no reach", LightType.Point, new Vector3(0, 1, -4), Quaternion.Identity, range: 0);
        CastingLight("spot", LightType.Spot, new Vector3(0, 1, 0), Quaternion.Euler(90, 0, 0));
        var (lines, config) = Frame(Shadowed(p => p.SliceEnabled = true, c => c.LightsCount = 8));

        var stage = StageOf<ShadowALStage>(config);
        Assert.Equal(1, stage.SlicesTaken);
        // The spot gets entry 0 and slice 0, so the failed light before it leaves no gap in
        // either.
        Assert.Equal([new Vector4(1, 0, 0, 0), new Vector4(0, 0, 0, -1)], stage.ShadowParams[..2].ToArray());
        Assert.Single(lines, l => l.StartsWith("DrawShadows", StringComparison.Ordinal));
        // The spot is drawn with its own bias. The point light's bias must be absent, because none
        // of its faces is drawn.
        Assert.Contains("SetGlobalDepthBias 0 1", lines);
        Assert.DoesNotContain("SetGlobalDepthBias 1 2.5", lines);
    }

    [Fact]
    public void Point_faces_are_drawn_with_their_bias_and_a_turned_over_view()
    {
        _scene.Build();
        CastingLight("lamp", LightType.Point, new Vector3(0, 1.5f, -1), Quaternion.Identity);
        var (lines, config) = Frame(Shadowed(p => p.SliceEnabled = true, c => c.LightsCount = 8));

        Assert.Equal(6, lines.Count(l => l == "SetGlobalDepthBias 1 2.5"));
        // The sphere is the lamp's position with its range of 8. The sun comes first among the
        // visible lights, so the lamp has index 1.
        Assert.Equal(6, lines.Count(l => l.StartsWith("DrawShadows light 1 sphere (0, 1.5, -1, 8)", StringComparison.Ordinal)));
        // The face looking down +z sees the cube ahead at the middle of its square, slice 4 of 8.
        var m = config.Stages.OfType<ShadowALStage>().Single().WorldToShadow[4];
        // The point lies straight ahead of the lamp on +z. The face matrix is a perspective one,
        // so the result must be divided by W. Slice 4 then has its middle at (4 + 0.5) / 8 =
        // 0.5625 in X.
        var p = m * new Vector4(0, 1.5f, 3, 1);
        Assert.Equal(4.5f / 8, p.X / p.W, 0.01f);
        Assert.Equal(0.5f, p.Y / p.W, 0.01f);
    }
}
