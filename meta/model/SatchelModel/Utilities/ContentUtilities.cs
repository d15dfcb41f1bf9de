using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using CharacterKeys = Vantor.Meta.Model.SatchelModel.SatchelAttributes.CharacterAttributes;
using EquipmentKeys = Vantor.Meta.Model.SatchelModel.SatchelAttributes.EquipmentAttributes;

namespace Vantor.Meta.Model.SatchelModel.Utilities;

/// <summary>A character item's level and deck.</summary>
public static class CharacterUtilities
{
    public static int GetCharacterLevel(ItemUnion item) => Attributes(item).GetInt(CharacterKeys.LevelPath, 1);

    [BackendOnly]
    public static void SetCharacterLevel(ItemUnion item, int level) => Attributes(item).Set(CharacterKeys.LevelPath, level);

    public static int[] GetCharacterDeck(ItemUnion item) => Attributes(item).GetIntArray(CharacterKeys.DeckPath, [])!;

    // Stored as 64-bit ids, the form the wire carries integer lists in, so a predicted deck equals the peer's.
    [BackendOnly]
    public static void SetCharacterDeck(ItemUnion item, int[] itemIds) =>
        Attributes(item).Set(CharacterKeys.DeckPath, Array.ConvertAll(itemIds ?? throw new ArgumentNullException(nameof(itemIds)), static id => (long)id));

    /// <summary>The hook of a newly obtained character; it sets nothing up.</summary>
    [BackendOnly]
    public static void InitCharacter(ItemUnion item, CharacterBlueprint blueprint, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        _ = catalog.GetRarityDefinition(catalog.GetDefinition(blueprint).Rarity);
    }

    internal static BundleUnion Attributes(ItemUnion item) => (item ?? throw new ArgumentNullException(nameof(item))).Attributes;
}

/// <summary>An equipment item's level and its discovered flags, one per step from step 1.</summary>
public static class EquipmentUtilities
{
    public static int GetEquipmentLevel(ItemUnion item) => CharacterUtilities.Attributes(item).GetInt(EquipmentKeys.LevelPath, 1);

    [BackendOnly]
    public static void SetEquipmentLevel(ItemUnion item, int level) => CharacterUtilities.Attributes(item).Set(EquipmentKeys.LevelPath, level);

    public static bool[] GetIsDiscovered(ItemUnion item) =>
        CharacterUtilities.Attributes(item).GetBoolArrayOptional(EquipmentKeys.IsDiscoveredPath).GetOrElse([]);

    public static bool GetIsDiscovered(ItemUnion item, int step) =>
        CharacterUtilities.Attributes(item).GetBoolArrayOptional(EquipmentKeys.IsDiscoveredPath).TryGetValue(out var flags)
        && step >= 1 && flags.Length >= step && flags[step - 1];

    /// <summary>Lengthens the flags to the step with false ones where needed; steps count from 1.</summary>
    [BackendOnly]
    public static void SetIsDiscovered(ItemUnion item, int step, bool flag)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(step, 1);
        var attributes = CharacterUtilities.Attributes(item);
        // A copy: the stored array must not change before the write is accepted.
        bool[] flags = [.. attributes.GetBoolArrayOptional(EquipmentKeys.IsDiscoveredPath).GetOrElse([])];
        if (flags.Length < step)
            Array.Resize(ref flags, step);
        flags[step - 1] = flag;
        attributes.Set(EquipmentKeys.IsDiscoveredPath, flags);
    }

    [BackendOnly]
    public static void InitEquipment(ItemUnion item, EquipmentBlueprint blueprint, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        _ = catalog.GetRarityDefinition(catalog.GetDefinition(blueprint).Rarity);
    }
}
