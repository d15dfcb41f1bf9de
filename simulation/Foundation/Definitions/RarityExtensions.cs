namespace Vantor.Foundation;

public static class RarityExtensions
{
    public static bool IsValid(this Rarity rarity) => rarity is >= Rarity.Common and <= Rarity.Heroic;

    /// <summary>Specializations do not change the shown rarity.</summary>
    public static Rarity GetHeroOverride(this Rarity defaultRarity, string? equipmentSpecialization) => defaultRarity;
}
