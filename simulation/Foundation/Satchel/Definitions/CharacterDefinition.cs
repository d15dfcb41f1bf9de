/*
 * Describes one character as base stats plus optional wrappers that scale them by level. The level
 * getters turn the level into a Grade and hand it with the base value to the matching wrapper, so
 * battle code wanting a levelled stat should call them and not read the plain property.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Components;

namespace Vantor.Foundation.Satchel.Definitions;

/// <summary>A playable character: its stats, passive effects and items, and starting bag.</summary>
public readonly record struct CharacterDefinition : IReferencedDefinition<CharacterBlueprint>
{
    /// <summary>
    /// A default struct skips initializers and leaves the backing field null; the getter turns that
    /// into an empty string, and the array getters do likewise.
    /// </summary>
    public string Id { get => field ?? string.Empty; init; }

    public Rarity Rarity { get; init; }

    public string Specialization { get => field ?? string.Empty; init; }

    public float Health { get; init; }

    public float Stamina { get; init; }

    public float Armor { get; init; }

    public float StaminaRegen { get; init; }

    public string[] StatusEffect { get => field ?? []; init; }

    public BlueprintReference<EquipmentBlueprint>[] PassiveItems { get => field ?? []; init; }

    public EquipmentPredefinedPreset EquipmentPredefinedPreset { get; init; }

    public IUpgradableValue? HealthWrapper { get; init; }

    public IUpgradableValue? StaminaWrapper { get; init; }

    public IUpgradableValue? ArmorWrapper { get; init; }

    public IUpgradableValue? StaminaRegenWrapper { get; init; }

    public string GetKey() => Id;

    /// <summary>
    /// Health is the unscaled input here, not the result for level 1.
    /// </summary>
    public float GetHealth(int level) => HealthWrapper.Get(Health, LevelGrade(level));

    public float GetStamina(int level) => StaminaWrapper.Get(Stamina, LevelGrade(level));

    public float GetArmor(int level) => ArmorWrapper.Get(Armor, LevelGrade(level));

    public float GetStaminaRegen(int level) => StaminaRegenWrapper.Get(StaminaRegen, LevelGrade(level));

    // Rank 0 and the level itself for levels 1 to 255.
    private static Grade LevelGrade(int level) => Grade.FromInt(level, int.MaxValue);
}
