/*
 * Names, as a single byte, the event that fires an equipment action; the buy system matches
 * WhenBought.
 */
namespace Vantor.Foundation.Satchel;

public enum EquipmentTriggerType : byte
{
    WhenCooldown = 0,
    WhenStartBattle = 1,
    WhenOwnerHealthBelow = 2,
    WhenEnemyHealthBelow = 3,
    WhenOnHit = 4,
    WhenAttackHit = 5,
    WhenDead = 6,
    WhenStartBattleAfterDelay = 7,
    WhenBought = 8,
    WhenEffectStack = 9,
}
