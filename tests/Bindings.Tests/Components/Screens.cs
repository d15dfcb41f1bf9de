/*
 * Builds view models from JSON tables and gives the component tests short ways to fill and read
 * them. ViewModel parses a table into a new scene object, Fill appends cards to its "cards"
 * collection, and Property fetches a typed, writable property by name.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;

namespace Bindings.Tests.Components;

/// <summary>Tables for screens built in code.</summary>
internal static class Screens
{
    /// <summary>A shop screen: "title" text, "price" integer, "ratio" float, "open" flag, "tap" event, "cards" of (label, kind, variant).</summary>
    public const string ShopTable = """
        {
          "_root": {
            "_booleans": [ { "_value": true } ],
            "_integers": [ { "_value": 3 } ],
            "_floats": [ { "_value": 2.5 } ],
            "_strings": [ { "_value": "Shop" } ],
            "_collections": [ { "_schemaIndex": 0, "_itemIndices": [] } ],
            "_properties": [
              { "Id": "title", "Type": 4 },
              { "Id": "price", "Type": 2 },
              { "Id": "ratio", "Type": 3 },
              { "Id": "open", "Type": 1 },
              { "Id": "tap", "Type": 0 },
              { "Id": "cards", "Type": 5 }
            ]
          },
          "_schemas": [
            {
              "_integers": [ { "_value": 0 } ],
              "_strings": [ { "_value": "" }, { "_value": "a" } ],
              "_properties": [ { "Id": "label", "Type": 4 }, { "Id": "kind", "Type": 2 }, { "Id": "variant", "Type": 4 } ]
            }
          ],
          "_data": []
        }
        """;

    public static ViewModel ViewModel(string json = ShopTable, string name = "screen")
    {
        // The JSON is parsed on each call, so two view models made from the same text do not share
        // values.
        var viewModel = new SceneObject(name).AddComponent<ViewModel>();
        viewModel.Table = Table.FromJson(json);
        return viewModel;
    }

    /// <summary>Appends items with the given labels, kinds and variants and notifies once.</summary>
    public static IMutableCollection Fill(IViewModel viewModel, params (string Label, int Kind, string Variant)[] items)
    {
        var cards = (IMutableCollection)viewModel.LookupProperty(new PropertyKey("cards", PropertyType.Collection))!;
        // Taken before the insert, it is the index of the first new item: with 5 cards present and
        // 3 added, the loop writes to indexes 5 to 7.
        var start = cards.Length;
        cards.Insert(start, items.Length);
        for (var i = 0; i < items.Length; i++)
        {
            var item = cards.GetItem(start + i);
            ((IMutableProperty<string?>)item.LookupProperty(new PropertyKey("label", PropertyType.String))!).Value = items[i].Label;
            ((IMutableProperty<int>)item.LookupProperty(new PropertyKey("kind", PropertyType.Integer))!).Value = items[i].Kind;
            ((IMutableProperty<string?>)item.LookupProperty(new PropertyKey("variant", PropertyType.String))!).Value = items[i].Variant;
        }

        // Notifying after the loop means that subscribers of the collection find the new items
        // with their values already written.
        cards.Notify();
        return cards;
    }

    /// <summary>
    /// T and type have to agree, such as int with Integer, or the cast throws InvalidCastException.
    /// A missing property comes back as null despite the non-null return type, so reading Value on
    /// it fails.
    /// </summary>
    public static IMutableProperty<T> Property<T>(IViewModel viewModel, string name, PropertyType type) =>
        (IMutableProperty<T>)viewModel.LookupProperty(new PropertyKey(name, type))!;
}
