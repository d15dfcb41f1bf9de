/*
 * Describes an item kind: its shape, prices, merge links, battle actions and options. The scaled
 * getters pass the item-level options to EquipmentOptionHelper, which finds the entry and applies
 * its level script. Options of a single action sit in EquipmentActions and are not searched by
 * these getters.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Components;

namespace Vantor.Foundation.Satchel.Definitions;

/// <summary>One item kind.</summary>
public readonly record struct EquipmentDefinition : IReferencedDefinition<EquipmentBlueprint>
{
    /// <summary>
    /// A default struct has a null backing field, which reads as an empty string here and as an
    /// empty array in the array properties.
    /// </summary>
    public string Id { get => field ?? string.Empty; init; }

    public string ViewId { get => field ?? string.Empty; init; }

    public Shape Shape { get; init; }

    public Rarity Rarity { get; init; }

    public string Specialization { get => field ?? string.Empty; init; }

    /// <summary>Rotation 0 to 3 of a new item.</summary>
    public int InitialRotate { get; init; }

    public int BuyPrice { get; init; }

    public int SellPrice { get; init; }

    /// <summary>What two items of this kind merge into; an unresolved reference means no merge.</summary>
    public BlueprintReference<EquipmentBlueprint> MergeResult { get; init; }

    public BlueprintReference<EquipmentBlueprint> MergeOrigin { get; init; }

    public byte MergeStep { get; init; }

    public EquipmentActionDefinition[] EquipmentActions { get => field ?? []; init; }

    public EquipmentOptionEntry[] EquipmentOptions { get => field ?? []; init; }

    public string GetKey() => Id;

    /// <summary>
    /// False when the option is not listed or its value is not stored as a float; value is then 0.
    /// </summary>
    public bool TryGetScaledOption(EquipmentOption option, int level, out float value) =>
        EquipmentOptionHelper.TryGetScaledOption(EquipmentOptions, option, level, out value);

    public float GetScaledOption(EquipmentOption option, int level, float fallback) =>
        EquipmentOptionHelper.GetScaledOption(EquipmentOptions, option, level, fallback);

    /// <summary>
    /// The type of the fallback picks the overload: 0f returns the float, while 0 returns it cut to
    /// an int, so 2.9 becomes 2.
    /// </summary>
    public int GetScaledOption(EquipmentOption option, int level, int fallback) =>
        EquipmentOptionHelper.GetScaledOption(EquipmentOptions, option, level, fallback);

    public readonly record struct OptionEntry(EquipmentOption Id, float Value, IUpgradableValue? Script)
    {
        /// <summary>
        /// Scales with the same Grade arguments as EquipmentOptionEntry, so both must change
        /// together to keep results equal.
        /// </summary>
        public float GetValue(int level) => Script.Get(Value, new Grade(1, level));
    }
}
