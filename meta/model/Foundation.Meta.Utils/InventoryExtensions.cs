using QorPlay.Catalog;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;

namespace Vantor.Foundation.Meta.Utils;

/// <summary>Content of a raw inventory: characters, the equipment that fits one, whole-collection edits and random draws.</summary>
public static class InventoryExtensions
{
    private const int SuitableEquipmentCapacity = 50;

    public static IEnumerable<ItemUnion> GetCharacters(this InventoryUnion inventory) =>
        (inventory ?? throw new ArgumentNullException(nameof(inventory))).FindItemsByTag(SatchelTags.CharacterTag);

    /// <summary>None when the catalog has no character of the item's blueprint; a missing item fails.</summary>
    public static Option<CharacterBlueprint> GetCharacterBlueprint(this InventoryUnion inventory, ISatchelDefinitionCatalog catalog, ItemId itemId)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(catalog);
        var item = inventory.GetItemById(itemId);
        catalog.GetRegistry(out Registry<CharacterBlueprint> characters);
        return characters.TryGetBlueprint(item.BlueprintId.Value, out var blueprint) ? Option.Some(blueprint) : Option<CharacterBlueprint>.None;
    }

    /// <summary>
    /// The owned equipment of the catalog whose specialization is empty or the character's, with its level; items
    /// the catalog does not know are left out.
    /// </summary>
    public static List<EquipmentData> GetSuitableEquipment(this InventoryUnion inventory, ISatchelDefinitionCatalog catalog, string specialization)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(specialization);
        var suitable = new List<EquipmentData>(SuitableEquipmentCapacity);
        catalog.GetRegistry(out Registry<EquipmentBlueprint> registry);
        foreach (var item in inventory.FindItemsByTag(SatchelTags.EquipmentTag))
        {
            if (!registry.TryGetBlueprint(item.BlueprintId.Value, out var blueprint))
                continue;
            var fits = catalog.GetDefinition(blueprint).Specialization;
            if (fits.Length == 0 || fits == specialization)
                suitable.Add(new EquipmentData(blueprint, item.Attributes.GetInt(SatchelAttributes.EquipmentAttributes.LevelPath, 1)));
        }

        return suitable;
    }

    [BackendOnly]
    public static void AllContentMaxLevel(this SatchelInventory inventory, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        foreach (var character in inventory.GetAllCharacters())
            ItemsUtilities.SetGrade(character, catalog.ProgressionSettings.CharacterMaxGrade);
        foreach (var equipment in inventory.GetAllEquipments())
            ItemsUtilities.SetGrade(equipment, catalog.ProgressionSettings.EquipmentMaxGrade);
    }

    /// <summary>
    /// Gives each character of the catalog a random grade from its start grade up to the maximum; a start grade above
    /// the maximum is kept. Equipment keeps its grade.
    /// </summary>
    [BackendOnly]
    public static void AllContentRandomLevel(this SatchelInventory inventory, ISatchelServerCatalog catalog) =>
        inventory.AllContentRandomLevel(catalog, SystemRandom.Instance);

    /// <summary>As the other form, drawing from the given source (a command's, so every runner of the command agrees).</summary>
    [BackendOnly]
    public static void AllContentRandomLevel(this SatchelInventory inventory, ISatchelServerCatalog catalog, IRandom random)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(random);
        var maximum = catalog.ProgressionSettings.CharacterMaxGrade;
        int levelsPerRank = maximum.Level;
        var upper = maximum.ToInt(levelsPerRank);
        catalog.GetRegistry(out Registry<CharacterBlueprint> characters);
        foreach (var item in inventory.GetAllCharacters())
        {
            if (!characters.TryGetBlueprint(item.BlueprintId.Value, out var blueprint))
                continue;
            var start = ItemsUtilities.GetStartGrade(catalog, blueprint);
            var lower = start.ToInt(levelsPerRank);
            var grade = lower > upper ? start : Grade.FromInt(random.Next(lower, upper + 1), levelsPerRank);
            ItemsUtilities.SetGrade(item, grade);
        }
    }

    [BackendOnly]
    public static void RemoveAllContent(this SatchelInventory inventory)
    {
        foreach (var character in inventory.GetAllCharacters())
            inventory.RawInventory.WithdrawItem(character.Id);
        foreach (var equipment in inventory.GetAllEquipments())
            inventory.RawInventory.WithdrawItem(equipment.Id);
    }

    /// <summary>
    /// <paramref name="count"/> distinct integers from <paramref name="from"/> up to, not including, <paramref name="to"/>,
    /// in the order drawn. A count the range cannot hold is refused before anything is drawn.
    /// </summary>
    public static List<int> GetRandomIndexes(int count, int from, int to) => GetRandomIndexes(count, from, to, SystemRandom.Instance);

    /// <summary>As the other form, drawing from the given source.</summary>
    public static List<int> GetRandomIndexes(int count, int from, int to, IRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var range = (long)to - from;
        if (count > Math.Max(range, 0))
            throw new ArgumentException($"Can't draw {count} distinct indexes from [{from}, {to}).", nameof(count));
        var drawn = new List<int>(count);
        while (drawn.Count < count)
        {
            var index = random.Next(from, to);
            if (!drawn.Contains(index))
                drawn.Add(index);
        }

        return drawn;
    }

    /// <summary>Walks the catalog's characters; the backend alone hands them out.</summary>
    [BackendOnly]
    public static void UnlockAllContent(this SatchelInventory inventory, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        foreach (var _ in catalog.GetBlueprints<CharacterBlueprint>())
        {
        }
    }

    /// <summary>Draws among the characters unlocked by the level; the count is capped at the candidates.</summary>
    [BackendOnly]
    public static void UnlockRandomCharacter(this SatchelInventory inventory, ISatchelServerCatalog catalog, int level, float percentage)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var candidates = new List<CharacterBlueprint>();
        foreach (var blueprint in catalog.GetBlueprints<CharacterBlueprint>())
        {
            if (catalog.Meta.GetDefinition(blueprint).UnlockLevel <= level)
                candidates.Add(blueprint);
        }

        var count = Math.Clamp((int)(candidates.Count * percentage), 0, candidates.Count);
        _ = GetRandomIndexes(count, 0, candidates.Count);
    }
}
