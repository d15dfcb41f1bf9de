/*
 * Holds the renderer's option sets as plain enums with explicit numbers. LightingStage branches on
 * ShadingType, picks injected passes by RenderEvent and casts MsaaCount to an integer, so a
 * changed number here can change what gets drawn.
 */
namespace QorRender;

public enum ShadingType
{
    None = 0,
    Forward = 1,
    Deferred = 2,
    Clustered = 3,
}

public enum LightProbe
{
    PerVertex = 0,
    Mixed = 1,
    PerPixel = 2,
}

/// <summary>
/// The numbers are sample counts, not ordinals: LightingStage.Initialize casts the value to int and
/// uses it for texture and render pass creation, so None has to stay 1.
/// </summary>
public enum MsaaCount
{
    None = 1,
    _2x = 2,
    _4x = 4,
    _8x = 8,
}

public enum RenderEvent
{
    BeforeOpaque = 0,
    AfterOpaque = 1,
    BeforeTransparent = 2,
    AfterTransparent = 3,
}

public enum ToneMappingMode
{
    None = 0,
    ACES = 1,
    Uchimura = 2,
    Reinhard = 3,
}

public enum ColorGradingMode
{
    None = 0,
    _2D = 1,
    _Cube = 2,
}

public enum BloomMode
{
    Fast = 0,
    Gauss = 1,
}

public enum CascadeSize
{
    _512 = 512,
    _1024 = 1024,
    _2048 = 2048,
    _4096 = 4096,
}

public enum SliceSize
{
    _64 = 64,
    _128 = 128,
    _256 = 256,
    _512 = 512,
}

public enum SoftnessFilter
{
    Simple = 0,
    PCF3x3 = 1,
    PCF5x5 = 2,
    PCF7x7 = 3,
}

public enum DebugMaterialModalityMode
{
    None = 0,
    Albedo = 1,
    Specular = 2,
    Alpha = 3,
    Smoothness = 4,
    AmbientOcclusion = 5,
    Emission = 6,
    NormalWorldSpace = 7,
    NormalTangentSpace = 8,
    LightingComplexity = 9,
    Metallic = 10,
    SpriteMask = 11,
}

public enum DebugVertexAttributeMode
{
    None = 0,
    Texcoord0 = 1,
    Texcoord1 = 2,
    Texcoord2 = 3,
    Texcoord3 = 4,
    Color = 5,
    Tangent = 6,
    Normal = 7,
}
