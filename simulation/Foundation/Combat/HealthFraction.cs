using Lattix;

namespace Vantor.Foundation;

/// <summary>Health as a fraction of its maximum, for thresholds; refreshed every tick of a round fight.</summary>
public struct HealthFraction : IComponentData
{
    public static readonly HealthFraction Max = new(QuantizedFractionWord.One);

    public QuantizedFractionWord Value;

    public HealthFraction(QuantizedFractionWord value) => Value = value;

    /// <summary>health / max clamped to 0..1 in double precision; a zero maximum is full for any positive health.</summary>
    public static HealthFraction FromHealth(float health, float max)
    {
        var q = (double)health / max;
        return new HealthFraction(double.IsNaN(q) ? QuantizedFractionWord.Zero : q);
    }
}

/// <summary>The tick of a fighter's last stamina regeneration step.</summary>
public struct StaminaRegenCooldown : IComponentData
{
    public Tick LastTick;

    public StaminaRegenCooldown(Tick lastTick) => LastTick = lastTick;
}
