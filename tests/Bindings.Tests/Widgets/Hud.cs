/*
 * Builds view models from JSON tables for the widget tests and gives typed access to their
 * properties, events and items. Make creates the scene object and loads a table, either the
 * default one or a caller's own, and the accessors all look a property up by name and type.
 * SetItems refills the item list in one notified step. A separate disposable swaps the thread's
 * culture for tests that depend on number formatting.
 */
using Playhost;
using ReactiveBindings;


namespace Bindings.Tests.Widgets;

/// <summary>
/// A HUD view model from JSON: "on" flag, "count" integer, "ratio" float, "name" text, "tap" and "other" events,
/// "items" of (id text, n integer, label text).
/// </summary>
internal static class Hud
{
    /// <summary>
    /// Tests rely on these starting values, for instance on the name "Ann" and on an item list that
    /// starts empty, so changing one can break a test that never sets it. The events have no value
    /// entry.
    /// </summary>
    public const string Table = """
        {
          "_root": {
            "_booleans": [ { "_value": false } ],
            "_integers": [ { "_value": 3 } ],
            "_floats": [ { "_value": 0.5 } ],
            "_strings": [ { "_value": "Ann" } ],
            "_collections": [ { "_schemaIndex": 0, "_itemIndices": [] } ],
            "_properties": [
              { "Id": "on", "Type": 1 },
              { "Id": "count", "Type": 2 },
              { "Id": "ratio", "Type": 3 },
              { "Id": "name", "Type": 4 },
              { "Id": "tap", "Type": 0 },
              { "Id": "other", "Type": 0 },
              { "Id": "items", "Type": 5 }
            ]
          },
          "_schemas": [
            {
              "_integers": [ { "_value": 0 } ],
              "_strings": [ { "_value": "" }, { "_value": "" } ],
              "_properties": [ { "Id": "id", "Type": 4 }, { "Id": "n", "Type": 2 }, { "Id": "label", "Type": 4 } ]
            }
          ],
          "_data": []
        }
        """;

    /// <summary>The same without "count": a later table adds it.</summary>
    public const string TableWithoutCount = """
        {
          "_root": {
            "_booleans": [ { "_value": false } ],
            "_properties": [ { "Id": "on", "Type": 1 } ]
          },
          "_schemas": [],
          "_data": []
        }
        """;

    /// <summary>
    /// The component is added first and gets its table afterwards, so the model is ready only on
    /// return. The test classes keep a HeadlessHost in a field that is created before they call
    /// this.
    /// </summary>
    public static ViewModel Make(string json = Table, string name = "hud")
    {
        var viewModel = new SceneObject(name).AddComponent<ViewModel>();
        viewModel.Table = global::ReactiveBindings.Detail.Table.FromJson(json);
        return viewModel;
    }

    /// <summary>
    /// T must be the value type that goes with the PropertyType, such as int for Integer; a
    /// mismatch fails at the cast. The "!" only silences the compiler: if the lookup gives null,
    /// the cast lets it through and the failure appears at the first use of the result.
    /// </summary>
    public static IMutableProperty<T> Property<T>(IViewModel viewModel, string name, PropertyType type) =>
        (IMutableProperty<T>)viewModel.LookupProperty(new PropertyKey(name, type))!;

    public static IMutableProperty<bool> On(IViewModel vm) => Property<bool>(vm, "on", PropertyType.Boolean);

    public static IMutableProperty<int> Count(IViewModel vm) => Property<int>(vm, "count", PropertyType.Integer);

    public static IMutableProperty<float> Ratio(IViewModel vm) => Property<float>(vm, "ratio", PropertyType.Float);

    public static IMutableProperty<string?> Name(IViewModel vm) => Property<string?>(vm, "name", PropertyType.String);

    public static IEvent Event(IViewModel vm, string name) => (IEvent)vm.LookupProperty(new PropertyKey(name, PropertyType.Event))!;

    public static IMutableCollection Items(IViewModel vm) => (IMutableCollection)vm.LookupProperty(new PropertyKey("items", PropertyType.Collection))!;

    /// <summary>Replaces the items with ones of the given ids (n = position), notifying once.</summary>
    public static IMutableCollection SetItems(IViewModel vm, params string[] ids)
    {
        var items = Items(vm);
        // All old items are removed first, so the new ones are blank and keep nothing from earlier
        // ids. With no ids the list just ends up empty, and Notify is still called.
        items.Remove(0, items.Length);
        items.Insert(0, ids.Length);
        for (var i = 0; i < ids.Length; i++)
        {
            // Ids "ann", "bo" get n = 0 and 1. The label is not written and keeps the schema's
            // value.
            Property<string?>(items.GetItem(i), "id", PropertyType.String).Value = ids[i];
            Property<int>(items.GetItem(i), "n", PropertyType.Integer).Value = i;
        }

        // Comes after the loop so that listeners find the ids filled in, not blank items.
        items.Notify();
        return items;
    }
}

/// <summary>Sets a current culture that writes numbers the German way (the test host has only the invariant culture).</summary>
internal sealed class GermanNumbers : IDisposable
{
    /// <summary>
    /// Read before the constructor body changes the culture.
    /// </summary>
    private readonly System.Globalization.CultureInfo _previous = Thread.CurrentThread.CurrentCulture;

    public GermanNumbers()
    {
        // Only a clone can be changed, as the invariant culture is read-only. Grouping by three is
        // inherited, so 1234.5 in format N1 gives "1.234,5".
        var german = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        german.NumberFormat.NumberDecimalSeparator = ",";
        german.NumberFormat.NumberGroupSeparator = ".";
        Thread.CurrentThread.CurrentCulture = german;
    }

    /// <summary>
    /// The culture belongs to a thread, so this must run on the thread that created the object.
    /// </summary>
    public void Dispose() => Thread.CurrentThread.CurrentCulture = _previous;
}
