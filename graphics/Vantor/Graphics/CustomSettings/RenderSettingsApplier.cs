using Playhost;
using QorRender;

namespace Vantor.Graphics.CustomSettings;

/// <summary>
/// Gives the main camera's render configuration the shadow and post-processing presets of the scene it sits in,
/// while enabled. Disabled, it puts back what it replaced, and only where its own preset is still in place, so an
/// additive scene unloading does not wipe the presets of the scene that stays.
/// </summary>
public sealed class RenderSettingsApplier : Behaviour
{
    public ShadowPreset? shadowPreset;
    public PostFXPreset? postFXPreset;
    private ConfigAsset? _config;
    private ShadowPreset? _replacedShadow;
    private PostFXPreset? _replacedPostFX;
    private bool _setShadow;
    private bool _setPostFX;

    public ShadowPreset? ShadowPreset => shadowPreset;

    public PostFXPreset? PostFXPreset => postFXPreset;

    private ConfigAsset? Config => _config ??= Utils.GetQorRenderConfigForMainCamera();

    /// <summary>Destroys the object when there is one.</summary>
    public static void SafeDestroy(PlayhostObject? obj)
    {
        if (IsAlive(obj))
        {
            Destroy(obj);
        }
    }

    /// <summary>After the presets were edited: take them off, then put the new ones on.</summary>
    public void OnValidate()
    {
        if (!IsEnabled)
        {
            return;
        }

        OnDisable();
        OnEnable();
    }

    protected override void OnEnable()
    {
        if (Config is not { } config)
        {
            return;
        }

        if (shadowPreset is not null)
        {
            _replacedShadow = config.ShadowPreset;
            config.ShadowPreset = shadowPreset;
            _setShadow = true;
        }

        if (postFXPreset is not null)
        {
            _replacedPostFX = config.PostFXPreset;
            config.PostFXPreset = postFXPreset;
            _setPostFX = true;
        }
    }

    protected override void OnDisable()
    {
        if (_config is not { } config)
        {
            return;
        }

        if (_setShadow && ReferenceEquals(config.ShadowPreset, shadowPreset))
        {
            config.ShadowPreset = _replacedShadow;
        }

        if (_setPostFX && ReferenceEquals(config.PostFXPreset, postFXPreset))
        {
            config.PostFXPreset = _replacedPostFX;
        }

        _setShadow = _setPostFX = false;
        _replacedShadow = null;
        _replacedPostFX = null;
        _config = null;
    }
}
