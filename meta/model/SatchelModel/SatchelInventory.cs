using QorPlay.Catalog;
using Vantor.Foundation.Meta.Utils;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.StackableItems;

namespace Vantor.Meta.Model.SatchelModel;

/// <summary>
/// The player's inventory found by catalog tags: characters, equipment, cards, daily-deal slots and chests. Every
/// query reads the union again; on a snapshot's inventory every grant and withdrawal fails with "Can't mutate
/// readonly inventory.".
/// </summary>
public readonly partial struct SatchelInventory
{
    private readonly Player _player;

    public SatchelInventory(InventoryUnion rawInventory, Player player)
    {
        RawInventory = rawInventory ?? throw new ArgumentNullException(nameof(rawInventory));
        _player = player ?? throw new ArgumentNullException(nameof(player));
    }

    public InventoryUnion RawInventory { get; }

    private ISatchelServerCatalog Catalog => _player.Catalog;

    public List<ItemUnion> GetAllCharacters() => [.. RawInventory.FindItemsByTag(SatchelTags.CharacterTag)];

    public List<ItemUnion> GetAllEquipments() => [.. RawInventory.FindItemsByTag(SatchelTags.EquipmentTag)];

    /// <summary>The equipment whose meta definition has no specialization or this one; items the catalog lacks are left out.</summary>
    public List<ItemUnion> GetAllEquipmentForSpecialization(string specialization)
    {
        ArgumentNullException.ThrowIfNull(specialization);
        var fitting = new List<ItemUnion>();
        foreach (var item in RawInventory.FindItemsByTag(SatchelTags.EquipmentTag))
        {
            if (item is null || !Catalog.GetEquipmentMetaDefinitionById(item.BlueprintId.Value).TryGetValue(out var meta))
                continue;
            if (meta.Specialization.Length == 0 || meta.Specialization == specialization)
                fitting.Add(item);
        }

        return fitting;
    }

    public Option<ItemUnion> FindCharacterItem(CharacterBlueprint blueprint) => FindCharacterItem(Catalog.GetDefinition(blueprint).Id);

    public Option<ItemUnion> FindCharacterItem(string characterId) => FindFirst(SatchelTags.CharacterTag, characterId);

    public Option<ItemUnion> FindEquipmentItem(EquipmentBlueprint blueprint) => FindEquipmentItem(Catalog.GetDefinition(blueprint).Id);

    public Option<ItemUnion> FindEquipmentItem(string equipmentId) => FindFirst(SatchelTags.EquipmentTag, equipmentId);

    /// <summary>Invalid when no character item has the id or the catalog has no character of its blueprint id.</summary>
    public CharacterBlueprint GetCharacterBlueprint(ItemId itemId)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        foreach (var item in RawInventory.FindItemsByTag(SatchelTags.CharacterTag))
        {
            if (!item.Id.Equals(itemId))
                continue;
            Catalog.GetRegistry(out Registry<CharacterBlueprint> characters);
            return characters.TryGetBlueprint(item.BlueprintId.Value, out var blueprint) ? blueprint : CharacterBlueprint.Invalid;
        }

        return CharacterBlueprint.Invalid;
    }

    public Option<ItemUnion> GetItemWithBlueprintId(ItemBlueprintId blueprintId)
    {
        ArgumentNullException.ThrowIfNull(blueprintId);
        foreach (var item in RawInventory.FindAllItems())
        {
            if (item.BlueprintId.Equals(blueprintId))
                return Option.Some(item);
        }

        return Option<ItemUnion>.None;
    }

    public bool HasItemWithBlueprintId(ItemBlueprintId blueprintId) => GetItemWithBlueprintId(blueprintId).IsExists;

    /// <summary>Fails with "Could not find item (...)" when the inventory lacks the id.</summary>
    public ItemUnion GetItemWithId(ItemId itemId) => RawInventory.GetItemById(itemId);

    public List<ItemUnion> GetDailyDeals() => [.. RawInventory.FindItemsByTag(ItemTags.DailyDealSlotTag)];

    public Option<ItemUnion> FindDailyDeal(string slotId) => FindFirst(ItemTags.DailyDealSlotTag, slotId);

    public List<ItemUnion> GetTemporaryChests() => [.. RawInventory.FindItemsByTag(ItemTags.TemporaryChestTag)];

    /// <summary>The player's chest item, granted when there is none yet (which a snapshot refuses).</summary>
    public ItemUnion GetTemporaryChest(string chestId) => FindFirst(ItemTags.TemporaryChestTag, chestId).TryGetValue(out var chest) ? chest : GrantChest(chestId);

    public static Tag ChestTag(GuaranteedChestType type) =>
        type == GuaranteedChestType.Content ? ItemTags.GuaranteedContentChestTag : ItemTags.GuaranteedChestTag;

    public List<ItemUnion> GetGuaranteedChests(GuaranteedChestType type) => [.. RawInventory.FindItemsByTag(ChestTag(type))];

    /// <summary>The player's chest item of the kind, granted when there is none yet (which a snapshot refuses).</summary>
    public ItemUnion GetGuaranteedChest(string chestId, GuaranteedChestType type) =>
        FindFirst(ChestTag(type), chestId).TryGetValue(out var chest) ? chest : GrantChest(chestId);

    /// <summary>The amount of the first holding of that id among those whose stackable carries the tag; 0 when none.</summary>
    public int GetStackableAmount(StackableItemId id, Tag tag)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(tag);
        foreach (var holding in RawInventory.FindStackableItemsByTag(tag))
        {
            if (holding.Id.Equals(id))
                return holding.Amount;
        }

        return 0;
    }

    public int GetCardsAmount(StackableItemId id) => GetStackableAmount(id, SatchelTags.CardTag);

    public int GetCharacterCardsAmount(StackableItemId id) => GetStackableAmount(id, SatchelTags.CharacterCardTag);

    public int GetEquipmentCardsAmount(StackableItemId id) => GetStackableAmount(id, SatchelTags.EquipmentCardTag);

    public bool HasEnoughCards(StackableItemId cardId, int amount) => amount < 1 || GetCardsAmount(cardId) >= amount;

    /// <summary>How many kinds of cards the player holds, not how many cards.</summary>
    public int TotalShardsAmount => RawInventory.FindStackableItemsByTag(SatchelTags.CardTag).Count();

    /// <summary>A new item of the blueprint, or none when the player has one already; the catalog must hold the blueprint.</summary>
    public Option<ItemUnion> GrantItemUnique(string blueprintId)
    {
        var id = ItemBlueprintId.ValueOf(blueprintId);
        return HasItemWithBlueprintId(id) ? Option<ItemUnion>.None : Option.Some(RawInventory.GrantItem(id, checkBlueprint: true));
    }

    /// <summary>Grants the character when it can be granted (available and not coming soon).</summary>
    [BackendOnly]
    public void GrantItem(CharacterBlueprint blueprint, IResourceMovementAnalyticsAction? movement)
    {
        ref readonly var meta = ref Catalog.Meta.GetDefinition(blueprint);
        if (meta.CanBeGranted)
            GrantItemUnique(meta.Id);
    }

    [BackendOnly]
    public void GrantItem(EquipmentBlueprint blueprint, IResourceMovementAnalyticsAction? movement)
    {
        ref readonly var meta = ref Catalog.Meta.GetDefinition(blueprint);
        if (meta.CanBeGranted)
            GrantItemUnique(meta.Id);
    }

    [BackendOnly]
    public void WithdrawStackable(StackableItemId id, int amount) => RawInventory.WithdrawStackableItems(id, amount);

    /// <summary>Picks a character and a deck of fitting equipment; where the backend keeps the choice is its own.</summary>
    [BackendOnly]
    public void RandomizeDeck()
    {
        var characters = GetAllCharacters();
        if (characters.Count == 0)
            return;
        var character = characters[new Random().Next(characters.Count)];
        var specialization = Catalog.GetCharacterMetaDefinitionById(character.BlueprintId.Value).TryGetValue(out var meta)
            ? meta.Specialization ?? string.Empty
            : string.Empty;
        var equipment = GetAllEquipmentForSpecialization(specialization);
        var size = Math.Min(Catalog.GlobalValues.GetValue("deck-size", 0), equipment.Count);
        _ = InventoryExtensions.GetRandomIndexes(Math.Max(size, 0), 0, equipment.Count).Select(index => equipment[index].Id.Value).ToArray();
    }

    [BackendOnly]
    public void RandomizeCharacter()
    {
        var characters = GetAllCharacters();
        if (characters.Count > 0)
            _ = characters[new Random().Next(characters.Count)];
    }

    /// <summary>Walks every character and then every equipment of the catalog; the backend hands them out.</summary>
    [BackendOnly]
    public void GrantAllContent() =>
        _ = Catalog.GetBlueprints<CharacterBlueprint>().Count + Catalog.GetBlueprints<EquipmentBlueprint>().Count;

    private Option<ItemUnion> FindFirst(Tag tag, string blueprintId)
    {
        ArgumentNullException.ThrowIfNull(blueprintId);
        foreach (var item in RawInventory.FindItemsByTag(tag))
        {
            if (string.Equals(item.BlueprintId.Value, blueprintId, StringComparison.Ordinal))
                return Option.Some(item);
        }

        return Option<ItemUnion>.None;
    }

    private ItemUnion GrantChest(string chestId) =>
        GrantItemUnique(chestId).TryGetValue(out var granted)
            ? granted
            : throw new InvalidOperationException("The chest item " + chestId + " stands under another tag.");
}
