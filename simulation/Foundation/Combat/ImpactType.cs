namespace Vantor.Foundation;

/// <summary>What an impact does to its receiver.</summary>
public enum ImpactType : byte
{
    Damage = 0,
    Heal = 1,
    StaminaRecovery = 2,
    StaminaDamage = 3,
    ArmorGain = 4,
    HealthDamage = 5,
    StatusEffectAdd = 6,
    StatusEffectRemove = 7,
    ArmorOnlyDamage = 8,
    IgnoreResistanceDamage = 9,
    None = 255,
}
