/*
 * Renders whole frames and checks the order and content of the recorded operations, as complete
 * stored listings or as selected lines. Most tests build the scene, shape a configuration, render
 * it through the scene's Frame and search the returned lines, where the frame state comes first
 * and a Submit ends the recording. The last tests make a pass throw, to check that targets are
 * still released and that the next frame draws. One of them calls Config.Render directly so that
 * the exception and the pending operations can be seen.
 */
using Playhost;
using Playhost.Rendering;
using QorRender;

namespace Graphics.Tests.QorRender;

/// <summary>What the pipeline records for a frame, read as text, against stored listings and by its key lines.</summary>
public sealed class RecordedFrameTests : IDisposable
{
    private readonly StageScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_forward_frame_records_the_frame_state_then_each_phase_of_two_configurations()
    {
        _scene.Build();
        var second = StageScene.ForwardConfig(c =>
        {
            c.Name = "overlay";
            c.AdvancedSettings = false;
        });
        // Two configurations are rendered for the same camera, so the listing also fixes the order
        // in which one follows the other.
        var lines = _scene.Frame(StageScene.Pipeline(StageScene.ForwardConfig(), second));

        GoldenListing.AssertMatches("forward-two-configs.txt", lines);
    }

    [Fact]
    public void A_deferred_frame_is_one_five_attachment_pass_with_a_light_volume_per_additional_light()
    {
        _scene.Build();
        var lines = _scene.Frame(StageScene.Pipeline(StageScene.ForwardConfig(c =>
        {
            // The shading type and the shader tag are changed together: the deferred pass draws
            // objects by their G-buffer pass, and the forward tag would select other shader
            // passes.
            c.ShadingType = ShadingType.Deferred;
            c.ShaderTag = BuiltInShaderDefinitions.GBufferPass;
        })));

        GoldenListing.AssertMatches("deferred.txt", lines);
    }

    [Fact]
    public void Without_cameras_the_default_target_clears_after_the_frame_state()
    {
        _scene.Build(withCamera: false);
        var asset = StageScene.Pipeline(StageScene.ForwardConfig());
        asset.ClearColor = new Color(0.25f, 0.5f, 0.75f, 1);
        asset.ClearDepth = 0.5f;
        var lines = _scene.Frame(asset);

        // Only the last three lines are compared, so this checks that the clear comes after
        // everything else and right before the Submit.
        Assert.Equal(
        [
            "SetRenderTarget color none (DontCare, Store) depth none (DontCare, Store)",
            "ClearRenderTarget color (0.25, 0.5, 0.75, 1) depth 0.5",
            "Submit",
        ], lines[^3..]);
        Assert.Contains("EnableKeyword _LINEAR_TO_SRGB_CONVERSION", lines);
        // The time is 0.5, recorded as t / 20, t, 2t and 3t.
        Assert.Contains(lines, l => l.StartsWith("SetGlobalVector _Time (0.025, 0.5, 1, 1.5)", StringComparison.Ordinal));
    }

    /// <summary>
    /// A multiplier of 3 gives 3 lighting draws and 3 + 1 + 1 = 5 submits. A multiplier of 0 draws
    /// nothing but still gives 0 + 1 + 1 = 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(3, 3, 4)]
    public void The_workload_multiplier_repeats_a_camera_with_a_submit_each_time_and_hooks_still_fire(int multiplier, int lightingDraws, int submits)
    {
        _scene.Build();
        var asset = StageScene.Pipeline(StageScene.ForwardConfig());
        asset.WorkloadMultiplier = multiplier;
        asset.InvokeCallbacks = true;
        var hooks = new List<string>();
        Action<ScriptableRenderContext, Camera> begin = (_, c) => hooks.Add("begin " + c.Name);
        Action<ScriptableRenderContext, Camera> end = (_, c) => hooks.Add("end " + c.Name);
        RenderPipelineManager.BeginCameraRenderingHook += begin;
        RenderPipelineManager.EndCameraRenderingHook += end;
        try
        {
            var lines = _scene.Frame(asset);
            Assert.Equal(lightingDraws, lines.Count(l => l.StartsWith("DrawRenderers [KaldenForward", StringComparison.Ordinal) && l.Contains("queues 0..2500")));
            // The frame-state submit and the per-object callbacks' submit come on top of one per repetition.
            Assert.Equal(submits + 1, lines.Count(l => l == "Submit"));
        }
        finally
        {
            // The hooks are static and outlive the test, so they are removed even when an
            // assertion fails; otherwise they would go on firing in later tests.
            RenderPipelineManager.BeginCameraRenderingHook -= begin;
            RenderPipelineManager.EndCameraRenderingHook -= end;
        }

        // Each hook fires once per camera, whatever the multiplier, and also when nothing is
        // drawn.
        Assert.Equal(["begin camera", "end camera"], hooks);
    }

    /// <summary>
    /// The first camera has the right tag but a type outside the mask; the second has an accepted
    /// type but the wrong tag. Each row therefore fails on one condition only.
    /// </summary>
    public static TheoryData<string, CameraType, string> Rejected => new()
    {
        { "reflection camera outside the mask", CameraType.Reflection, Camera.MainCameraTag },
        { "game camera with another tag", CameraType.Game, "Untagged" },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void A_camera_the_configuration_does_not_take_records_nothing(string why, CameraType type, string tag)
    {
        _scene.Build();
        _scene.Camera!.CameraType = type;
        _scene.Camera.SceneObject.Tag = tag;
        var lines = _scene.Frame(StageScene.Pipeline(StageScene.ForwardConfig(c => c.CameraType = CameraType.Game | CameraType.SceneView)));

        // The first Submit closes the frame state. With it next to last and another Submit last,
        // nothing was recorded in between for the camera.
        Assert.True(lines.FindIndex(l => l == "Submit") == lines.Count - 2, why);
        Assert.Equal("Submit", lines[^1]);
    }

    [Fact]
    public void With_opaque_off_neither_the_opaque_draw_nor_its_injected_passes_run_while_the_rest_does()
    {
        _scene.Build();
        PassAsset Injected(string tag, RenderEvent at, bool enabled = true)
        {
            var pass = DataAsset.CreateInstance<PassAsset>();
            pass.ShaderTag = tag;
            pass.RenderEvent = at;
            pass.Enabled = enabled;
            return pass;
        }

        // The list mixes passes around both phases with a null entry and a disabled one, so it
        // also shows that these two are skipped without disturbing the rest.
        var config = StageScene.ForwardConfig(c =>
        {
            c.DrawOpaque = false;
            c.PassAssets =
            [
                Injected("BeforeOpaque", RenderEvent.BeforeOpaque), Injected("AfterOpaque", RenderEvent.AfterOpaque), null,
                Injected("BeforeTransparent", RenderEvent.BeforeTransparent), Injected("Off", RenderEvent.AfterTransparent, enabled: false),
                Injected("AfterTransparent", RenderEvent.AfterTransparent),
            ];
        });
        var draws = _scene.Frame(StageScene.Pipeline(config)).Where(l => l.StartsWith("DrawRenderers", StringComparison.Ordinal) || l.StartsWith("DrawSkybox", StringComparison.Ordinal)).ToList();

        // Four draws remain: the skybox, the pass before transparents, the transparent draw itself
        // and the pass after it. The injected pass covers queues 1000 to 4000, not just the
        // transparent ones.
        Assert.Equal(4, draws.Count);
        Assert.StartsWith("DrawSkybox", draws[0], StringComparison.Ordinal);
        Assert.StartsWith("DrawRenderers [BeforeTransparent] queues 1000..4000", draws[1], StringComparison.Ordinal);
        Assert.StartsWith("DrawRenderers [KaldenForward, Always", draws[2], StringComparison.Ordinal);
        Assert.StartsWith("DrawRenderers [AfterTransparent]", draws[3], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true, "[KaldenForward, Always, ForwardBase, PrepassBase, Vertex, VertexLMRGBM, VertexLM, SRPDefaultUnlit, Extra1, Extra2]")]
    [InlineData(false, "[KaldenForward, Extra1, Extra2]")]
    public void Legacy_pass_names_sit_between_the_shader_tag_and_the_additional_tags(bool legacy, string passes)
    {
        _scene.Build();
        var lines = _scene.Frame(StageScene.Pipeline(StageScene.ForwardConfig(c =>
        {
            c.SupportLegacy = legacy;
            c.AdditionalTags = ["Extra1", "Extra2"];
        })));

        // Both the opaque and the transparent draw carry the same list of pass names, hence two
        // lines.
        Assert.Equal(2, lines.Count(l => l.StartsWith("DrawRenderers " + passes, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(ShadingType.None)]
    [InlineData(ShadingType.Clustered)]
    public void Shading_none_and_clustered_record_the_state_and_targets_but_draw_nothing(ShadingType shading)
    {
        _scene.Build();
        var lines = _scene.Frame(StageScene.Pipeline(StageScene.ForwardConfig(c => c.ShadingType = shading)));

        // Only the final copy draws.
        Assert.DoesNotContain(lines, l => l.StartsWith("DrawRenderers", StringComparison.Ordinal) || l.StartsWith("DrawSkybox", StringComparison.Ordinal)
            || l.StartsWith("SetRenderTarget color _SceneColor", StringComparison.Ordinal));
        // Targets are still acquired and released and the light values still set, so anything that
        // reads them later in the frame finds them in place.
        Assert.Contains(lines, l => l.StartsWith("GetTemporaryRT _SceneColor 320x180 DefaultHDR", StringComparison.Ordinal));
        Assert.Contains("ReleaseTemporaryRT _SceneDepth", lines);
        Assert.Contains("SetGlobalVector _AdditionalLightsCount (1, 0, 0, 0)", lines);
    }

    [Fact]
    public void Forward_with_render_passes_clears_by_load_action_to_transparent_black_not_the_background()
    {
        _scene.Build();
        var lines = _scene.Frame(StageScene.Pipeline(StageScene.ForwardConfig(c => c.RenderPasses = true)));

        // The clear values belong to the attachments, with the colour at transparent black and the
        // depth at 1, so no separate clear with the background colour may follow.
        Assert.Contains("BeginRenderPass 320x180 msaa1 depth 1 [DefaultHDR _SceneColor (Clear, Store) clear (0, 0, 0, 0) 1, "
            + "Depth _SceneDepth (Clear, Store) clear (0, 0, 0, 0) 1]", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("ClearRenderTarget color (0.2", StringComparison.Ordinal));
    }

    /// <summary>
    /// The post image is preferred when there is a preset, otherwise the scene colour is copied. In
    /// the last row the colour is not stored, so its copy is left out while the depth copy stays.
    /// </summary>
    [Theory]
    [InlineData(true, true, "_Postfxmap", true)]
    [InlineData(false, true, "_SceneColor", true)]
    [InlineData(false, false, null, true)]
    public void The_blit_copies_the_post_image_or_the_scene_colour_and_the_depth(bool post, bool storeColor, string? source, bool storeDepth)
    {
        _scene.Build();
        var config = StageScene.ForwardConfig(c =>
        {
            c.StoreColor = storeColor;
            c.StoreDepth = storeDepth;
            c.PostFXPreset = post ? DataAsset.CreateInstance<PostFXPreset>() : null;
        });
        var lines = _scene.Frame(StageScene.Pipeline(config));
        // Lines before the first _ScaleBias are dropped, so textures and draws of earlier stages
        // are not taken for the blit.
        var blit = lines.SkipWhile(l => !l.StartsWith("SetGlobalVector _ScaleBias", StringComparison.Ordinal)).ToList();

        // The search for "_SceneC" matches the scene colour but not _SceneDepth. Pass 0 copies
        // colour and pass 1 depth, so a null source must leave no pass 0 at all.
        Assert.Equal(source is null ? [] : ["SetGlobalTexture _MainTex " + source, "DrawProcedural Playhost/Blit pass 0 vertices 3"],
            blit.Where(l => l.Contains("_MainTex _P", StringComparison.Ordinal) || l.Contains("_MainTex _SceneC", StringComparison.Ordinal)
                || l.Contains("pass 0 vertices", StringComparison.Ordinal)).ToList());
        Assert.Contains("DrawProcedural Playhost/Blit pass 1 vertices 3", blit);
        Assert.Contains(storeColor ? "SetRenderTarget color none (DontCare, Store) depth none (DontCare, Store)"
            : "SetRenderTarget color none (DontCare, DontCare) depth none (DontCare, Store)", lines);
    }

    [Fact]
    public void A_throwing_stage_releases_the_cameras_targets_and_the_next_frame_draws()
    {
        _scene.Build();
        var crowded = DataAsset.CreateInstance<PassAsset>();
        crowded.ShaderTag = "Crowded";
        // More pass names than a draw holds: the injected pass throws inside the lighting stage.
        crowded.AdditionalTags = [.. Enumerable.Range(0, DrawingSettings.MaxShaderPasses).Select(i => "Tag" + i)];
        var config = StageScene.ForwardConfig(c => c.PassAssets = [crowded]);
        var asset = StageScene.Pipeline(config);

        // The failure does not come out of Frame. What can be seen is an empty command buffer, so
        // no half-recorded commands leak into the next frame.
        _scene.Frame(asset);
        var pipeline = (Pipeline)RenderPipelineManager.CurrentPipeline!;
        Assert.Equal(0, pipeline.CommandBuffer.Count);

        // The same asset and pipeline are used again with only the failing pass disabled, so the
        // next frame shows that nothing from the failure is left over.
        crowded.Enabled = false;
        var next = _scene.Frame(asset);
        Assert.Contains(next, l => l.StartsWith("DrawRenderers [KaldenForward", StringComparison.Ordinal));
        // Equal counts mean that each target acquired in the frame is matched by a release.
        Assert.Equal(next.Count(l => l.StartsWith("GetTemporaryRT", StringComparison.Ordinal)), next.Count(l => l.StartsWith("ReleaseTemporaryRT", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_camera_records_the_release_of_every_stage_before_the_failure_passes_on()
    {
        _scene.Build();
        var crowded = DataAsset.CreateInstance<PassAsset>();
        crowded.AdditionalTags = [.. Enumerable.Range(0, DrawingSettings.MaxShaderPasses).Select(i => "Tag" + i)];
        var config = StageScene.ForwardConfig(c => c.PassAssets = [crowded]).CreateConfig();
        var camera = _scene.Camera!;
        var cmd = new CommandBuffer();
        // The host is advanced by hand because this test calls the configuration itself and does
        // not go through the scene's Frame.
        Host.Current.RunFrame(0.5f);

        Assert.Throws<ArgumentOutOfRangeException>(() => config.Render(_scene.Context, camera, cmd));
        var pending = _scene.Context.Pending.Ops.ToArray().Select(op => op.Kind).ToList();
        // The last two operations to reach the context are releases, so the cleanup was recorded
        // and handed over before the exception left Render.
        Assert.Equal([RenderOpKind.ReleaseTemporaryRT, RenderOpKind.ReleaseTemporaryRT], pending[^2..]);
        // The recorded operations were never submitted, so they are thrown away before the scene
        // is disposed.
        _scene.Context.DiscardPending();
    }
}
