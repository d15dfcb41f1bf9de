/*
 * Numbers rarities from 1; RarityExtensions.IsValid accepts Common through Heroic, excluding None.
 */
namespace Vantor.Foundation;

public enum Rarity
{
    None = 0,
    Common = 1,
    Rare = 2,
    Epic = 3,
    Legendary = 4,
    Mythical = 5,
    Heroic = 6,
}
