/*
 * Works out the level cap, current level and next-level price of a character or equipment item,
 * and charges the wallet for an upgrade. The public methods switch on the content type and hand
 * over to a character or an equipment path, which differ in the registry and price list they read;
 * other types fall through to neutral answers. A price is found by going from the item's blueprint
 * to its rarity, then to that rarity's price list. ContentUpgradeLevel chains these steps in a
 * fixed order: cap, price, affordability, payment. The struct holds just the player, so each call
 * reads the current state.
 */
using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.StackableItems;

namespace Vantor.Meta.Model.SatchelModel;

/// <summary>
/// Levels of characters and equipment: the maximum, an item's level, the price of the next one and whether the
/// player can pay it. Lookups never fail for content the catalog lacks: they give level 1 or <see cref="UpgradePrice.EmptyPrice"/>.
/// </summary>
public readonly struct UpgradeModel
{
    private readonly Player _player;

    public UpgradeModel(Player player) => _player = player ?? throw new ArgumentNullException(nameof(player));

    public int MaxLevel(SatchelContentType type) => type switch
    {
        SatchelContentType.Equipment => _player.Catalog.ProgressionSettings.EquipmentMaxLevel,
        SatchelContentType.Character => _player.Catalog.ProgressionSettings.CharacterMaxLevel,
        _ => 1,
    };

    /// <summary>
    /// Other types are not maxed here even though their cap is 1. In ContentUpgradeLevel they
    /// therefore pass the cap check and stop at "price not found", because their price is
    /// EmptyPrice.
    /// </summary>
    public bool IsMaxed(ItemUnion item, SatchelContentType type) => type switch
    {
        SatchelContentType.Equipment => IsMaxedEquipment(item),
        SatchelContentType.Character => IsMaxedCharacter(item),
        _ => false,
    };

    public int GetLevel(ItemUnion item, SatchelContentType type) => type switch
    {
        SatchelContentType.Equipment => EquipmentUtilities.GetEquipmentLevel(item),
        SatchelContentType.Character => CharacterUtilities.GetCharacterLevel(item),
        _ => 1,
    };

    /// <summary>The price of reaching <paramref name="level"/>: the first entry of the rarity's list with that level, whatever its rank.</summary>
    public UpgradePrice GetNextLevelPrice(int level, ItemUnion item, SatchelContentType type) => type switch
    {
        SatchelContentType.Equipment => GetNextLevelEquipmentPrice(level, item),
        SatchelContentType.Character => GetNextLevelCharacterPrice(level, item),
        _ => UpgradePrice.EmptyPrice,
    };

    /// <summary>False without a card kind; a negative part of the price always counts as held.</summary>
    public bool CanAffordNextLevel(UpgradePrice price)
    {
        var kind = price.StackablePrice.Name;
        // EmptyPrice carries an empty kind and so ends here. A price made up of soft or hard
        // alone, with no card kind, is refused as well.
        if (string.IsNullOrEmpty(kind))
            return false;
        return HasEnoughStackable(kind, price.StackablePrice.Price) && HasEnoughSoft(price.SoftPrice) && HasEnoughHard(price.HardPrice);
    }

    public bool HasEnoughSoft(int amount) => _player.Wallet.CanAfford(Currencies.Soft, amount);

    public bool HasEnoughHard(int amount) => _player.Wallet.CanAfford(Currencies.Hard, amount);

    /// <summary>The level comes with the backend's transaction.</summary>
    [BackendOnly]
    public void SetLevel(ItemUnion item, SatchelContentType type, int level)
    {
    }

    /// <summary>
    /// Checks one level up of the item and pays its "soft" and "hard" parts; the card part and the new level come
    /// with the backend's transaction.
    /// </summary>
    /// <exception cref="VeltrixException">"max level", "price not found" or "can't afford"; nothing is paid then.</exception>
    [BackendOnly]
    public void ContentUpgradeLevel(ItemId itemId, SatchelContentType type, IAnalytics analytics)
    {
        var item = _player.Inventory.GetItemWithId(itemId);
        if (IsMaxed(item, type))
            throw Failure("max level");
        // Prices are listed under the level they lead to, so an item at level 4 looks up the entry
        // for level 5.
        var price = GetNextLevelPrice(GetLevel(item, type) + 1, item, type);
        // This has to run before the affordability check. A level missing from the list gives -1
        // for each part but keeps the real card kind, and CanAffordNextLevel counts negative parts
        // as held, so it would let that price through. An entry of 0, 0, 0 is refused here too,
        // while one positive part is enough to go on.
        if (price.StackablePrice.Price <= 0 && price.SoftPrice <= 0 && price.HardPrice <= 0)
            throw Failure("price not found");
        if (!CanAffordNextLevel(price))
            throw Failure("can't afford");
        // Both currencies and the cards have been checked by now, so a shortage of hard cannot
        // surface after soft has been taken. Any new check belongs above this line.
        _player.Wallet.Withdraw(price.SoftPrice, Currencies.Soft, out _);
        _player.Wallet.Withdraw(price.HardPrice, Currencies.Hard, out _);
    }

    /// <summary>
    /// Uses &gt;= so that an item above the cap, for example level 12 with a cap of 10, also counts
    /// as maxed.
    /// </summary>
    private bool IsMaxedCharacter(ItemUnion item) => CharacterUtilities.GetCharacterLevel(item) >= MaxLevel(SatchelContentType.Character);

    private bool IsMaxedEquipment(ItemUnion item) => EquipmentUtilities.GetEquipmentLevel(item) >= MaxLevel(SatchelContentType.Equipment);

    private UpgradePrice GetNextLevelCharacterPrice(int level, ItemUnion item)
    {
        var rarity = GetCharacterRarity(item);
        // Stops a rarity outside the priced range before the catalog is asked for its price
        // definition.
        if (!IsValid(rarity))
            return UpgradePrice.EmptyPrice;
        var (shard, soft, hard) = GetNextLevelPrice(level, _player.Catalog.GetRarityPriceDefinition(rarity).CharacterLevelPrices);
        // When the level is not listed, this holds the real card kind with -1 amounts and so does
        // not equal EmptyPrice. Callers must test the amounts rather than compare with EmptyPrice.
        return new UpgradePrice((GetCharacterStackableType(item), shard), soft, hard);
    }

    private UpgradePrice GetNextLevelEquipmentPrice(int level, ItemUnion item)
    {
        var rarity = GetEquipmentRarity(item);
        if (!IsValid(rarity))
            return UpgradePrice.EmptyPrice;
        var (shard, soft, hard) = GetNextLevelPrice(level, _player.Catalog.GetRarityPriceDefinition(rarity).EquipmentLevelPrices);
        return new UpgradePrice((GetEquipmentStackableType(item), shard), soft, hard);
    }

    private Rarity GetCharacterRarity(ItemUnion item)
    {
        _player.Catalog.GetRegistry(out Registry<CharacterBlueprint> registry);
        return registry.TryGetBlueprint(item.BlueprintId.Value, out var blueprint) ? _player.Catalog.GetDefinition(blueprint).Rarity : Rarity.None;
    }

    private Rarity GetEquipmentRarity(ItemUnion item)
    {
        _player.Catalog.GetRegistry(out Registry<EquipmentBlueprint> registry);
        return registry.TryGetBlueprint(item.BlueprintId.Value, out var blueprint) ? _player.Catalog.GetDefinition(blueprint).Rarity : Rarity.None;
    }

    /// <summary>
    /// Scans by the level stored in each entry, not by position, so the list needs no order and may
    /// have gaps. With no match, -1 in each part marks the price as unknown, which keeps it apart
    /// from a listed price of 0.
    /// </summary>
    private static (int Shard, int Soft, int Hard) GetNextLevelPrice(int level, ReadOnlyArray<LevelPrice> prices)
    {
        for (var i = 0; i < prices.Length; i++)
        {
            ref readonly var price = ref prices[i];
            if (price.Grade.Level == level)
                return (price.ShardPrice, price.SoftPrice, price.HardPrice);
        }

        return (-1, -1, -1);
    }

    /// <summary>
    /// Gives an empty string both for a blueprint the registry lacks and for a definition without a
    /// card currency; CanAffordNextLevel then answers false.
    /// </summary>
    private string GetCharacterStackableType(ItemUnion item)
    {
        _player.Catalog.GetRegistry(out Registry<CharacterBlueprint> registry);
        return registry.TryGetBlueprint(item.BlueprintId.Value, out var blueprint)
            ? _player.Catalog.Meta.GetDefinition(blueprint).CardPriceCurrency?.Value ?? string.Empty
            : string.Empty;
    }

    private string GetEquipmentStackableType(ItemUnion item)
    {
        _player.Catalog.GetRegistry(out Registry<EquipmentBlueprint> registry);
        return registry.TryGetBlueprint(item.BlueprintId.Value, out var blueprint)
            ? _player.Catalog.Meta.GetDefinition(blueprint).CardPriceCurrency?.Value ?? string.Empty
            : string.Empty;
    }

    /// <summary>
    /// An amount of 0 or -1 passes without asking the inventory; the kind matters from 1 card
    /// upwards.
    /// </summary>
    private bool HasEnoughStackable(string kind, int amount) =>
        amount < 1 || _player.Inventory.GetCardsAmount(StackableItemId.ValueOf(kind)) >= amount;

    /// <summary>
    /// A range test, so it depends on the declared order of Rarity: a value placed between Common
    /// and Heroic is accepted without a change here.
    /// </summary>
    private static bool IsValid(Rarity rarity) => rarity is >= Rarity.Common and <= Rarity.Heroic;

    private static VeltrixException Failure(string message) => new(message, untracked: false);
}
