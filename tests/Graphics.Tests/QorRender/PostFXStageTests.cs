/*
 * Renders frames with a post-processing preset and checks the recorded text lines for target
 * sizes, pass order and releases. Presets are made from stored fields in JSON form, wrapped into a
 * configuration by Post and rendered through the scene; the stage and its material are then looked
 * up in the current pipeline. One test replaces the render backend with a spy, because the
 * property block of a draw is checked as an object and not as text.
 */
using Playhost;
using Playhost.Rendering;
using QorRender;

namespace Graphics.Tests.QorRender;

/// <summary>The targets, steps and material state the post-processing stage records.</summary>
public sealed class PostFXStageTests : IDisposable
{
    private readonly StageScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The post shader is set along with the preset, and a null preset gives the same configuration
    /// without post-processing.
    /// </summary>
    private static ConfigAsset Post(PostFXPreset? preset) => StageScene.ForwardConfig(c =>
    {
        c.PostFXPreset = preset;
        c.SetShaders(BuiltInShaderDefinitions.Blit, BuiltInShaderDefinitions.DeferredLights, BuiltInShaderDefinitions.PostFX);
    });

    /// <summary>
    /// Takes the name between the fixed prefix and the next space, in recorded order and with
    /// repeats kept. The scene colour and the shadow maps are dropped, which leaves the targets of
    /// the post-processing steps.
    /// </summary>
    private static List<string> Targets(List<string> lines) => lines
        .Where(l => l.StartsWith("SetRenderTarget color _", StringComparison.Ordinal))
        .Select(l => l["SetRenderTarget color ".Length..l.IndexOf(' ', "SetRenderTarget color ".Length)])
        .Where(t => t is not ("_SceneColor" or "_AdditionalLightsShadowmapTexture" or "_MainLightShadowmapTexture"))
        .ToList();

    /// <summary>
    /// Sizes round up at each step: 1001 by 2001 halves to 501 by 1001, and a sixth of it is 167 by
    /// 334. The Gaussian levels start at a quarter and halve each time, so 135 by 300 is followed
    /// by 68 by 150 and 34 by 75.
    /// </summary>
    public static TheoryData<int, int, string, string[]> Sizes => new()
    {
        { 1080, 2400, "\"_bloomMode\": 0", ["_Postfxmap 1080x2400", "_BloomTex 540x1200", "_TempTex 180x400"] },
        { 1001, 2001, "\"_bloomMode\": 0", ["_BloomTex 501x1001", "_TempTex 167x334"] },
        { 1080, 2400, "\"_bloomMode\": 1", ["_BloomTex 540x1200", "_TempHTex0 270x600", "_TempVTex1 135x300", "_TempHTex2 68x150", "_TempVTex3 34x75"] },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Bloom_targets_are_half_and_a_sixth_or_a_quarter_and_below_of_the_camera(int width, int height, string mode, string[] targets)
    {
        // The screen size is set before the scene is built and the frame rendered, since the
        // targets are sized from it.
        Screen.SetSize(width, height);
        _scene.Build();
        var lines = _scene.Frame(StageScene.Pipeline(Post(Presets.PostFX("\"_enableBloom\": true, " + mode))));

        foreach (var target in targets)
        {
            // The space after the size makes the match exact, so 540x1200 cannot pass for a longer
            // number.
            Assert.Contains(lines, l => l.StartsWith("GetTemporaryRT " + target + " ", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Each level is blurred into its H target and then its V target. On the way back the H targets
    /// are written again from the second smallest level up, ending in _BloomTex, so four iterations
    /// give 1 + 8 + 4 + 1 = 14 targets.
    /// </summary>
    public static TheoryData<int, string[]> GaussianOrder => new()
    {
        { 1, ["_BloomTex", "_TempHTex0", "_TempVTex0", "_BloomTex", "_Postfxmap"] },
        {
            4,
            [
                "_BloomTex", "_TempHTex0", "_TempVTex0", "_TempHTex1", "_TempVTex1", "_TempHTex2", "_TempVTex2", "_TempHTex3", "_TempVTex3",
                "_TempHTex2", "_TempHTex1", "_TempHTex0", "_BloomTex", "_Postfxmap",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(GaussianOrder))]
    public void Gaussian_bloom_blurs_down_its_levels_then_upsamples_back(int iterations, string[] order)
    {
        _scene.Build();
        var lines = _scene.Frame(StageScene.Pipeline(Post(Presets.PostFX($"\"_enableBloom\": true, \"_bloomMode\": 1, \"_bloomIterations\": {iterations}"))));

        Assert.Equal(order, Targets(lines));
        // The pass number is the fourth word of a line such as "DrawProcedural Playhost/PostFX
        // pass 1 vertices 3".
        var passes = lines.Where(l => l.StartsWith("DrawProcedural Playhost/PostFX", StringComparison.Ordinal)).Select(l => l.Split(' ')[3]).ToList();
        // Pass 1 comes first, passes 4 and 5 blur each level, pass 6 runs once per iteration on
        // the way up, and pass 0 writes the final image. One iteration gives 1, 4, 5, 6, 0.
        Assert.Equal(["1", .. Enumerable.Repeat("4 5", iterations).SelectMany(p => p.Split(' ')), .. Enumerable.Repeat("6", iterations), "0"], passes);
        // All four levels are held whatever the count, and all let go.
        Assert.Equal(8, lines.Count(l => l.StartsWith("GetTemporaryRT _TempHTex", StringComparison.Ordinal) || l.StartsWith("GetTemporaryRT _TempVTex", StringComparison.Ordinal)));
        // Four levels with an H and a V target each make 8.
        Assert.Equal(8, lines.Count(l => l.StartsWith("ReleaseTemporaryRT _TempHTex", StringComparison.Ordinal) || l.StartsWith("ReleaseTemporaryRT _TempVTex", StringComparison.Ordinal)));
    }

    [Fact]
    public void Fast_bloom_reads_each_step_from_the_one_before()
    {
        _scene.Build();
        var lines = _scene.Frame(StageScene.Pipeline(Post(Presets.PostFX("\"_enableBloom\": true"))));
        // Listing starts where the bloom target is acquired, so draws recorded earlier in the
        // frame do not shift the expected steps.
        var from = lines.FindIndex(l => l.StartsWith("GetTemporaryRT _BloomTex", StringComparison.Ordinal));
        var steps = lines[from..].Where(l => l.StartsWith("SetGlobalTexture _BloomTex", StringComparison.Ordinal) || l.StartsWith("DrawProcedural", StringComparison.Ordinal)
            || l.StartsWith("SetGlobalVector _Bloom_ScaleBias", StringComparison.Ordinal)).ToList();

        // Each draw is followed by binding the target it has just written, always under the name
        // _BloomTex: pass 2 reads _BloomTex, pass 3 reads _TempTex, and pass 0 reads _BloomTex
        // again. A binding out of order would blur the wrong image.
        Assert.Equal(
        [
            "DrawProcedural Playhost/PostFX pass 1 vertices 3", "SetGlobalVector _Bloom_ScaleBias (1, 1, 0, 0)", "SetGlobalTexture _BloomTex _BloomTex",
            "DrawProcedural Playhost/PostFX pass 2 vertices 3", "SetGlobalVector _Bloom_ScaleBias (1, 1, 0, 0)", "SetGlobalTexture _BloomTex _TempTex",
            "DrawProcedural Playhost/PostFX pass 3 vertices 3", "SetGlobalVector _Bloom_ScaleBias (1, 1, 0, 0)", "SetGlobalTexture _BloomTex _BloomTex",
            "DrawProcedural Playhost/PostFX pass 0 vertices 3",
        ], steps[..10]);
        // On the 320 by 180 screen a sixth is 53.3 by 30, rounded up to 54 by 30.
        Assert.Contains("GetTemporaryRT _TempTex 54x30 DefaultHDR depth0 msaa1 Bilinear", lines);
        // The final pass still reads the bloom image, so its target may be released only after
        // that draw.
        Assert.True(lines.IndexOf("ReleaseTemporaryRT _BloomTex") > lines.LastIndexOf("DrawProcedural Playhost/PostFX pass 0 vertices 3"));
    }

    [Fact]
    public void The_preset_switches_keywords_and_puts_its_values_on_the_material()
    {
        _scene.Build();
        var preset = Presets.PostFX("""
            "_toneMappingMode": 1, "_toneMappingExposure": -1, "_enableVignette": true, "_vignetteRadiusX": 2, "_vignettePower": 3,
            "_vignetteCenter": { "x": 0.25, "y": 0.75 }, "_enableFXAA": true
            """);
        _scene.Frame(StageScene.Pipeline(Post(preset)));
        var material = Stage().Material!;

        // The keywords are sorted first, so the order in which the stage enables them does not
        // matter.
        Assert.Equal(["QOR_FXAA", "QOR_TONEMAPPING_ACES", "QOR_VIGNETTE"], material.Keywords.Order(StringComparer.Ordinal));
        // The stored exposure is an exponent to base e: -1 reaches the material as about 0.368.
        Assert.Equal(MathF.Exp(-1), material.GetFloat(PostFXStage.ToneMappingParamId), 1e-6f);
        Assert.Equal((2f, 3f, 0.25f, 0.75f), (material.GetFloat(PostFXStage.VignetteRadiusXId), material.GetFloat(PostFXStage.VignettePowerId),
            material.GetFloat(PostFXStage.VignetteCenterXId), material.GetFloat(PostFXStage.VignetteCenterYId)));
    }

    [Fact]
    public void Tone_mapping_none_with_an_exposure_writes_no_exposure_and_bloom_off_acquires_no_bloom()
    {
        _scene.Build();
        var lines = _scene.Frame(StageScene.Pipeline(Post(Presets.PostFX("\"_toneMappingExposure\": -2"))));
        var material = Stage().Material!;

        Assert.Empty(material.Keywords);
        // The exposure of -2 is stored in the preset but has no tone mapping to use it, so the
        // property must be missing and not merely zero.
        Assert.False(material.HasProperty(PostFXStage.ToneMappingParamId));
        Assert.DoesNotContain(lines, l => l.Contains("_BloomTex", StringComparison.Ordinal));
        Assert.Single(lines, l => l == "DrawProcedural Playhost/PostFX pass 0 vertices 3");
        Assert.Contains("SetRenderTarget color _Postfxmap (DontCare, Store) depth _Postfxmap (DontCare, DontCare)", lines);
    }

    /// <summary>
    /// The material keeps the preset's 0.5 while the block carries 2. A property block takes
    /// precedence over the material in a draw, so the override works without changing the material.
    /// </summary>
    [Fact]
    public void Every_post_draw_takes_the_presets_block_so_an_override_wins_over_the_material()
    {
        _scene.Build();
        var preset = Presets.PostFX("\"_enableBloom\": true, \"_bloomPower\": 0.5");
        preset.MaterialPropertyBlock.SetFloat(PostFXStage.BloomPowerId, 2);
        var pending = new List<MaterialPropertyBlock?>();
        // The frame is driven by hand here because the context has to be built on the spy; the
        // asset must be set and the host advanced before rendering.
        var backend = new BlockSpy(pending);
        var context = new ScriptableRenderContext(backend);
        GraphicsSettings.RenderPipelineAsset = StageScene.Pipeline(Post(preset));
        Host.Current.RunFrame(0.5f);
        RenderPipelineManager.RenderFrame(context);

        // Fast bloom draws passes 1, 2 and 3, and the final image is the fourth.
        Assert.Equal(4, pending.Count);
        Assert.All(pending, b => Assert.Same(preset.MaterialPropertyBlock, b));
        Assert.Equal(0.5f, Stage().Material!.GetFloat(PostFXStage.BloomPowerId));
    }

    [Fact]
    public void A_preset_taken_away_at_run_time_stops_the_stage_from_the_next_camera_on()
    {
        _scene.Build();
        var config = Post(Presets.PostFX());
        var asset = StageScene.Pipeline(config);
        Assert.Contains("GetTemporaryRT _Postfxmap 320x180 DefaultHDR depth0 msaa1 Bilinear", _scene.Frame(asset));

        // The preset is removed from the asset the pipeline is already using, so the change must
        // be picked up without building a new pipeline.
        config.PostFXPreset = null;
        var next = _scene.Frame(asset);
        Assert.DoesNotContain(next, l => l.Contains("_Postfxmap", StringComparison.Ordinal));
        // Without a post image, the scene colour is what gets copied to the screen.
        Assert.Contains("SetGlobalTexture _MainTex _SceneColor", next);
    }

    /// <summary>
    /// Works only after a frame, since rendering is what creates the current pipeline. It looks in
    /// the first configuration and throws unless that holds exactly one such stage.
    /// </summary>
    private static PostFXStage Stage() => ((Pipeline)RenderPipelineManager.CurrentPipeline!).Configs[0].Stages.OfType<PostFXStage>().Single();

    /// <summary>Keeps the property block of every post-processing draw.</summary>
    private sealed class BlockSpy(List<MaterialPropertyBlock?> blocks) : RenderBackend
    {
        public override void Replay(RenderOpStream ops)
        {
            foreach (ref readonly var op in ops.Ops)
            {
                // Globals are still applied for each operation, as this override takes the place
                // of the usual replay.
                ApplyGlobal(op, ops);
                // The kind is tested first, so the material is read only for procedural draws.
                if (op.Kind == RenderOpKind.DrawProcedural && op.Material!.ShaderName == BuiltInShaderDefinitions.PostFX)
                {
                    blocks.Add(op.Block);
                }
            }
        }
    }
}
