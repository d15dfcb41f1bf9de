/*
 * Names the quantities a modification can change, each with an explicit number, so reordering the
 * members leaves values already held as bytes unchanged.
 */
namespace Vantor.Foundation;

public enum ModificationType : byte
{
    Damage = 0,
    Health = 1,
    Speed = 2,
    AmmoRestore = 3,
    IncomingDamage = 4,
    AbilityDamageCharge = 5,
    AbilityTimeCharge = 6,
    AutoHealDelay = 7,
    AutoHealValue = 8,
    WeaponDamage = 9,
    IncomingHeal = 10,
    AbilityMaxDistance = 11,
    Stamina = 12,
    StaminaRecovery = 13,
    StaminaDamage = 14,
    EquipmentDamage = 15,
    EquipmentCooldown = 16,
}
