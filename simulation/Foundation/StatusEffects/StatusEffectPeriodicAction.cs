/*
 * Selects the impact type and proportionality that TryPeriodic puts into an effect's periodic
 * configuration.
 */
namespace Vantor.Foundation;

public enum StatusEffectPeriodicAction : byte
{
    None = 0,
    Damage = 1,
    Heal = 2,
    DamageFromPoint = 3,
    AtBeaconAction = 4,
    DamageProportional = 5,
    HealProportional = 6,
    StaminaRecovery = 7,
    HealthDamage = 8,
    IgnoreResistanceDamage = 9,
}
