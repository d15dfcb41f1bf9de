/*
 * Lists effect stages, with Disabled as the default, and shader value types.
 */
namespace TQ.SurfaceEffects;

public enum EffectState
{
    Disabled = 0,
    FadeIn = 1,
    Enabled = 2,
    FadeOut = 3,
}

public enum MaterialPropertyType
{
    Float = 0,
    Color = 1,
    Vector = 2,
    Texture = 3,
}
