using Vantor.Foundation.Components;

namespace Vantor.Foundation;

/// <summary>Start grade and guaranteed shop rolls of one rarity.</summary>
public readonly record struct RarityDefinition
{
    public static readonly RarityDefinition Default = new() { Id = Rarity.None, StartGrade = Grade.Default, ShopGuaranteedRolls = 0 };

    public Rarity Id { get; init; }

    public Grade StartGrade { get; init; }

    public int ShopGuaranteedRolls { get; init; }
}
