/*
 * Selects the impact type of on-hit and hit-revenge actions.
 */
namespace Vantor.Foundation;

public enum StatusEffectHitAction : byte
{
    None = 0,
    Damage = 1,
    Heal = 2,
    HealthDamage = 6,
    IgnoreResistanceDamage = 7,
}
