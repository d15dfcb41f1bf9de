/*
 * Holds the content of a catalog and answers lookups by id or tag from indexes the constructor
 * fills. The constructor first copies the list sections, then indexes loot boxes and stackable
 * items by id, and last groups blueprints by tag. A duplicate id, or a loot box group whose odds
 * can't be worked out, stops construction with an exception, so an instance that exists has passed
 * those checks. Blueprint ids need no such check, since they arrive as the keys of a map.
 */
using System.Collections.ObjectModel;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.StackableItems;

namespace Veltrix.Domain.Model.Catalogs;

/// <summary>
/// Catalog content with its indexes, all built once here. The list sections are private copies; the blueprint map,
/// the push-message map and the progressions are held as given and must not change afterwards.
/// </summary>
public sealed class CatalogData : ICatalogData
{
    /// <summary>
    /// Static fields are set in textual order, so this constructor call runs before NoBlueprints is
    /// assigned; the constructor must not read that field, or it would see null here.
    /// </summary>
    public static readonly CatalogData Empty = new(
        ReadonlyBundle.Empty,
        [],
        [],
        new Dictionary<ItemBlueprintId, ItemBlueprint>(),
        [],
        [],
        [],
        new Dictionary<PushNotificationDescriptionId, PushNotificationDescription>(),
        CatalogProgressions.Empty,
        []);

    private static readonly IReadOnlyList<ItemBlueprint> NoBlueprints = [];

    /// <summary>
    /// Filled only in the constructor; the finders just read these tables.
    /// </summary>
    private readonly Dictionary<LootBoxId, LootBox> _lootBoxesById = [];
    private readonly Dictionary<StackableItemId, StackableItem> _stackableItemsById = [];
    private readonly Dictionary<Tag, IReadOnlyList<ItemBlueprint>> _blueprintsByTag = [];

    public CatalogData(
        IReadonlyBundle settings,
        IEnumerable<BundlePath> settingsHiddenFromClient,
        IEnumerable<ExperimentDescription> experiments,
        IReadOnlyDictionary<ItemBlueprintId, ItemBlueprint> itemBlueprints,
        IEnumerable<LootBox> lootBoxes,
        IEnumerable<StackableItem> stackableItems,
        IEnumerable<CurrencyDescription> currencies,
        IReadOnlyDictionary<PushNotificationDescriptionId, PushNotificationDescription> pushNotificationMessages,
        CatalogProgressions progressions,
        IEnumerable<Leaderboard> leaderboards)
    {
        Settings = Ensure.NotNull(settings, nameof(settings));
        Experiments = [.. Ensure.NotNull(experiments, nameof(experiments))];
        Currencies = [.. Ensure.NotNull(currencies, nameof(currencies))];
        Leaderboards = [.. Ensure.NotNull(leaderboards, nameof(leaderboards))];
        ItemBlueprintsById = Ensure.NotNull(itemBlueprints, nameof(itemBlueprints));
        LootBoxes = [.. Ensure.NotNull(lootBoxes, nameof(lootBoxes))];
        StackableItems = [.. Ensure.NotNull(stackableItems, nameof(stackableItems))];
        SettingsHiddenFromClient = [.. Ensure.NotNull(settingsHiddenFromClient, nameof(settingsHiddenFromClient))];
        PushNotificationMessages = pushNotificationMessages;
        Progressions = progressions;
        // A snapshot of the map's values, in its enumeration order. The tag index is built from it
        // too, so a later change to the map would show in id lookups but not in this list or the
        // tags.
        ItemBlueprints = [.. itemBlueprints.Values];

        // Loops over the stored copy, not the parameter, which may be a lazy sequence that has
        // already been consumed.
        foreach (var lootBox in LootBoxes)
        {
            // TryAdd leaves the first entry in place and returns false on a repeated id, which is
            // refused here so that an id has one answer.
            if (!_lootBoxesById.TryAdd(lootBox.Id, lootBox))
                throw CatalogDuplicates.Error("loot box", lootBox.Id);
            // A screen that shows a loot box's odds must never meet a group they cannot be worked out for.
            foreach (var group in lootBox.Groups)
            {
                // A null result means the group is fine; a non-null one is the reason, and it
                // becomes the end of the message.
                if (LootBoxOdds.Unbounded(group) is { } why)
                    throw new CatalogException("Loot box '" + lootBox.Id + "', group '" + group.Id + "': " + why);
            }
        }

        foreach (var stackable in StackableItems)
        {
            if (!_stackableItemsById.TryAdd(stackable.Id, stackable))
                throw CatalogDuplicates.Error("stackable item", stackable.Id);
        }

        // Grouped in growable lists first, in blueprint order: A tagged x and y, then B tagged y,
        // give x = [A] and y = [A, B].
        var byTag = new Dictionary<Tag, List<ItemBlueprint>>();
        foreach (var blueprint in ItemBlueprints)
        {
            foreach (var tag in blueprint.Tags)
            {
                if (!byTag.TryGetValue(tag, out var tagged))
                    byTag.Add(tag, tagged = []);
                tagged.Add(blueprint);
            }
        }

        // Wrapped because the finder returns these lists directly; a bare List could be cast back
        // and changed by a caller, altering the index for everyone.
        foreach (var (tag, tagged) in byTag)
            _blueprintsByTag.Add(tag, new ReadOnlyCollection<ItemBlueprint>(tagged));
    }

    public IReadonlyBundle Settings { get; }

    public IReadOnlyList<BundlePath> SettingsHiddenFromClient { get; }

    public IReadOnlyList<ExperimentDescription> Experiments { get; }

    public IReadOnlyList<ItemBlueprint> ItemBlueprints { get; }

    public IReadOnlyDictionary<ItemBlueprintId, ItemBlueprint> ItemBlueprintsById { get; }

    public IReadOnlyList<LootBox> LootBoxes { get; }

    public IReadOnlyList<StackableItem> StackableItems { get; }

    public IReadOnlyList<CurrencyDescription> Currencies { get; }

    public IReadOnlyDictionary<PushNotificationDescriptionId, PushNotificationDescription> PushNotificationMessages { get; }

    public CatalogProgressions Progressions { get; }

    public IReadOnlyList<Leaderboard> Leaderboards { get; }

    public Option<ItemBlueprint> FindItemBlueprint(ItemBlueprintId id) =>
        ItemBlueprintsById.TryGetValue(id, out var blueprint) ? Option.Some(blueprint) : Option<ItemBlueprint>.None;

    /// <summary>
    /// An unknown tag gives the shared empty list, so callers can loop without a null test; a null
    /// tag is refused.
    /// </summary>
    public IReadOnlyList<ItemBlueprint> FindItemBlueprints(Tag tag) =>
        _blueprintsByTag.TryGetValue(Ensure.NotNull(tag, nameof(tag)), out var tagged) ? tagged : NoBlueprints;

    /// <summary>
    /// An unknown id gives the empty option, leaving the caller to decide whether that is an error.
    /// </summary>
    public Option<LootBox> FindLootBox(LootBoxId id) =>
        _lootBoxesById.TryGetValue(Ensure.NotNull(id, nameof(id)), out var lootBox) ? Option.Some(lootBox) : Option<LootBox>.None;

    public Option<StackableItem> FindStackableItem(StackableItemId id) =>
        _stackableItemsById.TryGetValue(Ensure.NotNull(id, nameof(id)), out var stackable)
            ? Option.Some(stackable)
            : Option<StackableItem>.None;
}
