/*
 * Refuses a deserialized table whose parts disagree, so that binding and lookups can index its
 * arrays without further checks. Validate first runs CheckNode over the root, the schemas and the
 * filled data entries, which replaces null lists with empty ones, compares value counts with the
 * declared properties and records who holds each item. Only then does it walk down from the root
 * and schemas to find held items that cannot be reached. The walk relies on the earlier pass for
 * index ranges and for single holders, so the order matters.
 */
namespace ReactiveBindings.Detail;

/// <summary>Checks a table read from outside before anything binds it; errors name the field.</summary>
internal static class TableValidator
{
    public static void Validate(Table table)
    {
        if (table._root is null)
        {
            throw Fail("_root", "is missing");
        }

        // An explicit null in the JSON overrides the field's empty default, so it is put back
        // here.
        table._schemas ??= [];
        table._data ??= [];
        // For each data index, the path of the one list slot that names it, or null while nobody
        // does.
        var holder = new string?[table._data.Count];

        CheckNode(table, table._root, "_root", holder);
        for (var i = 0; i < table._schemas.Length; i++)
        {
            var schema = table._schemas[i] ?? throw Fail($"_schemas[{i}]", "is null");
            CheckNode(table, schema, $"_schemas[{i}]", holder);
        }

        for (var i = 0; i < table._data.Count; i++)
        {
            // Empty entries are legal, since freeing an item leaves a null in its place; only a
            // collection naming one is an error.
            if (table._data[i] is { } node)
            {
                CheckNode(table, node, $"_data[{i}]", holder);
            }
        }

        // Each item has one holder, so the holders form a forest unless some items hold each other in a ring:
        // every held item must be reachable from the root or a schema.
        var reached = new bool[table._data.Count];
        var pending = new Stack<TableNode>();
        pending.Push(table._root);
        foreach (var schema in table._schemas)
        {
            pending.Push(schema);
        }

        // Ends even when items form rings: an item has a single holder, so it is pushed at most
        // once, and a ring's holders all lie inside the ring.
        while (pending.TryPop(out var node))
        {
            foreach (var collection in node._collections)
            {
                foreach (var item in collection._itemIndices)
                {
                    reached[item] = true;
                    pending.Push(table._data[item]!);
                }
            }
        }

        for (var i = 0; i < holder.Length; i++)
        {
            // If item 2 lists 3 and item 3 lists 2, both have a holder but neither is reached, and
            // item 2 is reported. An item without a holder passes.
            if (holder[i] is not null && !reached[i])
            {
                throw Fail(holder[i]!, $"item {i} is part of a cycle of items");
            }
        }
    }

    private static void CheckNode(Table table, TableNode node, string path, string?[] holder)
    {
        node._booleans = CheckValues(node._booleans, path + "._booleans");
        node._integers = CheckValues(node._integers, path + "._integers");
        node._floats = CheckValues(node._floats, path + "._floats");
        node._strings = CheckValues(node._strings, path + "._strings");
        node._collections = CheckValues(node._collections, path + "._collections");
        node._properties ??= [];

        Span<int> counts = stackalloc int[6];
        foreach (var property in node._properties)
        {
            // The unsigned cast also excludes negative types. A type outside the six is skipped
            // here, not refused; BuildMap throws for it at the node's first lookup.
            if ((uint)property.Type < 6)
            {
                counts[(int)property.Type]++;
            }
        }

        // Lookup positions come from _properties but index these arrays: two declared booleans
        // with one stored would send the second key past the end. Events store nothing, so they
        // have no count to compare.
        CheckCount(path, "_booleans", node._booleans.Length, counts[(int)PropertyType.Boolean]);
        CheckCount(path, "_integers", node._integers.Length, counts[(int)PropertyType.Integer]);
        CheckCount(path, "_floats", node._floats.Length, counts[(int)PropertyType.Float]);
        CheckCount(path, "_strings", node._strings.Length, counts[(int)PropertyType.String]);
        CheckCount(path, "_collections", node._collections.Length, counts[(int)PropertyType.Collection]);

        for (var c = 0; c < node._collections.Length; c++)
        {
            var collection = node._collections[c];
            var at = $"{path}._collections[{c}]";
            // As unsigned, -1 becomes 4294967295, so one comparison covers both ends of the range.
            if ((uint)collection._schemaIndex >= (uint)table._schemas.Length)
            {
                throw Fail(at + "._schemaIndex",
                    $"{collection._schemaIndex} is outside _schemas ({table._schemas.Length} entries)");
            }

            collection._itemIndices ??= [];
            for (var k = 0; k < collection._itemIndices.Count; k++)
            {
                var item = collection._itemIndices[k];
                var itemPath = $"{at}._itemIndices[{k}]";
                if ((uint)item >= (uint)table._data.Count)
                {
                    throw Fail(itemPath, $"{item} is outside _data ({table._data.Count} entries)");
                }

                if (table._data[item] is null)
                {
                    throw Fail(itemPath, $"{item} names an empty _data entry");
                }

                if (ReferenceEquals(table._data[item], node))
                {
                    throw Fail(itemPath, $"item {item} holds itself");
                }

                // Also catches an index repeated within one list. With two holders, removing the
                // item from one would free it while the other still lists it.
                if (holder[item] is { } other)
                {
                    throw Fail(itemPath, $"item {item} is already held by {other}");
                }

                holder[item] = itemPath;
            }
        }
    }

    /// <summary>
    /// Turns a missing array into an empty one but refuses a null element, since binding and
    /// cloning dereference every element.
    /// </summary>
    private static T[] CheckValues<T>(T[]? values, string path)
        where T : class
    {
        if (values is null)
        {
            return [];
        }

        for (var i = 0; i < values.Length; i++)
        {
            if (values[i] is null)
            {
                throw Fail($"{path}[{i}]", "is null");
            }
        }

        return values;
    }

    private static void CheckCount(string path, string field, int stored, int declared)
    {
        if (stored != declared)
        {
            throw Fail($"{path}.{field}", $"holds {stored} values but _properties declares {declared}");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Fail(...), also on
    /// the right of a ?? operator.
    /// </summary>
    private static InvalidDataException Fail(string field, string problem) => new($"Malformed table: {field} {problem}");
}
