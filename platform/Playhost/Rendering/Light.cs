namespace Playhost;

public enum LightType : byte
{
    Spot = 0,
    Directional = 1,
    Point = 2,
    Area = 3,
}

public enum LightShadows : byte
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

public enum LightmapBakeType : byte
{
    Realtime = 4,
    Baked = 2,
    Mixed = 1,
}

public enum MixedLightingMode : byte
{
    IndirectOnly = 0,
    Shadowmask = 2,
    Subtractive = 1,
}

/// <summary>How a light was baked: its bake type and, for a mixed light, its mixed-lighting mode.</summary>
public record struct LightBakingOutput(LightmapBakeType LightmapBakeType = LightmapBakeType.Realtime, MixedLightingMode MixedLightingMode = MixedLightingMode.IndirectOnly);

/// <summary>
/// A light at its object's place, shining down its forward axis (directional and spot lights). Colours are authored
/// in gamma space; <see cref="FinalColor"/> is the linear colour times the intensity that shaders receive.
/// </summary>
public sealed class Light : Behaviour
{
    private static List<Light> EnabledOnes => Host.Current.Enabled.Lights;
    private float _range = 10;
    private float _spotAngle = 30;
    private float _innerSpotAngle = 21.8f;
    private float _intensity = 1;

    /// <summary>Enabled lights, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> All => EnabledOnes;

    public LightType Type { get; set; } = LightType.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity
    {
        get => _intensity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _intensity = value;
        }
    }

    /// <summary>World units a point or spot light reaches.</summary>
    public float Range
    {
        get => _range;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _range = value;
        }
    }

    /// <summary>The full outer cone of a spot light in degrees.</summary>
    public float SpotAngle
    {
        get => _spotAngle;
        set => _spotAngle = Math.Clamp(value, 1, 179);
    }

    /// <summary>The full inner cone (no falloff inside) in degrees; never wider than the outer one.</summary>
    public float InnerSpotAngle
    {
        get => MathF.Min(_innerSpotAngle, _spotAngle);
        set => _innerSpotAngle = Math.Clamp(value, 0, 179);
    }

    public LightShadows Shadows { get; set; }

    public float ShadowStrength { get; set; } = 1;

    public float ShadowNearPlane { get; set; } = 0.2f;

    public LightBakingOutput BakingOutput { get; set; }

    /// <summary>The colour shaders receive: linear, times the intensity.</summary>
    public Color FinalColor
    {
        get
        {
            var c = ColorSpace.ToLinear(Color);
            return new Color(c.R * _intensity, c.G * _intensity, c.B * _intensity, 1);
        }
    }

    protected internal override void OnEnable() => EnabledOnes.Add(this);

    protected internal override void OnDisable() => EnabledOnes.Remove(this);
}

/// <summary>
/// The scene's environment: ambient light (the constant term of its ambient probe), reflections and skybox. Each host
/// has its own; a new one starts from the defaults.
/// </summary>
public static class RenderSettings
{
    private static State Current => Host.Current.RenderSettingsState;

    /// <summary>Ambient light in gamma space.</summary>
    public static Color AmbientLight
    {
        get => Current.AmbientLight;
        set => Current.AmbientLight = value;
    }

    /// <summary>The ambient probe's constant (first spherical-harmonics) coefficient per channel: the linear ambient light.</summary>
    public static Color AmbientProbeConstant => ColorSpace.ToLinear(AmbientLight);

    public static float ReflectionIntensity
    {
        get => Current.ReflectionIntensity;
        set => Current.ReflectionIntensity = value;
    }

    /// <summary>The material a camera that clears to its skybox draws behind the scene; none leaves the background clear.</summary>
    public static Material? Skybox
    {
        get => Current.Skybox;
        set => Current.Skybox = value;
    }

    /// <summary>The environment of one host.</summary>
    internal sealed class State
    {
        public Color AmbientLight = new(0.21f, 0.23f, 0.26f, 1);
        public float ReflectionIntensity = 1;
        public Material? Skybox;
    }
}

/// <summary>Conversions between the gamma (sRGB) colours authors pick and the linear colours shading works in.</summary>
public static class ColorSpace
{
    public static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static float ToGamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;

    /// <summary>Red, green and blue to linear; alpha unchanged.</summary>
    public static Color ToLinear(Color c) => new(ToLinear(c.R), ToLinear(c.G), ToLinear(c.B), c.A);

    public static Color ToGamma(Color c) => new(ToGamma(c.R), ToGamma(c.G), ToGamma(c.B), c.A);
}
