/*
 * Merges several catalog contents into a single CatalogData. The public Join copies its input to a
 * list and calls the internal one, which builds one Section per kind of content, each filled from
 * the contents in list order. Sections are completed one after another, so when several keys
 * clash, the error names the first clash of the earliest section, settings before experiments.
 * Hidden setting paths are the exception to the strict rule: they are merged as a set.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.PushNotification;

namespace Veltrix.Domain.Model.Catalogs;

public static class CatalogDataExtensions
{
    /// <summary>
    /// One content holding all the given contents, section by section in the given order. The join is strict: a key
    /// defined twice, by two contents or within one, fails it as a whole; nothing overrides anything.
    /// </summary>
    public static CatalogData Join(this IEnumerable<ICatalogData> data) => Join([.. Ensure.NotNull(data, nameof(data))], null);

    /// <param name="sources">Words naming the two contents a duplicate key came from, by their positions.</param>
    internal static CatalogData Join(IReadOnlyList<ICatalogData> data, Func<int, int, string>? sources)
    {
        // An empty list is an error, not an empty catalog; a single content still runs through all
        // the duplicate checks.
        if (data.Count == 0)
            throw new VeltrixException("No catalogs", untracked: false);

        // Settings and hidden paths use the same comparer, so two paths that clash as settings
        // also count as one hidden path.
        var settings = new Section<BundlePath, BundleValue>("setting", sources, BundlePathComparer.Instance);
        for (var i = 0; i < data.Count; i++)
        {
            foreach (var (path, value) in data[i].Settings)
                settings.Add(path, value, i);
        }

        var experiments = Join(data, "experiment", sources, static d => d.Experiments, static e => e.ExperimentId);
        var blueprints = new Section<ItemBlueprintId, ItemBlueprint>("item blueprint", sources);
        for (var i = 0; i < data.Count; i++)
        {
            foreach (var (id, blueprint) in data[i].ItemBlueprintsById)
                blueprints.Add(id, blueprint, i);
        }

        var lootBoxes = Join(data, "loot box", sources, static d => d.LootBoxes, static l => l.Id);
        var stackables = Join(data, "stackable item", sources, static d => d.StackableItems, static s => s.Id);
        var currencies = Join(data, "currency", sources, static d => d.Currencies, static c => c.Currency);
        var messages = new Section<PushNotificationDescriptionId, PushNotificationDescription>("push-notification message", sources);
        for (var i = 0; i < data.Count; i++)
        {
            foreach (var (id, message) in data[i].PushNotificationMessages)
                messages.Add(id, message, i);
        }

        // Join order is lost here: CatalogProgressions sorts by key when the result is built.
        var progressions = Join(data, "progression", sources, static d => d.Progressions, static p => p.Name);
        var leaderboards = Join(data, "leaderboard", sources, static d => d.Leaderboards, static l => l.Id);

        // The set detects repeats and the list keeps first-seen order: hidden paths a, b from one
        // content and b, c from the next give a, b, c with no error.
        var hidden = new HashSet<BundlePath>(BundlePathComparer.Instance);
        var hiddenInOrder = new List<BundlePath>();
        foreach (var content in data)
        {
            foreach (var path in content.SettingsHiddenFromClient)
            {
                if (hidden.Add(path))
                    hiddenInOrder.Add(path);
            }
        }

        return new CatalogData(
            new ReadonlyBundle(settings.Map, copyOnWrite: false),
            hiddenInOrder,
            experiments.Map.Values,
            blueprints.Map,
            lootBoxes.Map.Values,
            stackables.Map.Values,
            currencies.Map.Values,
            messages.Map,
            new CatalogProgressions(progressions.Map),
            leaderboards.Map.Values);
    }

    /// <summary>
    /// Serves the sections exposed as lists, taking each key from the value itself; sections that
    /// are already keyed are added pair by pair in the caller.
    /// </summary>
    private static Section<TKey, TValue> Join<TKey, TValue>(
        IReadOnlyList<ICatalogData> data,
        string name,
        Func<int, int, string>? sources,
        Func<ICatalogData, IEnumerable<TValue>> section,
        Func<TValue, TKey> keyOf)
        where TKey : notnull
    {
        var joined = new Section<TKey, TValue>(name, sources);
        for (var i = 0; i < data.Count; i++)
        {
            foreach (var value in section(data[i]))
                joined.Add(keyOf(value), value, i);
        }

        return joined;
    }

    /// <summary>One section's joined map, in first-added order, with the content each key came from.</summary>
    private sealed class Section<TKey, TValue>(string name, Func<int, int, string>? sources, IEqualityComparer<TKey>? comparer = null)
        where TKey : notnull
    {
        /// <summary>
        /// Holds the same keys as Map, under the same comparer, so the lookup for a rejected key
        /// finds its first owner.
        /// </summary>
        private readonly Dictionary<TKey, int> _origins = new(comparer);

        public Dictionary<TKey, TValue> Map { get; } = new(comparer);

        public void Add(TKey key, TValue value, int origin)
        {
            if (Map.TryAdd(key, value))
            {
                _origins.Add(key, origin);
                return;
            }

            var error = CatalogDuplicates.Error(name, key);
            // The second position may equal the first: a key repeated within content 1 calls
            // sources(1, 1).
            throw sources is null ? error : new ArgumentException(error.Message + sources(_origins[key], origin));
        }
    }
}
