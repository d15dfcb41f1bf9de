/*
 * Turns arrays of typed properties into one JSON text and has Table.FromJson make a reactive table
 * of it, so a view built in code needs no stored template. The public builders differ in how they
 * describe collections; all of them end in Write. Write first numbers the element schemas, then
 * has Node write the root and each schema in the same shape. No state is kept between calls.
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
    /// A null value is written as the type's default: false, 0, 0 or an empty string. An event gets
    /// no value entry, so a value given with one is dropped.
    /// </summary>
    public readonly record struct Property(string Id, PropertyType Type, object? Value = null)
    {
        public Property(Playhost.NameId id, PropertyType type, object? value = null) : this(id.ToString(), type, value) { }
    }

    /// <summary>A collection of the table: its id, its elements' properties and the collections inside each element.</summary>
    public sealed record Collection(string Id, Property[] Element, params Collection[] Nested)
    {
        public Collection(Playhost.NameId id, Property[] element, params Collection[] nested) : this(id.ToString(), element, nested) { }
    }

    public static Table Build(params Property[] properties) => Table.FromJson(Write(properties, []));

    /// <summary>A table with one collection <paramref name="collectionId"/> of elements with <paramref name="element"/>.</summary>
    public static Table BuildWithCollection(Property[] properties, string collectionId, Property[] element) =>
        Table.FromJson(Write(properties, [new Collection(collectionId, element)]));

    /// <summary>A table with one flat collection per entry, in that order, each of its own elements.</summary>
    public static Table BuildWithCollections(Property[] properties, params (string Id, Property[] Element)[] collections) =>
        Table.FromJson(Write(properties, [.. collections.Select(static c => new Collection(c.Id, c.Element))]));

    /// <summary>A table whose collections may hold collections in their elements.</summary>
    public static Table BuildTree(Property[] properties, params Collection[] collections) => Table.FromJson(Write(properties, collections));

    /// <summary>
    /// Gives {"_root":node,"_schemas":[nodes],"_data":[]}, where a node refers to its collections
    /// by their position in _schemas.
    /// </summary>
    private static string Write(Property[] properties, Collection[] collections)
    {
        // Every element schema gets its index depth first; a node names its collections by those indices.
        var schemas = new List<(Property[] Element, (string Id, int Schema)[] Collections)>();
        (string Id, int Schema)[] Index(Collection[] list)
        {
            var refs = new (string Id, int Schema)[list.Length];
            for (var i = 0; i < list.Length; i++)
            {
                // The slot is taken before the nested collections are walked, so a parent stands
                // before its children and its index holds while the list grows. For A holding B,
                // followed by C, the indices are A 0, B 1, C 2, and the root refers to 0 and 2.
                var at = schemas.Count;
                schemas.Add((list[i].Element, []));
                schemas[at] = (list[i].Element, Index(list[i].Nested));
                refs[i] = (list[i].Id, at);
            }

            return refs;
        }

        // Must run before any node is written, as it fills the schemas and yields the indices the
        // root needs.
        var root = Index(collections);
        var json = new StringBuilder("{\"_root\":");
        Node(json, properties, root);
        json.Append(",\"_schemas\":[");
        for (var i = 0; i < schemas.Count; i++)
        {
            if (i > 0)
            {
                json.Append(',');
            }

            Node(json, schemas[i].Element, schemas[i].Collections);
        }

        // No element data is written, which agrees with the empty _itemIndices of each collection:
        // the table starts with empty collections.
        json.Append("],\"_data\":[]}");
        return json.ToString();
    }

    private static void Node(StringBuilder json, Property[] properties, (string Id, int Schema)[] collections)
    {
        json.Append('{');
        // Values are converted by the declared type: a boolean other than true becomes false,
        // numbers go through Convert and may throw on overflow, and a string property holding
        // another type fails the cast. The invariant culture keeps a decimal comma out of the
        // JSON.
        Values(json, "_booleans", properties, PropertyType.Boolean, static v => v is true ? "true" : "false");
        Values(json, "_integers", properties, PropertyType.Integer, static v => Convert.ToInt32(v ?? 0, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
        Values(json, "_floats", properties, PropertyType.Float, static v => Convert.ToSingle(v ?? 0f, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture));
        Values(json, "_strings", properties, PropertyType.String, static v => JsonSerializer.Serialize((string?)v ?? string.Empty));
        if (collections.Length > 0)
        {
            json.Append("\"_collections\":[")
                .AppendJoin(',', collections.Select(static c => "{\"_schemaIndex\":" + c.Schema.ToString(CultureInfo.InvariantCulture) + ",\"_itemIndices\":[]}"))
                .Append("],");
        }

        // Value entries carry no id, so order alone ties them to their properties. Integer a=5,
        // string b="x" and integer c=7 give _integers 5, 7 and _strings "x", while _properties
        // lists a, b, c. Collections follow the plain properties.
        json.Append("\"_properties\":[");
        var first = true;
        foreach (var p in properties)
        {
            Append(json, ref first, $"{{\"Id\":{JsonSerializer.Serialize(p.Id)},\"Type\":{(int)p.Type}}}");
        }

        foreach (var (collectionId, _) in collections)
        {
            Append(json, ref first, $"{{\"Id\":{JsonSerializer.Serialize(collectionId)},\"Type\":{(int)PropertyType.Collection}}}");
        }

        json.Append("]}");
    }

    /// <summary>
    /// Writes the array even when no property has the type. The closing comma is valid because Node
    /// always writes _properties after it.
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
