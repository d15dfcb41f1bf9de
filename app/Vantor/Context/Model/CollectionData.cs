using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Model.Items;

namespace Vantor.Context.Model;

/// <summary>One character of the collection, as the collection model fills it.</summary>
/// <param name="ItemId">The player's inventory item of the character; -1 when the player has none.</param>
/// <param name="UnlockTavern">The tavern of the player level that grants the character; empty when none.</param>
/// <param name="UnlockTavernIndex">The number of the player level that grants the character; 0 when none.</param>
public readonly record struct CharacterData(
    CharacterBlueprint Blueprint,
    CharacterDefinition Definition,
    CharacterMetaDefinition MetaDefinition,
    int ItemId,
    bool IsUnlocked,
    bool IsSelected,
    string UnlockTavern,
    int UnlockTavernIndex);

/// <summary>One equipment item of the collection with its merge steps, as the collection model fills it.</summary>
public readonly struct EquipmentData
{
    private const string Normal = "normal";

    /// <param name="item">The player's item of that equipment; none when the player has none.</param>
    /// <param name="merges">The blueprints of the merge steps in step order, the item itself first.</param>
    public EquipmentData(EquipmentBlueprint blueprint, EquipmentDefinition definition, ItemUnion? item, string unlockTavern,
        int unlockTavernIndex, IReadOnlyList<EquipmentBlueprint> merges)
    {
        Blueprint = blueprint;
        Definition = definition;
        IsUnlocked = item is not null;
        UnlockTavern = unlockTavern;
        UnlockTavernIndex = unlockTavernIndex;
        Merges = merges ?? throw new ArgumentNullException(nameof(merges));
        IsDiscovered = item is null ? [] : EquipmentUtilities.GetIsDiscovered(item);
    }

    public EquipmentBlueprint Blueprint { get; }

    public EquipmentDefinition Definition { get; }

    public bool IsUnlocked { get; }

    public string UnlockTavern { get; }

    public int UnlockTavernIndex { get; }

    public IReadOnlyList<EquipmentBlueprint> Merges { get; }

    /// <summary>One flag per merge step (index 0 is step 1): the player has seen that step.</summary>
    public bool[] IsDiscovered { get; }

    /// <summary>How a merge step is drawn; steps count from 1.</summary>
    public string GetVisualState(int step)
    {
        if (step == 1)
        {
            return IsUnlocked ? Normal : "not-unlocked";
        }

        var flags = IsDiscovered ?? [];
        return flags.Length >= step && flags[step - 1] ? Normal : "not-discovered";
    }
}
