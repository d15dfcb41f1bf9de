/*
 * Saves a view model's values as indented JSON text and loads them back. Export walks the schema's
 * keys, picks the JSON form by each property's interface, recurses into collections with their
 * nested schema, and lets Write lay out the tree. Import needs no schema: it walks the JSON
 * members, and the kind of each value decides which property type is looked up under that name.
 * The two ways rely on each other, as FormatFloat marks finite floats with a point or exponent, by
 * which IsInteger tells them from integers.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Playhost;

namespace ReactiveBindings.Utils;

/// <summary>
/// A view model's current values as one JSON object per view model, members in schema order named by the
/// property's name text; and the way back. Main thread only.
/// </summary>
public static class ViewModelDataExporter
{
    public static string ExportData(IViewModel viewModel, ISchema schema)
    {
        var builder = new StringBuilder();
        Write(builder, ExportJsonData(viewModel, schema), 0);
        return builder.ToString();
    }

    public static JsonObject ExportJsonData(IViewModel viewModel, ISchema schema)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(schema);
        var keys = new List<PropertyKey>();
        schema.GetProperties(keys);
        var result = new JsonObject();
        foreach (var key in keys)
        {
            var name = key.Id.ToString();
            // A key whose lookup gives null or a property of another kind gets no member. Names
            // carry no type, so of two keys with the same name text the later value wins.
            switch (viewModel.LookupProperty(key))
            {
                case IProperty<bool> b:
                    result[name] = b.Value;
                    break;
                case IProperty<int> i:
                    result[name] = i.Value;
                    break;
                case IProperty<float> f:
                    // JSON has no number for these three values, so they are written as strings.
                    result[name] = float.IsFinite(f.Value)
                        ? JsonValue.Create(f.Value)
                        : JsonValue.Create(float.IsNaN(f.Value) ? "NaN" : f.Value > 0 ? "Infinity" : "-Infinity");
                    break;
                case IProperty<string?> s:
                    result[name] = s.Value is null ? null : JsonValue.Create(s.Value);
                    break;
                case ICollection c:
                    var items = new JsonArray();
                    var itemSchema = schema.GetNestedSchema(key);
                    for (var index = 0; index < c.Length; index++)
                    {
                        // Without an item schema an empty object holds the item's place, so the
                        // array still tells how many items there are.
                        items.Add(itemSchema is null ? new JsonObject() : ExportJsonData(c.GetItem(index), itemSchema));
                    }

                    result[name] = items;
                    break;
            }
        }

        return result;
    }

    /// <summary>Reads values back; a lockable view model is locked meanwhile so each changed property notifies once.</summary>
    public static void ImportData(IViewModel viewModel, string jsonData)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(jsonData);
        // The lock is taken before parsing and released on leaving the method, also when an
        // exception ends it; values set by then stay set. A null lock is fine, since using skips
        // the disposal of null.
        using var locked = (viewModel as ILockableViewModel)?.Lock();
        // Malformed text throws inside Parse; valid JSON that is an array, a plain value or null
        // throws here.
        var input = JsonNode.Parse(jsonData) as JsonObject ?? throw new JsonException("View-model data is not a JSON object.");
        ImportJsonData(viewModel, input);
    }

    /// <summary>
    /// Takes no lock itself, because it also runs for each collection item; ImportData locks once
    /// around the whole tree.
    /// </summary>
    public static void ImportJsonData(IViewModel viewModel, JsonObject? input)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        if (input is null)
        {
            return;
        }

        foreach (var (name, node) in input)
        {
            var id = NameId.Intern(name);
            // A JSON null arrives as a null node and matches no case, nor does a nested object, so
            // the property keeps its value.
            switch (node)
            {
                case JsonArray array:
                    ImportCollection(viewModel, id, array);
                    break;
                case JsonValue value when value.GetValueKind() == JsonValueKind.Number:
                    // The element gives access to the raw text, which tells 2 from 2.0 although
                    // both are the same number.
                    var number = value.GetValue<JsonElement>();
                    // A whole number tries an Integer property first and falls back to a Float
                    // one, so 3 can fill either. 3.0 and 3e0 go to a Float property only.
                    if (IsInteger(number) && Lookup<int>(viewModel, id, PropertyType.Integer) is { } integer)
                    {
                        // Out of the int32 range: a conversion failure that ends the import here.
                        integer.Value = number.TryGetInt32(out var i)
                            ? i
                            : throw new OverflowException($"'{name}': {number.GetRawText()} does not fit a 32-bit integer.");
                    }
                    else if (Lookup<float>(viewModel, id, PropertyType.Float) is { } single)
                    {
                        // The cast rounds to the nearest float; a number beyond its range, such as
                        // 1e300, becomes infinity without an exception.
                        single.Value = (float)number.GetDouble();
                    }

                    break;
                case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                    if (Lookup<string?>(viewModel, id, PropertyType.String) is { } text)
                    {
                        text.Value = value.GetValue<string>();
                    }

                    break;
                case JsonValue value when value.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                    if (Lookup<bool>(viewModel, id, PropertyType.Boolean) is { } flag)
                    {
                        flag.Value = value.GetValueKind() == JsonValueKind.True;
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Replaces the content instead of merging: the old items go, as many new ones as the array has
    /// are inserted, and each is filled from the element at its index. An empty array therefore
    /// empties the collection.
    /// </summary>
    private static void ImportCollection(IViewModel viewModel, NameId id, JsonArray array)
    {
        if (viewModel.LookupProperty(new PropertyKey(id, PropertyType.Collection)) is not IMutableCollection collection)
        {
            return;
        }

        collection.Remove(0, collection.Length);
        collection.Insert(0, array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            // An element that is not an object still has its item, left as Insert made it.
            if (array[i] is JsonObject element)
            {
                ImportJsonData(collection.GetItem(i), element);
            }
        }

        // Comes after the loop, so that subscribers told here find the items filled.
        collection.Notify();
    }

    /// <summary>
    /// Null for a missing property and for one that can't be written; callers then skip the member.
    /// </summary>
    private static IMutableProperty<T>? Lookup<T>(IViewModel viewModel, NameId id, PropertyType type) =>
        viewModel.LookupProperty(new PropertyKey(id, type)) as IMutableProperty<T>;

    /// <summary>
    /// Judges the spelling, not the value: -5 is an integer, while 5.0 and 1e3 are not.
    /// </summary>
    private static bool IsInteger(JsonElement number) => number.GetRawText().AsSpan().IndexOfAny(".eE") < 0;

    /// <summary>Floats as the shortest of 7 or 9 significant digits that reads back the same, with ".0" on plain integers.</summary>
    internal static string FormatFloat(float value)
    {
        // Nine digits are enough to restore a float exactly, but seven read better: 0.1 stays 0.1.
        // For 16777216 seven digits give 1.677722E+07, which reads back as 16777220, so nine are
        // used and the result is 16777216.0.
        var text = value.ToString("G7", CultureInfo.InvariantCulture);
        if (float.Parse(text, CultureInfo.InvariantCulture) != value)
        {
            text = value.ToString("G9", CultureInfo.InvariantCulture);
        }

        return text.AsSpan().IndexOfAny(".E") < 0 ? text + ".0" : text;
    }

    /// <summary>
    /// Appends a node at the current position; depth is the nesting level of the line it starts on.
    /// Members and items go one level deeper, and the closing bracket returns to depth.
    /// </summary>
    private static void Write(StringBuilder builder, JsonNode? node, int depth)
    {
        switch (node)
        {
            case null:
                builder.Append("null");
                break;
            case JsonObject obj:
                if (obj.Count == 0)
                {
                    builder.Append("{}");
                    break;
                }

                builder.Append('{');
                var first = true;
                foreach (var (name, value) in obj)
                {
                    // The comma goes before each member but the first, so none trails after the
                    // last.
                    builder.Append(first ? "\n" : ",\n");
                    first = false;
                    Indent(builder, depth + 1);
                    WriteString(builder, name);
                    builder.Append(": ");
                    Write(builder, value, depth + 1);
                }

                builder.Append('\n');
                Indent(builder, depth);
                builder.Append('}');
                break;
            case JsonArray array:
                if (array.Count == 0)
                {
                    builder.Append("[]");
                    break;
                }

                builder.Append('[');
                for (var i = 0; i < array.Count; i++)
                {
                    builder.Append(i == 0 ? "\n" : ",\n");
                    Indent(builder, depth + 1);
                    Write(builder, array[i], depth + 1);
                }

                builder.Append('\n');
                Indent(builder, depth);
                builder.Append(']');
                break;
            // An exported value wraps a CLR float, int, bool or string, and TryGetValue goes by
            // the wrapped type, so an int falls past this case and gets no ".0".
            case JsonValue value when value.TryGetValue<float>(out var f):
                builder.Append(FormatFloat(f));
                break;
            case JsonValue value when value.TryGetValue<int>(out var i):
                builder.Append(i.ToString(CultureInfo.InvariantCulture));
                break;
            case JsonValue value when value.TryGetValue<bool>(out var b):
                builder.Append(b ? "true" : "false");
                break;
            case JsonValue value when value.TryGetValue<string>(out var s):
                WriteString(builder, s);
                break;
            default:
                builder.Append(node.ToJsonString());
                break;
        }
    }

    private static void Indent(StringBuilder builder, int depth) => builder.Append(' ', depth * 2);

    // The standard escapes only: quotation mark, backslash and control characters.
    private static void WriteString(StringBuilder builder, string text)
    {
        builder.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"':
                    builder.Append("\\\"");
                    break;
                case '\\':
                    builder.Append("\\\\");
                    break;
                case '\n':
                    builder.Append("\\n");
                    break;
                case '\r':
                    builder.Append("\\r");
                    break;
                case '\t':
                    builder.Append("\\t");
                    break;
                case '\b':
                    builder.Append("\\b");
                    break;
                case '\f':
                    builder.Append("\\f");
                    break;
                case < ' ':
                    builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    builder.Append(c);
                    break;
            }
        }

        builder.Append('"');
    }
}
