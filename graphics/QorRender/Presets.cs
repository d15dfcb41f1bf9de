/*
 * Holds two serialized groups of settings, one for shadows and one for post-processing, whose
 * field initialisers are the values of a newly made preset. The values sit in private fields
 * marked for JSON, and the properties pass them through unchanged. Shadow settings can all be set
 * from code, while the post-processing ones are read-only apart from the compute switch. The
 * post-processing preset also owns a property block for its draws, which is run-time state and is
 * replaced after each load.
 */
using System.Text.Json.Serialization;
using Playhost;

namespace QorRender;

/// <summary>The shadow settings a scene plugs into a configuration.</summary>
public sealed class ShadowPreset : DataAsset
{
    /// <summary>
    /// The JSON keys come from the field names, here and below, so renaming a field loses its value
    /// in presets already saved.
    /// </summary>
    [JsonInclude] private float _distanceLimit = 100;
    /// <summary>
    /// A fraction of the distance limit, not a length. ShadowMaps.Fade starts the fade at limit ·
    /// (1 − fade), so the defaults fade from 90 to 100.
    /// </summary>
    [JsonInclude] private float _distanceFade = 0.1f;
    /// <summary>
    /// Both shadow stages turn this into a factor of 1 or 0 in the parameters they publish; the
    /// sampling offsets are published either way.
    /// </summary>
    [JsonInclude] private bool _softnessEnabled;
    [JsonInclude] private SoftnessFilter _softnessFilter = SoftnessFilter.Simple;
    [JsonInclude] private bool _cascadeEnabled = true;
    [JsonInclude] private CascadeSize _cascadeSize = CascadeSize._1024;
    /// <summary>
    /// With a single cascade there is nothing to choose between, and ShadowMLStage then publishes
    /// no split spheres.
    /// </summary>
    [JsonInclude] private int _cascadeCount = 1;
    /// <summary>
    /// Three ratios are enough for the stage's limit of four cascades, which have three inner
    /// boundaries. The defaults ascend in even quarters.
    /// </summary>
    [JsonInclude] private float _cascadeRatio1 = 0.25f;
    [JsonInclude] private float _cascadeRatio2 = 0.5f;
    [JsonInclude] private float _cascadeRatio3 = 0.75f;
    [JsonInclude] private bool _sliceEnabled;
    [JsonInclude] private SliceSize _sliceSize = SliceSize._128;
    /// <summary>
    /// A point light takes six slices and a spot light one, so eight slices hold one point light
    /// and two spot lights, while two point lights would need twelve.
    /// </summary>
    [JsonInclude] private int _sliceCount = 8;

    public float DistanceLimit { get => _distanceLimit; set => _distanceLimit = value; }

    public float DistanceFade { get => _distanceFade; set => _distanceFade = value; }

    public bool SoftnessEnabled { get => _softnessEnabled; set => _softnessEnabled = value; }

    public SoftnessFilter SoftnessFilter { get => _softnessFilter; set => _softnessFilter = value; }

    public bool CascadeEnabled { get => _cascadeEnabled; set => _cascadeEnabled = value; }

    public CascadeSize CascadeSize { get => _cascadeSize; set => _cascadeSize = value; }

    public int CascadeCount { get => _cascadeCount; set => _cascadeCount = value; }

    public float CascadeRatio1 { get => _cascadeRatio1; set => _cascadeRatio1 = value; }

    public float CascadeRatio2 { get => _cascadeRatio2; set => _cascadeRatio2 = value; }

    public float CascadeRatio3 { get => _cascadeRatio3; set => _cascadeRatio3 = value; }

    public bool SliceEnabled { get => _sliceEnabled; set => _sliceEnabled = value; }

    public SliceSize SliceSize { get => _sliceSize; set => _sliceSize = value; }

    public int SliceCount { get => _sliceCount; set => _sliceCount = value; }
}

/// <summary>The post-processing settings a scene plugs into a configuration.</summary>
public sealed class PostFXPreset : DataAsset, IPersistenceCallbacks
{
    [JsonInclude] private bool _useComputePostFX;
    /// <summary>
    /// Each effect starts off: both modes are None, and vignette, bloom and FXAA are false. The
    /// other defaults matter once an effect is chosen.
    /// </summary>
    [JsonInclude] private ToneMappingMode _toneMappingMode = ToneMappingMode.None;
    [JsonInclude] private float _toneMappingExposure = 0;
    [JsonInclude] private ColorGradingMode _colorGradingMode = ColorGradingMode.None;
    /// <summary>
    /// Either lookup texture may be null, and choosing a grading mode does not fill one in, so
    /// readers must allow for null.
    /// </summary>
    [JsonInclude] private Texture? _colorGradingLUT = null;
    [JsonInclude] private Texture3D? _colorGradingLUTCube = null;
    [JsonInclude] private float _colorGradingMixAmount = 1;
    [JsonInclude] private bool _enableVignette = false;
    [JsonInclude] private Color _vignetteColor = new(0, 0, 0, 1);
    [JsonInclude] private Vector2 _vignetteCenter = new(0.5f, 0.5f);
    [JsonInclude] private float _vignetteRadiusX = 1;
    [JsonInclude] private float _vignetteRadiusY = 1;
    [JsonInclude] private float _vignettePower = 1;
    [JsonInclude] private bool _enableBloom = false;
    [JsonInclude] private BloomMode _bloomMode = BloomMode.Fast;
    [JsonInclude] private float _bloomPower = 1;
    [JsonInclude] private float _bloomOffset = 1;
    [JsonInclude] private int _bloomIterations = 1;
    [JsonInclude] private bool _enableFXAA = false;

    public bool UseComputePostFX { get => _useComputePostFX; set => _useComputePostFX = value; }

    public ToneMappingMode ToneMappingMode => _toneMappingMode;

    public float ToneMappingExposure => _toneMappingExposure;

    public ColorGradingMode ColorGradingMode => _colorGradingMode;

    public Texture? ColorGradingLUT => _colorGradingLUT;

    public Texture3D? ColorGradingLUTCube => _colorGradingLUTCube;

    public float ColorGradingMixAmount => _colorGradingMixAmount;

    public bool EnableVignette => _enableVignette;

    public Color VignetteColor => _vignetteColor;

    public Vector2 VignetteCenter => _vignetteCenter;

    public float VignetteRadiusX => _vignetteRadiusX;

    public float VignetteRadiusY => _vignetteRadiusY;

    public float VignettePower => _vignettePower;

    public bool EnableBloom => _enableBloom;

    public BloomMode BloomMode => _bloomMode;

    public float BloomPower => _bloomPower;

    public float BloomOffset => _bloomOffset;

    public int BloomIterations => _bloomIterations;

    public bool EnableFXAA => _enableFXAA;

    /// <summary>Passed to every post-processing draw; values put here override the material's. Made new on load.</summary>
    public MaterialPropertyBlock MaterialPropertyBlock { get; private set; } = new();

    /// <summary>
    /// Nothing to prepare, since the settings already live in the serialized fields.
    /// </summary>
    public void OnBeforeSerialize()
    {
    }

    /// <summary>
    /// A reference to the earlier block taken before a load no longer affects draws that read this
    /// property, so fetch the block again instead of caching it.
    /// </summary>
    public void OnAfterDeserialize() => MaterialPropertyBlock = new MaterialPropertyBlock();
}
