using Veltrix.Common;
using Veltrix.Common.Logging;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Recipes;
using ItemKeys = Veltrix.Receipts.Quests.QuestConstants.Item;

namespace Veltrix.Receipts.Quests;

/// <summary>
/// The checked quests and quest groups of one catalog version. From a player's inventory it builds the player's
/// quests and groups, repairing a writable inventory on the way: items no description explains and items in unknown
/// states are withdrawn, quests of vanished groups are completed, and quests and groups without an item get one lazily.
/// </summary>
public sealed class QuestDescriptionsCollection<TQuestGroupDescription, TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>
    where TQuestGroupDescription : IQuestGroupDescription
    where TQuestDescription : IQuestDescription<TCounterSourceScriptContext, TLuaScriptContext>
{
    private static readonly ILog Log = LogManager.Create("Veltrix.Receipts.Quests.QuestDescriptionsCollection");

    private readonly HashSet<int> _knownStates =
        [(int)QuestState.Inactive, (int)QuestState.Active, (int)QuestState.CanCollect, (int)QuestState.Collected, (int)QuestState.Completed];

    private readonly HashSet<string> _groupIds;

    public QuestDescriptionsCollection(IReadOnlyList<TQuestGroupDescription> groups, IReadOnlyList<TQuestDescription> quests)
    {
        Groups = Ensure.NotNull(groups, nameof(groups));
        Ensure.NotNull(quests, nameof(quests));
        var byId = new Dictionary<string, TQuestDescription>(quests.Count, StringComparer.Ordinal);
        foreach (var quest in quests)
            byId.Add(quest.Id.Value, quest);
        Quests = byId;
        _groupIds = new HashSet<string>(groups.Select(static group => group.Id.Value), StringComparer.Ordinal);
    }

    public IReadOnlyList<TQuestGroupDescription> Groups { get; }

    /// <summary>Keyed by the lower-case id text, enumerated in collection order.</summary>
    public IReadOnlyDictionary<string, TQuestDescription> Quests { get; }

    /// <summary>The player's quests and groups over the given views, each a read-only snapshot or a writable entity.</summary>
    public QuestsCollection<TQuestGroupDescription, TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext> CreatePlayerCollection(
        ICatalog catalog,
        ProfileUnion profile,
        WalletUnion wallet,
        InventoryUnion inventory)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(profile);
        var quests = CollectQuests(wallet, inventory, Option<CurrencySource>.None, Option<ILootBoxOpenResolver>.None);
        var groups = CollectGroups(inventory, quests);
        return new QuestsCollection<TQuestGroupDescription, TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>(
            groups, quests, profile, catalog);
    }

    internal IReadOnlyList<Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>> CollectQuests(
        WalletUnion wallet,
        InventoryUnion inventory,
        Option<CurrencySource> currencySource,
        Option<ILootBoxOpenResolver> lootBoxOpenResolver)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(inventory);
        var context = new QuestContext(wallet, inventory, currencySource, lootBoxOpenResolver);
        var quests = new List<Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>>(Quests.Count);
        var made = new HashSet<string>(StringComparer.Ordinal);
        // A copy: repairs withdraw from the inventory being walked.
        foreach (var item in inventory.FindAllItems().ToList())
        {
            var attributes = item.Attributes;
            if (!HasType(attributes, QuestConstants.Catalog.Quest.Tag, StringComparison.OrdinalIgnoreCase))
                continue;

            if (!Quests.TryGetValue(item.BlueprintId.Value, out var description))
            {
                Withdraw(inventory, item);
                continue;
            }

            if (!made.Add(description.Id.Value))
            {
                SkipDuplicate(item);
                continue;
            }

            var complete = false;
            if (attributes.GetOptional(ItemKeys.Quest.GroupId).TryGetValue(out var groupId)
                && groupId is BundleStringValue
                && !_groupIds.Contains(groupId.AsString()))
            {
                if (inventory.IsReadonly)
                {
                    made.Remove(description.Id.Value);
                    continue;
                }

                complete = true;
            }

            if (attributes.GetIntOptional(ItemKeys.Quest.StateAttr).TryGetValue(out var state) && !_knownStates.Contains(state))
            {
                made.Remove(description.Id.Value);
                Withdraw(inventory, item);
                continue;
            }

            var quest = new Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>(context, description, attributes);
            quests.Add(quest);
            if (complete)
                quest.Complete(forceComplete: true);
        }

        if (made.Count == Quests.Count)
            return quests;
        foreach (var description in Quests.Values)
        {
            if (made.Contains(description.Id.Value))
                continue;
            var backing = CreateBackedBundle(inventory, description.Id.Value, QuestConstants.Catalog.Quest.Tag);
            quests.Add(new Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>(context, description, backing));
        }

        return quests;
    }

    internal IReadOnlyList<QuestGroup<TQuestGroupDescription, TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>> CollectGroups(
        InventoryUnion inventory,
        IReadOnlyList<Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>> quests)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(quests);
        var groups = new List<QuestGroup<TQuestGroupDescription, TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>>(Groups.Count);
        var made = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in inventory.FindAllItems().ToList())
        {
            var attributes = item.Attributes;
            // Exactly "quest_group": unlike quest items, letter case counts.
            if (!HasType(attributes, QuestConstants.Catalog.Group.Tag, StringComparison.Ordinal))
                continue;

            var description = Find(item.BlueprintId.Value);
            if (description is null)
            {
                Withdraw(inventory, item);
                continue;
            }

            if (!made.Add(description.Id.Value))
            {
                SkipDuplicate(item);
                continue;
            }

            groups.Add(new QuestGroup<TQuestGroupDescription, TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>(
                description, Pool(description, quests), attributes));
        }

        if (made.Count == Groups.Count)
            return groups;
        foreach (var description in Groups)
        {
            if (made.Contains(description.Id.Value))
                continue;
            var backing = CreateBackedBundle(inventory, description.Id.Value, QuestConstants.Catalog.Group.Tag);
            groups.Add(new QuestGroup<TQuestGroupDescription, TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>(
                description, Pool(description, quests), backing));
        }

        return groups;
    }

    /// <summary>
    /// The attributes of an item that does not exist yet: on a read-only inventory an empty bundle that refuses writes;
    /// on a writable one a lazy bundle whose first write grants the item, marked with the tag, without a catalog check.
    /// </summary>
    internal static BundleUnion CreateBackedBundle(InventoryUnion inventory, string itemId, Tag tag)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(itemId);
        ArgumentNullException.ThrowIfNull(tag);
        if (inventory.IsReadonly)
            return new BundleUnion(ReadonlyBundle.Empty);
        return new BundleUnion(new LazyBundle(inventory, itemId, ItemKeys.TypeAttr, tag.Value));
    }

    private static bool HasType(BundleUnion attributes, Tag tag, StringComparison comparison) =>
        attributes.GetOptional(ItemKeys.TypeAttr).TryGetValue(out var type)
        && type is BundleStringValue
        && string.Equals(type.AsString(), tag.Value, comparison);

    private static void Withdraw(InventoryUnion inventory, ItemUnion item)
    {
        if (!inventory.IsReadonly)
            inventory.WithdrawItem(item.Id);
    }

    // Two items of one blueprint: the first one counts; the other is left as it is, since either may be the real one.
    private static void SkipDuplicate(ItemUnion item) =>
        Log.Warn("Item {item_id} repeats quest state of blueprint {blueprint_id}; it is skipped", [item.Id.Value, item.BlueprintId.Value]);

    private static IReadOnlyList<Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>> Pool(
        TQuestGroupDescription description,
        IReadOnlyList<Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>> quests)
    {
        var pool = new List<Quest<TQuestDescription, TCounterSourceScriptContext, TLuaScriptContext>>();
        foreach (var quest in quests)
        {
            // A quest the player holds in this group stays in its pool after the filter stops taking it, so the
            // group still retires it and its reward can still be collected; the group never draws it again.
            if (description.QuestsFilter.IsInPool(quest.Description)
                || (quest.GroupIdText.TryGetValue(out var groupId) && string.Equals(groupId, description.Id.Value, StringComparison.Ordinal)))
                pool.Add(quest);
        }

        return pool;
    }

    private TQuestGroupDescription? Find(string id)
    {
        foreach (var group in Groups)
        {
            if (string.Equals(group.Id.Value, id, StringComparison.Ordinal))
                return group;
        }

        return default;
    }
}
