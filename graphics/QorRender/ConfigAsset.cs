/*
 * Holds the stored settings that a Config is built from and works by. CreateConfig makes the
 * running object, which reads the pass list and the blit shader name while it is being built, but
 * rereads most other settings for each camera in Resolve. An edit to those settings therefore
 * shows on the next camera drawn, while a new blit shader or pass needs a new Config. The setters
 * store what they are given, without range checks.
 */
using System.Text.Json.Serialization;
using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>
/// How one kind of camera is drawn: which cameras it takes, the lighting path, scene targets, the lighting draws and
/// the presets scenes plug in. Shaders are named (the host's shader registry finds them).
/// </summary>
public sealed class ConfigAsset : DataAsset
{
    /// <summary>
    /// Tested as flags by Config.Render: a camera is taken when its type shares at least one bit
    /// with this value.
    /// </summary>
    [JsonInclude] private CameraType _cameraType = (CameraType)19;
    /// <summary>
    /// Compared with the tag of game cameras only; other camera types are taken whatever their tag.
    /// </summary>
    [JsonInclude] private string _cameraTag = Camera.MainCameraTag;
    [JsonInclude] private ShadingType _shadingType = ShadingType.Forward;
    [JsonInclude] private bool _renderPasses;
    /// <summary>
    /// At 1 the scene fills the camera's whole pixel size; smaller values shrink the viewport
    /// around its centre.
    /// </summary>
    [JsonInclude] private float _resolutionScale = 1;
    [JsonInclude] private MsaaCount _msaaCount = MsaaCount._4x;
    [JsonInclude] private bool _hdrRendering = true;
    /// <summary>
    /// Turning this or the depth switch off affects game cameras only, and the blit then skips that
    /// draw too.
    /// </summary>
    [JsonInclude] private bool _storeColor = true;
    [JsonInclude] private bool _storeDepth = true;
    [JsonInclude] private bool _usePrepass;
    [JsonInclude] private bool _useBlit = true;
    [JsonInclude] private bool _lightEnabled = true;
    /// <summary>
    /// Zero by default, which also keeps shadow slices off whatever the shadow preset says.
    /// </summary>
    [JsonInclude] private int _lightsCount;
    [JsonInclude] private LightProbe _lightProbe = LightProbe.PerVertex;
    [JsonInclude] private bool _supportLegacy = true;
    [JsonInclude] private bool _drawOpaque = true;
    [JsonInclude] private bool _drawSkybox = true;
    [JsonInclude] private bool _drawTransparent = true;
    [JsonInclude] private string? _shaderTag;
    [JsonInclude] private string[]? _additionalTags;
    [JsonInclude] private PerObjectData _perObjectData = (PerObjectData)1355;
    /// <summary>
    /// The full name is needed because this class has a LayerMask property that hides the type's
    /// short name.
    /// </summary>
    [JsonInclude] private int _layerMask = Playhost.LayerMask.Everything;
    [JsonInclude] private Material? _overrideMaterial;
    [JsonInclude] private int _overrideMaterialPassIndex;
    /// <summary>
    /// The master switch for game cameras: when off, Config.Resolve also turns off prepass, blit,
    /// multisampling, HDR, resolution scaling, shadows and post-processing.
    /// </summary>
    [JsonInclude] private bool _advancedSettings = true;
    [JsonInclude] private bool _enableShadow = true;
    /// <summary>
    /// While this is null shadows stay off, even though the switch above is on by default. The
    /// post-processing preset works the same way.
    /// </summary>
    [JsonInclude] private ShadowPreset? _shadowPreset;
    [JsonInclude] private bool _enablePostFX = true;
    [JsonInclude] private PostFXPreset? _postFXPreset;
    [JsonInclude] private string? _postfxShader;
    /// <summary>
    /// Null or empty means BlitStage gets no material and only clears the camera's targets.
    /// </summary>
    [JsonInclude] private string? _blitShader;
    [JsonInclude] private string? _deferredShader;

    /// <summary>Extra draw passes; entries may be none.</summary>
    public PassAsset?[] PassAssets = [];

    public CameraType CameraType { get => _cameraType; set => _cameraType = value; }

    /// <summary>
    /// Null is turned into an empty string, so the getter returns a string after any assignment.
    /// </summary>
    public string CameraTag { get => _cameraTag; set => _cameraTag = value ?? string.Empty; }

    public ShadingType ShadingType { get => _shadingType; set => _shadingType = value; }

    public bool RenderPasses { get => _renderPasses; set => _renderPasses = value; }

    /// <summary>Share of the camera's pixel size extended rendering draws into (0.5 to 1 in the editor).</summary>
    public float ResolutionScale { get => _resolutionScale; set => _resolutionScale = value; }

    public MsaaCount MsaaCount { get => _msaaCount; set => _msaaCount = value; }

    public bool HdrRendering { get => _hdrRendering; set => _hdrRendering = value; }

    public bool StoreColor { get => _storeColor; set => _storeColor = value; }

    public bool StoreDepth { get => _storeDepth; set => _storeDepth = value; }

    public bool UsePrepass { get => _usePrepass; set => _usePrepass = value; }

    public bool UseBlit { get => _useBlit; set => _useBlit = value; }

    public bool LightEnabled { get => _lightEnabled; set => _lightEnabled = value; }

    /// <summary>Most additional (point and spot) lights, 0 to 8.</summary>
    public int LightsCount { get => _lightsCount; set => _lightsCount = value; }

    public LightProbe LightProbe { get => _lightProbe; set => _lightProbe = value; }

    public bool SupportLegacy { get => _supportLegacy; set => _supportLegacy = value; }

    public bool DrawOpaque { get => _drawOpaque; set => _drawOpaque = value; }

    public bool DrawSkybox { get => _drawSkybox; set => _drawSkybox = value; }

    public bool DrawTransparent { get => _drawTransparent; set => _drawTransparent = value; }

    public string? ShaderTag { get => _shaderTag; set => _shaderTag = value; }

    public string[]? AdditionalTags { get => _additionalTags; set => _additionalTags = value; }

    public PerObjectData PerObjectData { get => _perObjectData; set => _perObjectData = value; }

    public int LayerMask { get => _layerMask; set => _layerMask = value; }

    public Material? OverrideMaterial { get => _overrideMaterial; set => _overrideMaterial = value; }

    public int OverrideMaterialPassIndex { get => _overrideMaterialPassIndex; set => _overrideMaterialPassIndex = value; }

    public bool AdvancedSettings { get => _advancedSettings; set => _advancedSettings = value; }

    public bool EnableShadow { get => _enableShadow; set => _enableShadow = value; }

    public ShadowPreset? ShadowPreset { get => _shadowPreset; set => _shadowPreset = value; }

    public bool EnablePostFX { get => _enablePostFX; set => _enablePostFX = value; }

    public PostFXPreset? PostFXPreset { get => _postFXPreset; set => _postFXPreset = value; }

    /// <summary>
    /// The three shader names have no setters here: code changes them through SetShaders, and
    /// stored values arrive through the fields.
    /// </summary>
    public string? PostFXShader => _postfxShader;

    public string? BlitShader => _blitShader;

    public string? DeferredShader => _deferredShader;

    /// <summary>Names the three shaders (made in code, for tests and the built-in configuration).</summary>
    public void SetShaders(string? blit, string? deferred, string? postFX)
    {
        // All three are replaced together, so passing null removes a name. Call it before
        // CreateConfig, because BlitStage reads its name only when it is constructed.
        _blitShader = blit;
        _deferredShader = deferred;
        _postfxShader = postFX;
    }

    /// <summary>
    /// Each call builds a separate Config with its own stages and passes, all sharing this asset.
    /// </summary>
    public Config CreateConfig() => new(this);
}
