/*
 * Ties a catalog content to the id and version it was received under, while still passing as plain
 * ICatalogData, so that parts can be handed directly to CatalogDataExtensions.Join. The
 * constructor sets the state once; after that, content properties and Find methods pass the call
 * to Data and return its answer unchanged. The part keeps no index or copy of its own, so the
 * order of lists and the answer for an unknown id are decided by Data.
 */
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
/// One catalog part as received: its id, its own version, the source's deletion mark (kept, read by nothing) and its
/// content, which every content member forwards to. Immutable.
/// </summary>
public sealed class CatalogPart : ICatalogPart
{
    /// <summary>
    /// Id and data must be present; version is a struct and is taken as it comes, negative numbers
    /// included.
    /// </summary>
    public CatalogPart(CatalogPartId id, CatalogVersion version, ICatalogData data, bool deleted)
    {
        Id = Ensure.NotNull(id, nameof(id));
        Data = Ensure.NotNull(data, nameof(data));
        Version = version;
        Deleted = deleted;
    }

    public CatalogPartId Id { get; }

    public CatalogVersion Version { get; }

    /// <summary>
    /// ICatalogPart does not expose this mark, and a join reads content only, so a marked part
    /// given to it contributes like any other.
    /// </summary>
    public bool Deleted { get; }

    public ICatalogData Data { get; }

    public IReadonlyBundle Settings => Data.Settings;

    public IReadOnlyList<BundlePath> SettingsHiddenFromClient => Data.SettingsHiddenFromClient;

    public IReadOnlyList<ExperimentDescription> Experiments => Data.Experiments;

    public IReadOnlyList<ItemBlueprint> ItemBlueprints => Data.ItemBlueprints;

    public IReadOnlyDictionary<ItemBlueprintId, ItemBlueprint> ItemBlueprintsById => Data.ItemBlueprintsById;

    public IReadOnlyList<LootBox> LootBoxes => Data.LootBoxes;

    public IReadOnlyList<StackableItem> StackableItems => Data.StackableItems;

    public IReadOnlyList<CurrencyDescription> Currencies => Data.Currencies;

    public IReadOnlyDictionary<PushNotificationDescriptionId, PushNotificationDescription> PushNotificationMessages =>
        Data.PushNotificationMessages;

    public CatalogProgressions Progressions => Data.Progressions;

    public IReadOnlyList<Leaderboard> Leaderboards => Data.Leaderboards;

    public Option<ItemBlueprint> FindItemBlueprint(ItemBlueprintId id) => Data.FindItemBlueprint(id);

    public IReadOnlyList<ItemBlueprint> FindItemBlueprints(Tag tag) => Data.FindItemBlueprints(tag);

    public Option<LootBox> FindLootBox(LootBoxId id) => Data.FindLootBox(id);

    public Option<StackableItem> FindStackableItem(StackableItemId id) => Data.FindStackableItem(id);
}
