/*
 * Selects a one-time action: an impact mapped by TrySingle, or removal by effect type.
 */
namespace Vantor.Foundation;

public enum StatusEffectSingleAction : byte
{
    None = 0,
    Damage = 1,
    Heal = 2,
    DamageProportional = 3,
    HealProportional = 4,
    StaminaRecovery = 5,
    HealthDamage = 6,
    RemoveBuffs = 7,
    RemoveDebuffs = 8,
    IgnoreResistanceDamage = 9,
}
