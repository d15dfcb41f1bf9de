/*
 * Checks how an applier puts its shadow and post-processing presets on the main camera's pipeline
 * configuration when enabled, and what it gives back when disabled. The constructor makes a
 * pipeline with one configuration active, and the appliers find that configuration through the
 * graphics settings. Tests enable and disable appliers by switching their scene objects on and
 * off, then read the presets from the shared configuration, so the order of switching decides the
 * result.
 */
using Playhost;
using Playhost.Rendering;
using QorRender;
using Vantor.Graphics.CustomSettings;

namespace Graphics.Tests.Vantor.Graphics.CustomSettings;

public sealed class RenderSettingsApplierTests : IDisposable
{
    private readonly StageScene _scene = new();
    private readonly ConfigAsset _config = StageScene.ForwardConfig();

    public RenderSettingsApplierTests() => GraphicsSettings.RenderPipelineAsset = StageScene.Pipeline(_config);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Returned inactive, so the presets are in place before the test enables it. A null preset
    /// means that the applier leaves that kind alone.
    /// </summary>
    private static RenderSettingsApplier Applier(string name, ShadowPreset? shadow, PostFXPreset? post)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var applier = o.AddComponent<RenderSettingsApplier>();
        applier.shadowPreset = shadow;
        applier.postFXPreset = post;
        return applier;
    }

    [Fact]
    public void A_shadow_only_applier_leaves_post_processing_and_gives_back_what_it_replaced()
    {
        var scenePost = DataAsset.CreateInstance<PostFXPreset>();
        _config.PostFXPreset = scenePost;
        var shadow = DataAsset.CreateInstance<ShadowPreset>();
        var applier = Applier("a", shadow, null);

        applier.SceneObject.SetActive(true);
        Assert.Equal((shadow, scenePost), (_config.ShadowPreset, _config.PostFXPreset));

        applier.SceneObject.SetActive(false);
        Assert.Equal((null, scenePost), (_config.ShadowPreset, _config.PostFXPreset));
    }

    // Enable A, then B; disabling A (an additive scene unloading) keeps B's presets; disabling B brings back the start.
    [Fact]
    public void Disabling_an_earlier_applier_keeps_the_presets_of_the_one_enabled_after_it()
    {
        ShadowPreset shadowA = DataAsset.CreateInstance<ShadowPreset>(), shadowB = DataAsset.CreateInstance<ShadowPreset>();
        PostFXPreset postA = DataAsset.CreateInstance<PostFXPreset>(), postB = DataAsset.CreateInstance<PostFXPreset>();
        var a = Applier("a", shadowA, postA);
        var b = Applier("b", shadowB, postB);

        a.SceneObject.SetActive(true);
        b.SceneObject.SetActive(true);
        Assert.Equal((shadowB, postB), (_config.ShadowPreset, _config.PostFXPreset));

        // The configuration no longer holds A's presets, so disabling A has nothing of its own to
        // take back.
        a.SceneObject.SetActive(false);
        Assert.Equal((shadowB, postB), (_config.ShadowPreset, _config.PostFXPreset));

        // B gives back what it found when it was enabled. That is A's pair, even though A itself
        // is already disabled.
        b.SceneObject.SetActive(false);
        Assert.Equal((shadowA, postA), (_config.ShadowPreset, _config.PostFXPreset));
    }

    [Fact]
    public void Without_a_main_camera_configuration_nothing_changes_until_one_exists()
    {
        // With this tag the configuration does not count as the main camera's, so both enabling
        // and disabling pass without effect. The applier looks again each time it is enabled,
        // which is why the last step succeeds.
        _config.CameraTag = "Other";
        var shadow = DataAsset.CreateInstance<ShadowPreset>();
        var applier = Applier("a", shadow, null);
        applier.SceneObject.SetActive(true);
        applier.SceneObject.SetActive(false);
        Assert.Null(_config.ShadowPreset);

        _config.CameraTag = Camera.MainCameraTag;
        applier.SceneObject.SetActive(true);
        Assert.Same(shadow, _config.ShadowPreset);
    }
}
