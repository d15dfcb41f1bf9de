using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.StackableItems;

namespace Veltrix.Domain.Model.Catalogs;

/// <summary>The content of a catalog: its sections and the lookups over them.</summary>
public interface ICatalogData
{
    IReadonlyBundle Settings { get; }

    /// <summary>Setting paths the backend marks as hidden from clients.</summary>
    IReadOnlyList<BundlePath> SettingsHiddenFromClient { get; }

    IReadOnlyList<ExperimentDescription> Experiments { get; }

    /// <summary>All blueprints, in the order of <see cref="ItemBlueprintsById"/>.</summary>
    IReadOnlyList<ItemBlueprint> ItemBlueprints { get; }

    IReadOnlyDictionary<ItemBlueprintId, ItemBlueprint> ItemBlueprintsById { get; }

    IReadOnlyList<LootBox> LootBoxes { get; }

    IReadOnlyList<StackableItem> StackableItems { get; }

    IReadOnlyList<CurrencyDescription> Currencies { get; }

    IReadOnlyDictionary<PushNotificationDescriptionId, PushNotificationDescription> PushNotificationMessages { get; }

    CatalogProgressions Progressions { get; }

    IReadOnlyList<Leaderboard> Leaderboards { get; }

    Option<ItemBlueprint> FindItemBlueprint(ItemBlueprintId id);

    /// <summary>The blueprints carrying the tag, in <see cref="ItemBlueprints"/> order; the catalog's own list.</summary>
    IReadOnlyList<ItemBlueprint> FindItemBlueprints(Tag tag);

    Option<LootBox> FindLootBox(LootBoxId id);

    Option<StackableItem> FindStackableItem(StackableItemId id);
}
