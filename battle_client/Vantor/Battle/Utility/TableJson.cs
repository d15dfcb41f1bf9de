/*
 * Writes the JSON of a property table by hand and parses it with Table.FromJson, so that a
 * template can declare its properties in code. The public builders go through Write, which emits
 * the root node, one schema node per collection and an empty data list. Node writes one such
 * object, using Values for the typed value lists and Append for the commas. A written value
 * carries no id, so its place among the properties of its type is what ties it to its property.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using ReactiveBindings;
using ReactiveBindings.Detail;

namespace Vantor.Battle.Utility;

/// <summary>Property tables of templates built in code: flat properties with their initial values.</summary>
public static class TableJson
{
    /// <summary>
    /// A null Value is written as the type's default: false, 0, 0 or an empty string. For a
    /// Boolean, whatever is not true is written as false, while a String value that is not a string
    /// fails the cast.
    /// </summary>
    public readonly record struct Property(string Id, PropertyType Type, object? Value = null);

    public static Table Build(params Property[] properties) => Table.FromJson(Write(properties, null));

    /// <summary>A table with one collection <paramref name="collectionId"/> of elements with <paramref name="element"/>.</summary>
    public static Table BuildWithCollection(Property[] properties, string collectionId, Property[] element) =>
        Table.FromJson(Write(properties, [(collectionId, element)]));

    /// <summary>A table with one flat collection per entry, in that order, each of its own elements.</summary>
    public static Table BuildWithCollections(Property[] properties, params (string Id, Property[] Element)[] collections) =>
        Table.FromJson(Write(properties, collections));

    private static string Write(Property[] properties, (string Id, Property[] Element)[]? collections)
    {
        collections ??= [];
        var json = new StringBuilder("{\"_root\":");
        // The root refers to its collections by index, and the loop below writes the schemas in
        // the same array order, so entry 1 of the collections gets "_schemaIndex":1 and is the
        // second schema.
        Node(json, properties, [.. collections.Select(static c => c.Id)]);
        json.Append(",\"_schemas\":[");
        for (var i = 0; i < collections.Length; i++)
        {
            if (i > 0)
            {
                json.Append(',');
            }

            Node(json, collections[i].Element, []);
        }

        json.Append("],\"_data\":[]}");
        return json.ToString();
    }

    private static void Node(StringBuilder json, Property[] properties, string[] collectionIds)
    {
        json.Append('{');
        Values(json, "_booleans", properties, PropertyType.Boolean, static v => v is true ? "true" : "false");
        // Convert accepts other numeric types too: a value of 2.5f is rounded to the even 2, and
        // one outside the int range throws.
        Values(json, "_integers", properties, PropertyType.Integer, static v => Convert.ToInt32(v ?? 0, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
        // The invariant culture keeps the decimal separator a point, which JSON requires: 0.5f is
        // written as 0.5 on a system that prints 0,5.
        Values(json, "_floats", properties, PropertyType.Float, static v => Convert.ToSingle(v ?? 0f, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture));
        Values(json, "_strings", properties, PropertyType.String, static v => JsonSerializer.Serialize((string?)v ?? string.Empty));
        if (collectionIds.Length > 0)
        {
            json.Append("\"_collections\":[")
                .AppendJoin(',', collectionIds.Select(static (_, i) => "{\"_schemaIndex\":" + i.ToString(CultureInfo.InvariantCulture) + ",\"_itemIndices\":[]}"))
                .Append("],");
        }

        json.Append("\"_properties\":[");
        var first = true;
        foreach (var p in properties)
        {
            Append(json, ref first, $"{{\"Id\":{JsonSerializer.Serialize(p.Id)},\"Type\":{(int)p.Type}}}");
        }

        foreach (var collectionId in collectionIds)
        {
            Append(json, ref first, $"{{\"Id\":{JsonSerializer.Serialize(collectionId)},\"Type\":{(int)PropertyType.Collection}}}");
        }

        json.Append("]}");
    }

    /// <summary>
    /// Takes the properties of one type in declared order; two integers 0 and 7 give
    /// "_integers":[{"_value":0},{"_value":7}]. The trailing comma is always valid because Node
    /// ends with "_properties".
    /// </summary>
    private static void Values(StringBuilder json, string name, Property[] properties, PropertyType type, Func<object?, string> write)
    {
        json.Append('"').Append(name).Append("\":[");
        var first = true;
        foreach (var p in properties)
        {
            if (p.Type == type)
            {
                Append(json, ref first, "{\"_value\":" + write(p.Value) + "}");
            }
        }

        json.Append("],");
    }

    private static void Append(StringBuilder json, ref bool first, string text)
    {
        if (!first)
        {
            json.Append(',');
        }

        first = false;
        json.Append(text);
    }
}
