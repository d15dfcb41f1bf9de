namespace Vantor.Foundation;

/// <summary>Order of one tick's prediction requests, smallest first.</summary>
public enum PredictionPriority : uint
{
    BagCells = 0,
    Equipment = 1,
    BattleBagCells = 2,
    BattleEquipment = 3,
    Projectile = 4,
    Explosion = 5,
    Ability = 6,
    AbilityImpact = 7,
    StatusEffect = 8,
    Talent = 9,
    Hit = 10,
    Emoji = 11,
}
