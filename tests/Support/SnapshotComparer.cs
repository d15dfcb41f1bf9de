using System.Globalization;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Wallets;

namespace Backend.Tests.Support;

/// <summary>
/// Compares snapshots of the player's entities field by field and lists every difference in words, so a failed
/// comparison says what differs. Tables compare by key, whatever their order; an empty list means equal.
/// Shared by the backend tests and the backend benchmarks.
/// </summary>
internal static class SnapshotComparer
{
    public static IReadOnlyList<string> Differences(WalletSnapshot expected, WalletSnapshot actual)
    {
        var differences = new List<string>();
        CompareTables(
            "wallet",
            expected.Money.Select(static pair => (pair.Key.ToString(), (object)pair.Value)),
            actual.Money.Select(static pair => (pair.Key.ToString(), (object)pair.Value)),
            differences);
        return differences;
    }

    public static IReadOnlyList<string> Differences(InventorySnapshot expected, InventorySnapshot actual)
    {
        var differences = new List<string>();
        if (!expected.LastRegisteredItemId.Equals(actual.LastRegisteredItemId))
            differences.Add("last registered id: " + expected.LastRegisteredItemId + " expected, " + actual.LastRegisteredItemId + " found");

        var expectedItems = ById(expected.Items, "expected", differences);
        var actualItems = ById(actual.Items, "found", differences);
        foreach (var (id, item) in expectedItems)
        {
            if (actualItems.TryGetValue(id, out var other))
                differences.AddRange(Differences(item, other));
            else
                differences.Add("item " + id + " missing");
        }

        foreach (var id in actualItems.Keys.Where(id => !expectedItems.ContainsKey(id)))
            differences.Add("item " + id + " not expected");

        CompareTables(
            "stackables",
            expected.StackableItems.Select(static amount => (amount.Id.Value, (object)amount.Amount)),
            actual.StackableItems.Select(static amount => (amount.Id.Value, (object)amount.Amount)),
            differences);
        return differences;
    }

    public static IReadOnlyList<string> Differences(ItemSnapshot expected, ItemSnapshot actual)
    {
        var differences = new List<string>();
        var name = "item " + expected.Id.Value.ToString(CultureInfo.InvariantCulture);
        if (!expected.Id.Equals(actual.Id))
            differences.Add(name + ": id " + actual.Id + " found");
        if (expected.BlueprintId != actual.BlueprintId)
            differences.Add(name + ": blueprint " + expected.BlueprintId + " expected, " + actual.BlueprintId + " found");
        if (expected.CreatedAt.Ticks != actual.CreatedAt.Ticks || expected.CreatedAt.Kind != actual.CreatedAt.Kind)
            differences.Add(name + ": created " + Time(expected.CreatedAt) + " expected, " + Time(actual.CreatedAt) + " found");
        differences.AddRange(Differences(name + " attributes", expected.Attributes, actual.Attributes));
        return differences;
    }

    public static IReadOnlyList<string> Differences(string name, IReadonlyBundle expected, IReadonlyBundle actual)
    {
        var differences = new List<string>();
        CompareTables(
            name,
            expected.Select(static pair => (pair.Key.Value, (object)pair.Value)),
            actual.Select(static pair => (pair.Key.Value, (object)pair.Value)),
            differences);
        return differences;
    }

    private static Dictionary<ItemId, ItemSnapshot> ById(IEnumerable<ItemSnapshot> items, string side, List<string> differences)
    {
        var byId = new Dictionary<ItemId, ItemSnapshot>();
        foreach (var item in items)
        {
            if (!byId.TryAdd(item.Id, item))
                differences.Add("item " + item.Id + " listed twice in the " + side + " snapshot");
        }

        return byId;
    }

    private static void CompareTables(
        string name,
        IEnumerable<(string Key, object Value)> expected,
        IEnumerable<(string Key, object Value)> actual,
        List<string> differences)
    {
        var theirs = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in actual)
        {
            if (!theirs.TryAdd(key, value))
                differences.Add(name + ": " + key + " listed twice");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in expected)
        {
            if (!seen.Add(key))
                differences.Add(name + ": " + key + " expected twice");
            else if (!theirs.TryGetValue(key, out var found))
                differences.Add(name + ": " + key + "=" + value + " missing");
            else if (!value.Equals(found))
                differences.Add(name + ": " + key + "=" + value + " expected, " + found + " found");
        }

        foreach (var key in theirs.Keys.Where(key => !seen.Contains(key)))
            differences.Add(name + ": " + key + "=" + theirs[key] + " not expected");
    }

    private static string Time(DateTime time) => time.ToString("O", CultureInfo.InvariantCulture);
}
