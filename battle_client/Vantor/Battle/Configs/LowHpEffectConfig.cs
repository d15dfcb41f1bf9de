using Playhost;

namespace Vantor.Battle.Configs;

/// <summary>The low-health screen effect of the presentation.</summary>
public sealed class LowHpEffectConfig : DataAsset
{
    /// <summary>Health fraction below which the effect shows.</summary>
    public float threshold = 0.3f;
}
