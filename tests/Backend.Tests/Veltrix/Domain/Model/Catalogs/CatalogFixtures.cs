/*
 * Builds small catalog objects in memory for tests. Data assembles a whole CatalogData from
 * whichever sections a test names and leaves the others empty, while Part wraps such data with an
 * id and a version. The remaining helpers make single entries to put into those sections, filling
 * the constructor arguments a test rarely cares about with empty or fixed values.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.StackableItems;

namespace Backend.Tests.Veltrix.Domain.Model.Catalogs;

/// <summary>Small catalog contents built in code, one section at a time.</summary>
internal static class CatalogFixtures
{
    /// <summary>
    /// The constructor keeps the id's letter case, where ItemBlueprintId.ValueOf would lower it, so
    /// "Sword" stays "Sword" and lookups must spell it the same way.
    /// </summary>
    public static ItemBlueprint Blueprint(string id, params string[] tags) =>
        new(new ItemBlueprintId(id), id, [.. tags.Select(Tag.ValueOf)], [ReadonlyBundle.Empty], Prices.Empty);

    public static CatalogData Data(
        IEnumerable<ItemBlueprint>? blueprints = null,
        IEnumerable<(string Path, BundleValue Value)>? settings = null,
        IEnumerable<string>? hidden = null,
        IEnumerable<LootBox>? lootBoxes = null,
        IEnumerable<StackableItem>? stackables = null,
        IEnumerable<CurrencyDescription>? currencies = null,
        IEnumerable<ExperimentDescription>? experiments = null,
        IEnumerable<Leaderboard>? leaderboards = null,
        IEnumerable<PushNotificationDescription>? messages = null)
    {
        // This one dictionary feeds both the blueprint section and the progressions computed
        // below, so the two cannot disagree. Add throws when two blueprints share an id.
        var byId = new Dictionary<ItemBlueprintId, ItemBlueprint>();
        foreach (var blueprint in blueprints ?? [])
            byId.Add(blueprint.Id, blueprint);
        var bundle = new DetachedBundle();
        foreach (var (path, value) in settings ?? [])
            bundle.Set(path, value);
        // Messages are keyed by id, so a repeated id throws here. Loot boxes, stackables,
        // currencies, experiments and leaderboards are handed over as given, with no duplicate
        // check in this method.
        return new CatalogData(
            bundle.ToReadonly(),
            (hidden ?? []).Select(static path => (BundlePath)path),
            experiments ?? [],
            byId,
            lootBoxes ?? [],
            stackables ?? [],
            currencies ?? [],
            (messages ?? []).ToDictionary(static message => message.Id),
            CatalogProgressionsFactory.CreateFrom(byId),
            leaderboards ?? []);
    }

    /// <summary>
    /// ValueOf lowers the case of the id: "Items" becomes the part items.
    /// </summary>
    public static CatalogPart Part(string id, int version, CatalogData data, bool deleted = false) =>
        new(CatalogPartId.ValueOf(id), CatalogVersion.ValueOf(version), data, deleted);

    public static LootBox LootBox(string id, params LootBoxGroup[] groups) =>
        new(LootBoxId.ValueOf(id), [], Option<Price>.None, groups);

    /// <summary>
    /// The id is lower-cased by ValueOf while the second argument keeps the text as given: "Shard"
    /// yields the id shard next to the text "Shard".
    /// </summary>
    public static StackableItem Stackable(string id) =>
        new(StackableItemId.ValueOf(id), id, null, ReadonlyBundle.Empty, Prices.Empty);

    /// <summary>
    /// The full global name is needed twice over: this method hides the Currency type, and inside
    /// this namespace plain Veltrix means Backend.Tests.Veltrix.
    /// </summary>
    public static CurrencyDescription Currency(string name) =>
        new(global::Veltrix.Domain.Model.Currency.ValueOf(name), 0, Option<int>.None, CurrencyType.Soft, ReadonlyBundle.Empty);

    /// <summary>
    /// The id keeps its letter case, so "New-Shop" and "new-shop" make two different experiments.
    /// </summary>
    public static ExperimentDescription Experiment(string id) =>
        new(new ExperimentId(id), [new ExperimentRule(ExperimentGroup.A, 1)], false, Option<DateTimeOffset>.None, Option<DateTimeOffset>.None, Option<string>.None);
}
