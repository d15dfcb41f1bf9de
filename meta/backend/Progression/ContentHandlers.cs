/*
 * Executes the records that change a player's content: selecting a character, setting its deck,
 * levelling items up and exchanging cards or shards. The handlers check the request and pass the
 * shared work to three helpers: Upgrades for a level up, CardExchange for turning cards into
 * missing content, and Shards for resolving and granting stackables. The player's models are
 * consulted first, and the cards are then withdrawn and the items changed here. Both upgrade
 * handlers run the quests afterwards, because the level up leaves its details in the quest
 * counters' context.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Content;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Commands;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Sandbox;

namespace Vantor.Meta.Backend;

/// <summary>Makes an owned character the selected one.</summary>
public sealed class SelectCharacterCommandHandler(Player player) : ICommandHandler<SelectCharacterCommand>
{
    public void Handle(ICommandContext context, SelectCharacterCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var id = command.Id ?? throw new InvalidRequestException("A character selection needs the character's id.");
        player.DeckModel.SelectCharacter(id);
        // The record names a blueprint, while the profile is given the player's own item, so the
        // item is looked up here.
        var item = player.Inventory.GetItemWithBlueprintId(ItemBlueprintId.ValueOf(id)).Value;
        // Other items have blueprint ids too, so the item found must also be among the player's
        // characters before the profile takes it.
        if (!player.Inventory.GetAllCharacters().Exists(character => character.Id.Equals(item.Id)))
            throw new InvalidRequestException("The item " + item.BlueprintId.Value + " is no character.");
        player.Profile.SetCharacter(item);
    }
}

/// <summary>Stores the deck the selected character accepts.</summary>
public sealed class SetDeckCommandHandler(Player player) : ICommandHandler<SetDeckCommand>
{
    public void Handle(ICommandContext context, SetDeckCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var ids = MetaLimits.CheckedArray(command.EquipmentItemIds);
        // Called for its exception alone: one negative id refuses the deck before the model sees
        // it. An empty list passes both checks here.
        foreach (var id in ids)
            MetaLimits.CheckItemId(id);
        // What gets stored is the deck the model returns, not the list from the record.
        var deck = player.DeckModel.SetDeck(ids);
        // CharacterId holds an item id, not a blueprint id, hence the lookup by item id.
        var character = player.Inventory.GetItemWithId(ItemId.ValueOf(player.Profile.CharacterId));
        CharacterUtilities.SetCharacterDeck(character, [.. deck]);
    }
}

public sealed class UpgradeCharacterCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<UpgradeCharacterCommand>
{
    public void Handle(ICommandContext context, UpgradeCharacterCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        Upgrades.LevelUp(player, command.ItemId, SatchelContentType.Character, analytics);
        // Must follow LevelUp, which sets the upgrade context in the quest counters.
        QuestBackend.RunQuests(player, analytics, EconomyBackend.Now(context));
    }
}

public sealed class UpgradeEquipmentCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<UpgradeEquipmentCommand>
{
    public void Handle(ICommandContext context, UpgradeEquipmentCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        Upgrades.LevelUp(player, command.ItemId, SatchelContentType.Equipment, analytics);
        QuestBackend.RunQuests(player, analytics, EconomyBackend.Now(context));
    }
}

/// <summary>Exchanges the player's cards for every character and equipment they pay for.</summary>
public sealed class GrantContentForCardsCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<GrantContentForCardsCommand>
{
    /// <summary>
    /// The record's content is not read: the exchange covers all that the player's cards can pay
    /// for.
    /// </summary>
    public void Handle(ICommandContext context, GrantContentForCardsCommand command) => CardExchange.ExchangeAll(player, analytics);
}

/// <summary>The same exchange as <see cref="GrantContentForCardsCommandHandler"/>, by its shard name.</summary>
public sealed class GrantItemsForShardsCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<GrantItemsForShardsCommand>
{
    public void Handle(ICommandContext context, GrantItemsForShardsCommand command) => CardExchange.ExchangeAll(player, analytics);
}

public sealed class AddShardsCommandHandler(Player player) : ICommandHandler<AddShardsCommand>
{
    public void Handle(ICommandContext context, AddShardsCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        Shards.Grant(player, command.Id, command.Amount);
    }
}

/// <summary>
/// Uncertain shards exchanged one for one: the character kind ("robot-random-shard") for a character's cards, the
/// equipment kind ("weapon-random-shard") for an equipment's.
/// </summary>
public sealed class BuyShardsForUncertainShardsCommandHandler(Player player) : ICommandHandler<BuyShardsForUncertainShardsCommand>
{
    public void Handle(ICommandContext context, BuyShardsForUncertainShardsCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        MetaLimits.CheckAmount(command.Amount);
        // Both ids are resolved and matched before any stackable moves, so a refused exchange
        // costs nothing.
        var cards = Shards.CardKind(player, command.ShardsId);
        var uncertain = Shards.UncertainKind(command.UncertainShardsId);
        // UncertainKind lets through only the two known kinds, so what is not the character kind
        // here is the equipment kind.
        var fits = uncertain.Equals(Shards.CharacterUncertain)
            ? cards.HasTag(SatchelTags.CharacterCardTag)
            : cards.HasTag(SatchelTags.EquipmentCardTag);
        if (!fits)
            throw new InvalidRequestException("The uncertain shards " + uncertain.Value + " do not exchange for " + cards.Id.Value + ".");
        // Withdrawing comes first, so a withdrawal that throws grants nothing. An amount of 5
        // takes 5 uncertain shards and gives 5 cards.
        player.Inventory.WithdrawStackable(uncertain, command.Amount);
        player.Inventory.RawInventory.GrantStackableItems(cards.Id, command.Amount);
    }
}

/// <summary>One level up of an item: the model's checks and its currencies, then the cards and the level.</summary>
internal static class Upgrades
{
    public static void LevelUp(Player player, int itemId, SatchelContentType type, IAnalytics analytics)
    {
        var id = MetaLimits.CheckItemId(itemId);
        var item = player.Inventory.GetItemWithId(id);
        var upgrades = player.UpgradeModel;
        // This is the level to reach, not the present one: an item at level 3 gives 4, and the
        // price below is asked for level 4.
        var level = upgrades.GetLevel(item, type) + 1;
        var price = upgrades.GetNextLevelPrice(level, item, type);
        // The model's upgrade runs before the cards are withdrawn and the level is written, so an
        // exception from it leaves both undone. The price was read beforehand, while the item
        // still had its old level.
        upgrades.ContentUpgradeLevel(id, type, analytics);
        // A price of zero has nothing to withdraw, so its stackable name is not used.
        if (price.StackablePrice.Price > 0)
            player.Inventory.WithdrawStackable(StackableItemId.ValueOf(price.StackablePrice.Name), price.StackablePrice.Price);
        if (type == SatchelContentType.Character)
            CharacterUtilities.SetCharacterLevel(item, level);
        else
            EquipmentUtilities.SetEquipmentLevel(item, level);
        // Records which item was upgraded and of what type, for the quest run that the calling
        // handler starts next.
        player.Quests.QuestsCounterContext.SetUpgradeContext([itemId], type);
    }
}

/// <summary>
/// Every character, then every equipment of the catalog that the player lacks and whose cards are held gets its cards
/// withdrawn and is granted at its start grade; content that cannot be granted or paid is skipped.
/// </summary>
internal static class CardExchange
{
    /// <summary>
    /// Catalog order decides who gets scarce cards, because the balance is read again for each
    /// blueprint. With 30 cards and two items costing 20 of the same card, the first is bought, 10
    /// remain and the second is skipped.
    /// </summary>
    public static void ExchangeAll(Player player, IAnalytics analytics)
    {
        var catalog = player.Catalog;
        foreach (var blueprint in catalog.GetBlueprints<CharacterBlueprint>())
        {
            ref readonly var meta = ref catalog.Meta.GetDefinition(blueprint);
            // Skipping owned content keeps a repeated record from paying twice for the same
            // character.
            if (player.Inventory.FindCharacterItem(meta.Id).IsExists || !meta.CanBeGranted || !CanPay(player, meta.CardPriceCurrency, meta.CardPriceAmount))
                continue;
            // The model's purchase comes before Pay, while the cards are still held; the
            // withdrawal and the grant are then done here.
            player.CardExchangeModel.BuyCharacterForCards(blueprint, analytics);
            Pay(player, meta.CardPriceCurrency, meta.CardPriceAmount);
            BackendContent.Grant(player, blueprint);
        }

        foreach (var blueprint in catalog.GetBlueprints<EquipmentBlueprint>())
        {
            ref readonly var meta = ref catalog.Meta.GetDefinition(blueprint);
            if (player.Inventory.FindEquipmentItem(meta.Id).IsExists || !meta.CanBeGranted || !CanPay(player, meta.CardPriceCurrency, meta.CardPriceAmount))
                continue;
            player.CardExchangeModel.BuyEquipmentForCards(blueprint, analytics);
            Pay(player, meta.CardPriceCurrency, meta.CardPriceAmount);
            BackendContent.Grant(player, blueprint);
        }
    }

    /// <summary>
    /// A price of zero or less can be paid even without a card kind, while a positive price without
    /// one cannot, so such content is skipped. Holding exactly the price is enough.
    /// </summary>
    private static bool CanPay(Player player, StackableItemId? card, int amount) =>
        amount <= 0 || (card is not null && player.Inventory.GetCardsAmount(card) >= amount);

    /// <summary>
    /// Relies on CanPay having passed; a free item withdraws nothing.
    /// </summary>
    private static void Pay(Player player, StackableItemId? card, int amount)
    {
        if (amount > 0 && card is not null)
            player.Inventory.WithdrawStackable(card, amount);
    }
}

/// <summary>Cards (stackables tagged "card") and the two uncertain kinds, granted by the records that name them.</summary>
internal static class Shards
{
    public static readonly StackableItemId CharacterUncertain = StackableItemId.ValueOf(Currencies.RobotRandomShard.Name);
    public static readonly StackableItemId EquipmentUncertain = StackableItemId.ValueOf(Currencies.WeaponRandomShard.Name);

    /// <summary>
    /// Accepts any stackable with the card tag, or one of the two uncertain kinds, in amounts from
    /// 1 to 1,000,000. The amount is checked first, so a bad one is refused without searching the
    /// catalog.
    /// </summary>
    public static void Grant(Player player, string? id, int amount)
    {
        MetaLimits.CheckAmount(amount);
        var stackable = Stackable(player, id);
        if (!stackable.HasTag(SatchelTags.CardTag) && !IsUncertain(stackable.Id))
            throw new InvalidRequestException("The stackable " + stackable.Id.Value + " is no shard.");
        player.Inventory.RawInventory.GrantStackableItems(stackable.Id, amount);
    }

    /// <summary>The catalog's stackables of the uncertain kinds.</summary>
    public static IEnumerable<StackableItem> UncertainKinds(Player player) =>
        player.Catalog.RawCatalog.StackableItems.Where(static stackable => IsUncertain(stackable.Id));

    public static StackableItem CardKind(Player player, string? id)
    {
        var stackable = Stackable(player, id);
        return stackable.HasTag(SatchelTags.CardTag)
            ? stackable
            : throw new InvalidRequestException("The stackable " + stackable.Id.Value + " is no card.");
    }

    /// <summary>
    /// Compares the id with the two known kinds and does not search the catalog, unlike CardKind.
    /// </summary>
    public static StackableItemId UncertainKind(string? id)
    {
        var kind = StackableItemId.ValueOf(id ?? string.Empty);
        return IsUncertain(kind) ? kind : throw new InvalidRequestException("The stackable '" + id + "' is no uncertain shard.");
    }

    private static bool IsUncertain(StackableItemId id) => id.Equals(CharacterUncertain) || id.Equals(EquipmentUncertain);

    /// <summary>
    /// Finds the stackable by a linear search of the catalog. An absent, empty or unknown id
    /// throws, so callers get an entry that exists and need no null check.
    /// </summary>
    private static StackableItem Stackable(Player player, string? id)
    {
        if (string.IsNullOrEmpty(id))
            throw new InvalidRequestException("A shard grant needs the shard's id.");
        var kind = StackableItemId.ValueOf(id);
        foreach (var stackable in player.Catalog.RawCatalog.StackableItems)
        {
            if (stackable.Id.Equals(kind))
                return stackable;
        }

        throw new InvalidRequestException("The catalog has no stackable '" + id + "'.");
    }
}
