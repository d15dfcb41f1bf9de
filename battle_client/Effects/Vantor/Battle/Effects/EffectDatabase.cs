namespace Vantor.Battle.Effects;

/// <summary>The surface-effect database; the battle's views keep it loaded while they live.</summary>
public sealed class EffectDatabase : global::SurfaceEffects.EffectDatabase
{
    public const string ResourcePath = "VFX/SurfaceEffects/VFX_Database";
}
