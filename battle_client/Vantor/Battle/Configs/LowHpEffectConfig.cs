using Playhost;

namespace Vantor.Battle.Configs;

/// <summary>The low-health effects of the presentation: health fractions at which they begin.</summary>
public sealed class LowHpEffectConfig : DataAsset
{
    /// <summary>Health fraction below which the health bar's low-health animation plays.</summary>
    public float LowHpBarAnimationPercent = 0.3f;

    /// <summary>Health fraction below which the low-health screen effect shows.</summary>
    public float PostEffectAnimationPercent = 0.1f;
}
