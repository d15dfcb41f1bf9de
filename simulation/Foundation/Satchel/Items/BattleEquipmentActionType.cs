/*
 * Selects, per action definition, which components and tags the construction system puts on the
 * action entity.
 */
namespace Vantor.Foundation.Satchel;

public enum BattleEquipmentActionType : byte
{
    Attack = 0,
    HealthRecovery = 1,
    StaminaRecovery = 2,
    ArmorGain = 3,
    StatusEffectAdd = 4,
    StatusEffectRemove = 5,
    ModificatorAdd = 6,
    Swap = 7,
    HealthSetter = 8,
    UnpackCrystals = 9,
}
