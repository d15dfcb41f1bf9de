/*
 * Turns backend events, purchases and loot box definitions into one ReceivedReward for the client
 * to show. A static entry makes a private builder, feeds it through the Add and Parse helpers, and
 * ends with Build, which sorts the lists in place and writes them out category by category. The
 * helpers share the builder's lists, and repeated currencies and stacks merge there unless the
 * entry asks for separate ones. Amounts travel as a least and a most: a grant that already
 * happened has both equal, while a possible drop may have a range. Build must come last, since
 * what is added after it does not reach the reward.
 */
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Meta.Utils;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Gateway.Client.Domain.Model.Purchases;
using Veltrix.Sandbox;
using QorPlay.Catalog;

namespace Vantor.Model;

/// <summary>
/// The one maker of <see cref="ReceivedReward"/>: what the backend granted, or what a loot box can give, as item
/// rewards in a fixed category order and unlocks by rarity. A builder lives only inside one of the static entries.
/// </summary>
public struct RewardBuilder
{
    public static readonly BundlePath PackIdPath = "PackId";
    /// <summary>
    /// Attribute that ParseLootBox reads from a loot box thing to set its priority; a thing without
    /// it counts as Main.
    /// </summary>
    public static readonly BundlePath RewardPriorityPath = "RewardPriority";
    /// <summary>
    /// Compared ordinally with the path of a BundleValueChanged event, so the letter case has to
    /// match exactly.
    /// </summary>
    public const string BattlePassPath = "battlepass";

    /// <summary>
    /// When false, AddStackable appends equal things instead of summing them. Only FromWheel asks
    /// for that, because two sectors with the same currency must stay two sectors.
    /// </summary>
    private readonly bool _stackItems;
    private readonly List<PrioritizedItem<Stackable<Currency>>> _currencies;
    private readonly List<PrioritizedItem<Stackable<EquipmentBlueprint>>> _equipmentShards;
    private readonly List<PrioritizedItem<Stackable<CharacterBlueprint>>> _characterShards;
    private readonly List<PrioritizedItem<EquipmentBlueprint>> _equipmentUnlocks;
    private readonly List<PrioritizedItem<CharacterBlueprint>> _characterUnlocks;
    private readonly List<PrioritizedItem<Thing<EquipmentBlueprint>>> _equipment;
    private readonly List<PrioritizedItem<Thing<CharacterBlueprint>>> _characters;
    private readonly List<PrioritizedItem<BattleModeBlueprint>> _modes;
    /// <summary>
    /// Holds chest ids only; Build looks up the loot box and view of each id in the catalog's chest
    /// configuration.
    /// </summary>
    private readonly List<PrioritizedItem<string>> _chests;
    private readonly List<PrioritizedItem<RewardItemType>> _bundleValues;
    /// <summary>
    /// Stacks known only by their StackableItemId. Events, loot boxes and daily deals all put their
    /// stacks here, so equal ids from one source can be summed.
    /// </summary>
    private readonly List<PrioritizedItem<Stackable<StackableItemId>>> _uncertainShards;
    /// <summary>
    /// Least and most amount per pack id, with the priority of the first pack added under that id.
    /// </summary>
    private readonly Dictionary<string, PrioritizedItem<(int Min, int Max)>> _packs;

    /// <summary>
    /// Creates the whole set of collections, because the helpers and Build use them without null
    /// checks. The capacity is only a starting size, so a low guess costs a regrowth and loses
    /// nothing.
    /// </summary>
    private RewardBuilder(int capacity, bool stackItems)
    {
        _stackItems = stackItems;
        _currencies = new(capacity);
        _equipmentShards = new(capacity);
        _characterShards = new(capacity);
        _equipmentUnlocks = new(capacity);
        _characterUnlocks = new(capacity);
        _equipment = new(capacity);
        _characters = new(capacity);
        _modes = new(capacity);
        _chests = new(capacity);
        _bundleValues = new(capacity);
        _uncertainShards = new(capacity);
        _packs = new(capacity, StringComparer.Ordinal);
    }

    public static ReceivedReward FromCommandResult(SandboxCommandExecutionResult result, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(result);
        ArgumentNullException.ThrowIfNull(catalog);
        // One event adds at most one entry to one list, so the event count is enough room for any
        // of them.
        var builder = new RewardBuilder(result.Events.Count, stackItems: true);
        foreach (var @event in result.Events)
        {
            // Events are taken in the order of the result, and that order survives in the reward
            // wherever Build does not sort by rarity.
            builder.AddRewardForEvent(@event, catalog);
        }

        return builder.Build(catalog);
    }

    /// <summary>
    /// The level-up is not looked up here: its rewards are already among the events of the result.
    /// </summary>
    public static ReceivedReward FromLevelUp(SandboxCommandExecutionResult result, ISatchelServerCatalog catalog) =>
        FromCommandResult(result, catalog);

    /// <summary>The same reward as <see cref="FromCommandResult"/>: a level-up shows no taverns or unlocks.</summary>
    public static ReceivedReward FromLevelUpWithUnlocks(SandboxCommandExecutionResult result, LevelIndex level, ISatchelServerCatalog catalog) =>
        FromCommandResult(result, catalog);

    /// <summary>
    /// The same reward as <see cref="FromCommandResult"/>; the predicate is asked once per level, in order, and its
    /// answers change nothing.
    /// </summary>
    public static ReceivedReward FromLevelUpWithUnlocks(SandboxCommandExecutionResult result, LevelIndex[] levels,
        Func<LevelIndex, bool> isTavern, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(levels);
        ArgumentNullException.ThrowIfNull(isTavern);
        // Built before the predicate is asked, so a null result or catalog throws without a single
        // call to isTavern.
        var reward = FromCommandResult(result, catalog);
        foreach (var level in levels)
        {
            isTavern(level);
        }

        return reward;
    }

    public static ReceivedReward FromPurchaseTransaction(IPurchaseTransaction transaction, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(transaction);
        ArgumentNullException.ThrowIfNull(catalog);
        var events = transaction.Transaction.Events;
        var builder = new RewardBuilder(events.Count, stackItems: true);
        foreach (var envelope in events)
        {
            // A null envelope becomes a null event, which matches no case in AddRewardForEvent and
            // is passed over instead of failing the whole purchase.
            builder.AddRewardForEvent(envelope?.Event, catalog);
        }

        return builder.Build(catalog);
    }

    /// <summary>The reward of reaching the level: its strict loot box, or nothing.</summary>
    public static ReceivedReward FromLevelUp(LevelIndex level, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var builder = new RewardBuilder(8, stackItems: true);
        // A level without a reward loot box skips the parsing, and Build then returns a reward
        // with empty lists, not null.
        if (catalog.PlayerProgression[level].RewardLootBox is { } lootBox)
        {
            ParseStrictLootBox(ref builder, lootBox);
        }

        return builder.Build(catalog);
    }

    public static ReceivedReward FromStrictLootBox(StrictLootBox lootBox, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var builder = new RewardBuilder(8, stackItems: true);
        ParseStrictLootBox(ref builder, lootBox);
        return builder.Build(catalog);
    }

    /// <summary>What one opening of a random chest gives when every drawn thing is granted; empty for none.</summary>
    public static ReceivedReward FromChest(LootBox? lootBox, ISatchelServerCatalog catalog) => FromChest(lootBox, DefaultLootBoxResolver.Instance, catalog);

    /// <summary>
    /// What one opening of a random chest gives under the resolver of that opening: each currency, stack and item it
    /// may drop with the least and the most one opening gives, and the chests it names; empty for none.
    /// </summary>
    public static ReceivedReward FromChest(LootBox? lootBox, ILootBoxOpenResolver resolver, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        ArgumentNullException.ThrowIfNull(catalog);
        var builder = new RewardBuilder(8, stackItems: true);
        // ParseChest returns at once for a null loot box, so the caller gets an empty reward and
        // needs no null check of its own.
        ParseChest(ref builder, lootBox, resolver, catalog);
        return builder.Build(catalog);
    }

    /// <summary>As <see cref="FromChest(LootBox?, ISatchelServerCatalog)"/> for the catalog's loot box of that id; none when the catalog lacks it.</summary>
    public static ReceivedReward? ByLootBoxId(LootBoxId lootBoxId, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(lootBoxId);
        ArgumentNullException.ThrowIfNull(catalog);
        // Null means the catalog does not know the id, which differs from a known loot box with
        // nothing in it: that one gives an empty reward.
        return catalog.RawCatalog.FindLootBox(lootBoxId).TryGetValue(out var lootBox) ? FromChest(lootBox, catalog) : null;
    }

    /// <summary>What each entry of the loot box can give, equal currencies summed.</summary>
    public static ReceivedReward FromLootBox(LootBox lootBox, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(lootBox);
        ArgumentNullException.ThrowIfNull(catalog);
        var builder = new RewardBuilder(8, stackItems: true);
        // Without a resolver no entry is refused: currencies, stackables and known chests all
        // count, whatever the player owns. Item entries are still left out by ParseLootBox.
        ParseLootBox(ref builder, lootBox, catalog, resolver: null);
        return builder.Build(catalog);
    }

    /// <summary>
    /// What buying an offer gives the player from its container: the entries the purchase's own resolver grants
    /// (currencies, shards, a chest as the chest; never an item), equal ones summed.
    /// </summary>
    public static ReceivedReward FromOffer(LootBox container, Player player)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(player);
        var builder = new RewardBuilder(8, stackItems: true);
        // The resolver is built from this player, so the same container can give different rewards
        // to two players. It is new for each call.
        ParseLootBox(ref builder, container, player.Catalog, new UniqueContentLootBoxResolver(player));
        return builder.Build(player.Catalog);
    }

    /// <summary>The lucky wheel's sectors: every entry the player's content allows, each a reward of its own.</summary>
    public static ReceivedReward FromWheel(LootBox lootBox, IPlayerModel player, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(lootBox);
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(catalog);
        // The resolver needs the player's own data, so a player that is not loaded is an error
        // here and not an empty wheel.
        var owner = player.Player ?? throw new InvalidOperationException("The lucky wheel needs a loaded player.");
        // Stacking is off: two sectors of 100 of the same currency give two rewards of 100, where
        // another entry would show a single 200.
        var builder = new RewardBuilder(lootBox.Groups.Count, stackItems: false);
        ParseLootBox(ref builder, lootBox, catalog, new UniqueContentLootBoxResolver(owner));
        return builder.Build(catalog);
    }

    /// <summary>Shards of a kind still to be decided, each amount an entry of its own.</summary>
    public static ReceivedReward FromUncertainShards(IPlayerModel player, IEnumerable<StackableItemAmount> uncertainShardAmounts)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(uncertainShardAmounts);
        var catalog = (player.Player ?? throw new InvalidOperationException("Uncertain shards need a loaded player.")).Catalog;
        var builder = new RewardBuilder(0, stackItems: true);
        foreach (var amount in uncertainShardAmounts)
        {
            ArgumentNullException.ThrowIfNull(amount);
            // Added straight to the list, past AddStackable, which would sum equal ids although
            // stacking is on here. The fixed amount serves as both least and most; an amount below
            // 1 is dropped later by Build.
            builder._uncertainShards.Add(new(new(amount.Id, amount.Amount, amount.Amount), RewardPriority.Main));
        }

        return builder.Build(catalog);
    }

    /// <summary>
    /// What a daily deal sells, as the grant of its purchase will read: a stack as the shards the backend grants, money
    /// as its currency; an empty slot sells nothing.
    /// </summary>
    public static ReceivedReward FromDailyDeal(DailyDealContent content, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var builder = new RewardBuilder(1, stackItems: true);
        // An invalid slot or an amount of zero or less leaves the builder empty, so the id is not
        // turned into a currency or stack at all.
        if (content.IsValid && content.Amount > 0)
        {
            // A content type other than these two adds nothing and gives an empty reward.
            switch (content.Type)
            {
                case DailyDealContentType.Stackable:
                    builder.AddStackable(builder._uncertainShards, StackableItemId.ValueOf(content.Id), content.Amount, content.Amount, RewardPriority.Main);
                    break;
                case DailyDealContentType.Currency:
                    // Goes through AddCurrency and so follows the same filter as granted money: a
                    // technical currency would not show.
                    builder.AddCurrency(Currency.ValueOf(content.Id), content.Amount, content.Amount, RewardPriority.Main);
                    break;
            }
        }

        return builder.Build(catalog);
    }

    public static Rarity GetStackableItemRarity(StackableItemId id, ISatchelServerCatalog catalog) => Rarity.None;

    /// <summary>
    /// Picks the list by the event's type. Events that match no case, null among them, are skipped,
    /// because a command result may also carry events that are no reward.
    /// </summary>
    private void AddRewardForEvent(IEvent? @event, ISatchelServerCatalog catalog)
    {
        switch (@event)
        {
            case MoneyReceived money:
                // The granted amount is exact, so it is passed as both ends of the range. Two
                // grants of 50 of one currency end as a single 100 to 100.
                AddCurrency(money.Currency, money.Amount, money.Amount, RewardPriority.Main);
                break;
            case ItemGranted item:
                AddItem(item.ItemBlueprintId.Value, catalog);
                break;
            // A chest's draw may be shards alone: leaving them out would reveal an empty reward the player paid for.
            case StackableItemsReceived stackable when stackable.Amount > 0:
                AddStackable(_uncertainShards, stackable.Id, stackable.Amount, stackable.Amount, RewardPriority.Main);
                break;
            // A missing path compares as null and does not match, so the event is skipped without
            // an exception.
            case BundleValueChanged changed when string.Equals(changed.Path?.Value, BattlePassPath, StringComparison.Ordinal):
                AddBattlePass(changed);
                break;
        }
    }

    /// <summary>
    /// Finds out what a blueprint id stands for by asking the character registry first and the
    /// equipment registry second. An id known to neither adds nothing. Items are not merged, so the
    /// same id granted twice gives two entries.
    /// </summary>
    private void AddItem(string blueprintId, ISatchelServerCatalog catalog)
    {
        catalog.GetRegistry(out Registry<CharacterBlueprint> characters);
        if (characters.TryGetBlueprint(blueprintId, out var character))
        {
            _characters.Add(new(new Thing<CharacterBlueprint>(character), RewardPriority.Main));
            // Returning here keeps one id from being added both as a character and as equipment.
            return;
        }

        catalog.GetRegistry(out Registry<EquipmentBlueprint> equipment);
        if (equipment.TryGetBlueprint(blueprintId, out var item))
        {
            _equipment.Add(new(new Thing<EquipmentBlueprint>(item), RewardPriority.Main));
        }
    }

    // The pass counts as granted when it appears, or when it turns from off to on.
    private void AddBattlePass(BundleValueChanged changed)
    {
        // The first test also fills old, so AsBool is called on it only when an old value exists.
        // Off to on adds the pass; on to on and on to off add nothing.
        if (!changed.OldValue.TryGetValue(out var old) || (!old.AsBool() && changed.NewValue.AsBool()))
        {
            _bundleValues.Add(new(RewardItemType.BattlePass, RewardPriority.Main));
        }
    }

    /// <summary>
    /// Currencies named here are kept out of rewards altogether, since AddCurrency is the only way
    /// into the currency list.
    /// </summary>
    private static bool IsTechnicalCurrency(Currency currency) => currency == Currencies.AdsViewPoint;

    private void AddCurrency(Currency currency, int minAmount, int maxAmount, RewardPriority priority)
    {
        ArgumentNullException.ThrowIfNull(currency);
        // Checked before anything is stored, so a result with only this currency ends as an empty
        // reward, which callers can test by its item count.
        if (IsTechnicalCurrency(currency))
        {
            return;
        }

        AddStackable(_currencies, currency, minAmount, maxAmount, priority);
    }

    /// <summary>
    /// Sums the ranges of equal pack ids, whatever the stacking setting: 1 to 2 and then 3 to 5
    /// become 4 to 7. The first priority stays.
    /// </summary>
    private void AddPack(string id, int minAmount, int maxAmount, RewardPriority priority)
    {
        if (_packs.TryGetValue(id, out var held))
        {
            _packs[id] = new((held.Item.Min + minAmount, held.Item.Max + maxAmount), held.Priority);
        }
        else
        {
            _packs.Add(id, new((minAmount, maxAmount), priority));
        }
    }

    /// <summary>
    /// Adds a thing with its range or, when stacking, widens the entry that already holds an equal
    /// one: 10 to 20 plus 5 to 5 becomes 15 to 25. The merged entry keeps its place in the list but
    /// takes the newer priority. The method can be readonly because it changes the list's content
    /// and not the field.
    /// </summary>
    private readonly void AddStackable<T>(List<PrioritizedItem<Stackable<T>>> list, T item, int minAmount, int maxAmount, RewardPriority priority)
    {
        if (_stackItems)
        {
            for (var i = 0; i < list.Count; i++)
            {
                var held = list[i].Item;
                // Equality is that of T itself, so what counts as the same currency or stack is
                // decided by that type.
                if (EqualityComparer<T>.Default.Equals(held.Item, item))
                {
                    list[i] = new(new(item, held.MinAmount + minAmount, held.MaxAmount + maxAmount), priority);
                    return;
                }
            }
        }

        // Reached when stacking is off or when no equal thing is held yet.
        list.Add(new(new(item, minAmount, maxAmount), priority));
    }

    /// <summary>
    /// Copies the content of a strict loot box into the builder without drawing or asking a
    /// resolver: what is listed is given. Everything gets Main priority, as no attributes are read
    /// here.
    /// </summary>
    private static void ParseStrictLootBox(ref RewardBuilder builder, in StrictLootBox lootBox)
    {
        for (var i = 0; i < lootBox.Currency.Length; i++)
        {
            var currency = lootBox.Currency[i];
            builder.AddCurrency(currency.Item, currency.MinAmount, currency.MaxAmount, RewardPriority.Main);
        }

        for (var i = 0; i < lootBox.Equipment.Length; i++)
        {
            // One entry per listed blueprint, so a blueprint listed twice is shown twice.
            builder._equipment.Add(new(new Thing<EquipmentBlueprint>(lootBox.Equipment[i]), RewardPriority.Main));
        }

        for (var i = 0; i < lootBox.Characters.Length; i++)
        {
            builder._characters.Add(new(new Thing<CharacterBlueprint>(lootBox.Characters[i]), RewardPriority.Main));
        }

        for (var i = 0; i < lootBox.Chests.Length; i++)
        {
            builder._chests.Add(new(lootBox.Chests[i], RewardPriority.Main));
        }

        // Shards are granted too: a level or a track step that gives them names them.
        for (var i = 0; i < lootBox.Shards.Length; i++)
        {
            var shards = lootBox.Shards[i];
            builder.AddStackable(builder._uncertainShards, shards.Item, shards.MinAmount, shards.MaxAmount, RewardPriority.Main);
        }
    }

    // The chest's content as its popup lists it: an item once whatever its count, a stack as shards of that kind.
    private static void ParseChest(ref RewardBuilder builder, LootBox? lootBox, ILootBoxOpenResolver resolver, ISatchelServerCatalog catalog)
    {
        if (lootBox is null)
        {
            return;
        }

        // ChestContent works out what can drop under the resolver; this loop only sorts its answer
        // into the builder's lists, taking Least and Most as the range of one opening.
        foreach (var (thing, odds) in ChestContent.Of(lootBox, resolver, catalog))
        {
            switch (thing.Kind)
            {
                case ChestThingKind.Currency:
                    builder.AddCurrency(Currency.ValueOf(thing.Id), odds.Least, odds.Most, RewardPriority.Main);
                    break;
                case ChestThingKind.Item:
                    // The odds are not passed on, because an item reward has no amount to show. An
                    // id that neither registry knows is left out.
                    builder.AddItem(thing.Id, catalog);
                    break;
                case ChestThingKind.Stack:
                    builder.AddStackable(builder._uncertainShards, StackableItemId.ValueOf(thing.Id), odds.Least, odds.Most, RewardPriority.Main);
                    break;
                case ChestThingKind.Chest:
                    builder._chests.Add(new(thing.Id, RewardPriority.Main));
                    break;
            }
        }
    }

    /// <summary>
    /// Walks the entries group by group and adds what the resolver grants. No draw takes place: the
    /// result lists what the entries can give, with their full ranges, and not what one opening
    /// would give.
    /// </summary>
    private static void ParseLootBox(ref RewardBuilder builder, LootBox lootBox, ISatchelServerCatalog catalog, ILootBoxOpenResolver? resolver)
    {
        foreach (var group in lootBox.Groups)
        {
            foreach (var entry in group.Entries)
            {
                var thing = entry.Thing;
                // Read per entry, so one loot box can mix priorities. When equal things merge, the
                // priority of the later entry wins.
                var priority = thing.Attributes.GetEnumOptional<RewardPriority>(RewardPriorityPath).GetOrElse(RewardPriority.Main);
                switch (thing)
                {
                    case LootBoxThingCurrency currency:
                        // A null resolver stands for accepting everything; otherwise only the
                        // Grant decision lets the entry in.
                        if (resolver is null || resolver.Visit(currency) == LootBoxThingDecision.Grant)
                        {
                            builder.AddCurrency(currency.Currency, currency.MinAmount, currency.MaxAmount, priority);
                        }

                        break;
                    case LootBoxThingCustom custom:
                        // The resolver is asked before the chest is looked up. A custom thing
                        // whose name is no chest in the configuration is dropped even when
                        // granted, so Build receives only ids that were found.
                        if ((resolver is null || resolver.Visit(custom) == LootBoxThingDecision.Grant)
                            && LootBoxExtension.FindChestById(custom.Name, catalog.ChestsConfig).TryGetValue(out var chest))
                        {
                            builder._chests.Add(new(chest.Id, priority));
                        }

                        break;
                    case LootBoxThingItem item:
                        // The resolver is shown the item in its turn, but its answer is not used:
                        // items add no reward on this path.
                        resolver?.Visit(item);
                        break;
                    case LootBoxThingStackableItem stackable:
                        if (resolver is null || resolver.Visit(stackable) == LootBoxThingDecision.Grant)
                        {
                            builder.AddStackable(builder._uncertainShards, stackable.ItemId, stackable.MinQuantity, stackable.MaxQuantity, priority);
                        }

                        break;
                }
            }
        }
    }

    /// <summary>
    /// Writes the lists out in a fixed order: currencies, equipment, characters, modes, chests,
    /// packs, bundle values, then stacks. Unlocks go to a list of their own. Within a category the
    /// order is the order of adding, except where a rarity sort comes first.
    /// </summary>
    private readonly ReceivedReward Build(ISatchelServerCatalog catalog)
    {
        StableSort(_equipmentShards, e => SatchelItemsUtilities.GetRarity(catalog, e.Item.Item), descending: false);
        // Lowest rarity first among the granted things, while the unlocks below run from the
        // highest down.
        StableSort(_equipment, e => SatchelItemsUtilities.GetRarity(catalog, e.Item.Blueprint), descending: false);
        StableSort(_characterShards, e => SatchelItemsUtilities.GetRarity(catalog, e.Item.Item), descending: false);
        StableSort(_characters, e => SatchelItemsUtilities.GetRarity(catalog, e.Item.Blueprint), descending: false);

        var items = new List<IReward>(_currencies.Count + _equipmentShards.Count + _characterShards.Count + _equipment.Count
            + _characters.Count + _modes.Count + _chests.Count + _packs.Count + _uncertainShards.Count);
        foreach (var (currency, priority) in _currencies)
        {
            // Dropped only when both ends are below 1. A range of 0 to 3 stays, as it may still
            // give something; 0 to 0 goes.
            if (currency.MinAmount >= 1 || currency.MaxAmount >= 1)
            {
                items.Add(new CurrencyReward(currency.Item.Name, priority, currency.MinAmount, currency.MaxAmount));
            }
        }

        foreach (var (thing, priority) in _equipment)
        {
            // Rank and level are those the Thing took on when it was made from the blueprint
            // alone; no event or loot box sets them here.
            items.Add(new EquipmentItemReward(catalog.GetDefinition(thing.Blueprint).Id, priority, thing.Blueprint, new Grade(thing.Rank, thing.Level)));
        }

        foreach (var (thing, priority) in _characters)
        {
            items.Add(new CharacterItemReward(catalog.GetDefinition(thing.Blueprint).Id, priority, thing.Blueprint, new Grade(thing.Rank, thing.Level)));
        }

        foreach (var (mode, priority) in _modes)
        {
            // The typed variable picks the catalog's provider for battle modes, so GetDefinition
            // returns the definition that carries Mode.
            IDefinitionProvider<BattleModeBlueprint, BattleModeDefinition> modes = catalog;
            items.Add(new BaseReward(RewardItemType.Mode, modes.GetDefinition(mode).Mode.ToString(), priority));
        }

        foreach (var (id, priority) in _chests)
        {
            // A chest may lack a loot box or a view id; both become empty strings so that the
            // reward holds no nulls.
            ref readonly var chest = ref catalog.ChestsConfig.GetChestById(id);
            items.Add(new ChestReward(id, chest.LootBoxId ?? string.Empty, chest.ViewId ?? string.Empty, priority));
        }

        foreach (var (id, pack) in _packs)
        {
            items.Add(new PackReward(id, pack.Priority, pack.Item.Min, pack.Item.Max));
        }

        foreach (var (type, priority) in _bundleValues)
        {
            // There is no catalog entry behind a bundle value, so the name of its type serves as
            // the id.
            items.Add(new BaseReward(type, type.ToString(), priority));
        }

        foreach (var (shard, priority) in _uncertainShards)
        {
            // Same rule as for currencies. It also removes zero amounts that were added to the
            // list directly.
            if (shard.MinAmount >= 1 || shard.MaxAmount >= 1)
            {
                items.Add(new UncertainShardReward(shard.Item.Value, priority, shard.MinAmount, shard.MaxAmount));
            }
        }

        var unlocks = new List<IReward>(_characterUnlocks.Count + _equipmentUnlocks.Count);
        foreach (var (character, priority) in _characterUnlocks)
        {
            // No grade is passed, unlike for the granted characters above.
            unlocks.Add(new CharacterItemReward(catalog.GetDefinition(character).Id, priority, character));
        }

        foreach (var (equipment, priority) in _equipmentUnlocks)
        {
            unlocks.Add(new EquipmentItemReward(catalog.GetDefinition(equipment).Id, priority, equipment));
        }

        // Characters were added before equipment and the sort is stable, so at equal rarity a
        // character comes before equipment.
        StableSort(unlocks, u => u.GetRarity(catalog), descending: true);
        // The read-only wrappers sit on lists made in this call and held nowhere else, so the
        // reward does not change after it is returned.
        return new ReceivedReward(items.AsReadOnly(), unlocks.AsReadOnly());
    }

    // Equal rarities keep their order, so a reward screen shows the same sequence every time.
    private static void StableSort<T>(List<T> list, Func<T, Rarity> rarity, bool descending)
    {
        // Insertion sort: everything before i is already in order. Descending, rarities 1, 3, 2
        // become 3, 1, 2 and then 3, 2, 1. The work grows with the square of the count, which
        // suits short reward lists. Empty and single lists skip the loop.
        for (var i = 1; i < list.Count; i++)
        {
            var moved = list[i];
            var key = rarity(moved);
            var j = i - 1;
            // The comparison is strict, so the walk stops at an equal rarity and the moved element
            // stays behind it. With "or equal" here, equal elements would change places.
            while (j >= 0 && (descending ? rarity(list[j]) < key : rarity(list[j]) > key))
            {
                list[j + 1] = list[j];
                j--;
            }

            // j now points at the last element that stays in front, or is -1 when the moved one
            // belongs at the start.
            list[j + 1] = moved;
        }
    }
}
