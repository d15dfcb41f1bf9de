/*
 * Presents several catalog parts as one catalog: FromParts picks the highest version, has the
 * parts' data joined into one, and keeps the parts beside the result. Reads and lookups then go
 * straight to that joined data, so no part is searched again after construction. Joining happens
 * only in FromParts; the constructor takes data that is already joined and stores it as given.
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

/// <summary>The catalog joined from its parts; every content member forwards to the joined <see cref="Data"/>.</summary>
public sealed class Catalog : ICatalog
{
    public static readonly Catalog Empty = new(CatalogVersion.Initial, CatalogData.Empty, []);

    public Catalog(CatalogVersion version, ICatalogData data, IReadOnlyList<ICatalogPart> parts)
    {
        Version = version;
        Data = Ensure.NotNull(data, nameof(data));
        // The list is copied, so a caller may go on changing its own; the parts themselves are
        // shared.
        Parts = [.. Ensure.NotNull(parts, nameof(parts))];
    }

    public CatalogId Id => CatalogId.Default;

    public CatalogVersion Version { get; }

    public ICatalogData Data { get; }

    public IReadOnlyList<ICatalogPart> Parts { get; }

    /// <summary>
    /// The parts joined in the order given, at the highest of their versions; no parts give <see cref="Empty"/>. A key
    /// two parts (or one part twice) define fails the whole join with an error naming the section, the key and the parts.
    /// </summary>
    public static Catalog FromParts(IEnumerable<ICatalogPart> parts)
    {
        // Taken once, so a lazy sequence is enumerated a single time and the positions used below
        // stay fixed.
        ICatalogPart[] snapshot = [.. Ensure.NotNull(parts, nameof(parts))];
        if (snapshot.Length == 0)
            return Empty;
        var version = snapshot[0].Version;
        var data = new ICatalogData[snapshot.Length];
        for (var i = 0; i < snapshot.Length; i++)
        {
            // Strictly greater, so among equal versions the earliest part's is kept; versions
            // ordered 3, 5, 4 give 5.
            if (snapshot[i].Version.CompareTo(version) > 0)
                version = snapshot[i].Version;
            // Slot i must hold the data of part i, because the error text below turns positions in
            // this array back into part ids.
            data[i] = snapshot[i].Data;
        }

        // The callback only words the end of a duplicate error: positions 0 and 2 name both parts,
        // while 1 and 1 name one part that defines the key twice.
        return new Catalog(version, CatalogDataExtensions.Join(data, (first, second) => first == second
            ? " in part '" + snapshot[first].Id + "'"
            : " in parts '" + snapshot[first].Id + "' and '" + snapshot[second].Id + "'"), snapshot);
    }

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
