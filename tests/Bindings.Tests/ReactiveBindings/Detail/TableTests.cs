/*
 * Exercises a table loaded from the JSON in `TableFixture`: lookups, writes, collection edits,
 * cloning, clearing, saving and the refusal of malformed input. The tests lean on the fixture's
 * layout: the root's `items` holds data entries 0 (A) and 2 (B), and the `tags` of A hold entry 1
 * (T), so literal indexes refer to those. `Insert` and `Remove` change the collection at once, but
 * subscribers hear of it on `Notify`, and removed entries are freed after that. Callbacks write to
 * `_journal` and engine warnings land in `_log`, which lets the tests check order and leaks.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using ReactiveBindings.Utils;

namespace Bindings.Tests.ReactiveBindings.Detail;

public sealed class TableTests : IDisposable
{
    /// <summary>
    /// Open from construction to `Dispose`, so a leak warning raised at any point of a test is
    /// found in `Entries`. xUnit builds a new instance for each test, so neither this nor the
    /// journal carries anything over.
    /// </summary>
    private readonly EngineLogCapture _log = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _log.Dispose();

    private static string? Label(IViewModel item) => item.GetString("label", true)!.Value;

    private static List<string?> Labels(ICollection items) => items.Enumerate().Select(Label).ToList();

    [Fact]
    public void Loaded_table_answers_every_declared_property_by_its_own_key()
    {
        var table = TableFixture.Load();
        Assert.Equal("Shop", table.GetString("popup/title", true)!.Value);
        Assert.True(table.GetBoolean("popup/visible", true)!.Value);
        Assert.Equal(3, table.GetInteger("count", true)!.Value);
        // `count` is declared twice, as integer and as string. A key is the name together with the
        // type, so the two do not collide, and asking for a float of that name finds nothing.
        Assert.Equal("three", table.GetString("count", true)!.Value);
        Assert.NotNull(table.GetEvent("popup/close", true));
        Assert.Null(table.GetFloat("count", false));
        // No property has type 9, so the lookup gives null. An unknown type stored in the table
        // behaves differently: there the lookup throws.
        Assert.Null(table.LookupProperty(new PropertyKey("count", (PropertyType)9)));

        var items = table.GetCollection("items", true)!;
        Assert.Equal(["A", "B"], Labels(items));
        var tags = items.GetItem(0).GetCollection("tags", true)!;
        Assert.Equal("T", tags.GetItem(0).GetString("caption", true)!.Value);

        var keys = new List<PropertyKey>();
        table.Schema.GetProperties(keys);
        // The schema lists keys in declaration order, which differs from the order of the
        // dispatcher indexes.
        Assert.Equal(["popup/title", "popup/close", "popup/visible", "items", "count", "count"], keys.Select(k => k.Id.ToString()));
        // The nested schema is the same object that the collection exposes, not a copy. A key that
        // is not a collection has none.
        Assert.Same(items.Schema, table.Schema.GetNestedSchema(new PropertyKey("items", PropertyType.Collection)));
        Assert.Null(table.Schema.GetNestedSchema(new PropertyKey("count", PropertyType.Integer)));
    }

    /// <summary>
    /// Indexes run type by type (boolean, integer, string, event, collection) and by declaration
    /// within a type. So `popup/visible`, declared third, gets 0, while `popup/title`, declared
    /// first, gets 2. A locked `DispatchHandler` flushes by index, so a change in this numbering
    /// also changes the order of notifications.
    /// </summary>
    [Fact]
    public void Dispatcher_indexes_follow_storage_order_not_declaration()
    {
        var root = TableFixture.Load().Root;
        int IndexOf(string name, PropertyType type) =>
            ((TableNode.Reactive)root.LookupProperty(new PropertyKey(name, type))!)._dispatcherIndex;

        Assert.Equal(
            [0, 1, 2, 3, 4, 5],
            [
                IndexOf("popup/visible", PropertyType.Boolean), IndexOf("count", PropertyType.Integer),
                IndexOf("popup/title", PropertyType.String), IndexOf("count", PropertyType.String),
                IndexOf("popup/close", PropertyType.Event), IndexOf("items", PropertyType.Collection),
            ]);
    }

    [Fact]
    public void Writes_notify_on_change_and_parameterized_dispatch_always()
    {
        var table = TableFixture.Load();
        var title = table.GetString("popup/title", true)!;
        var notified = 0;
        using var lifetime = new DisposableCollection();
        // Of the four calls below three notify: the first write changes the value, the second
        // writes an equal one and stays silent, and both dispatches notify although the value is
        // the same.
        lifetime.Retain(title, () => notified++);
        title.Value = "Sale";
        title.Value = "Sale";
        var asEvent = (IParameterizedEvent<string?>)title;
        asEvent.Dispatch("Sale");
        asEvent.Dispatch("Sale");
        Assert.Equal(3, notified);
    }

    [Fact]
    public void Insert_places_new_items_in_creation_order_and_waits_for_notify()
    {
        var table = TableFixture.Load();
        var items = table.GetMutableCollection("items", true)!;
        using var lifetime = new DisposableCollection();
        lifetime.Retain(items, () => _journal.Add($"items:{items.Length}"));

        // Both new items go in front of A. Their labels are written before `Notify`, so
        // subscribers first hear of the items when they are already filled in.
        items.Insert(0, 2);
        items.GetItem(0).GetString("label", true)!.Value = "N1";
        items.GetItem(1).GetString("label", true)!.Value = "N2";
        Assert.Empty(_journal);
        Assert.Equal(["N1", "N2", "A", "B"], Labels(items));
        // Reads the label of the schema node after N1 and N2 were written. It still says "new", so
        // inserted items are copies and writes to them do not reach the template.
        Assert.Equal("new", table.Schema.GetNestedSchema(new PropertyKey("items", PropertyType.Collection)) is TableNode s
            ? s.GetString("label", true)!.Value : null);

        items.Notify();
        Assert.Equal(["items:4"], _journal);
    }

    [Fact]
    public void Remove_frees_in_removal_order_after_notifying_and_reuses_the_last_freed_index()
    {
        var table = TableFixture.Load();
        var items = table.GetMutableCollection("items", true)!;
        // The fixture fills entries 0 to 2, so the two new items are appended as 3 and 4, after A
        // (0) and B (2).
        items.Insert(2, 2);
        var node = (TableNode.Collection)items;
        Assert.Equal([0, 2, 3, 4], node.ItemIndices);
        items.GetItem(2).GetString("label", true)!.Value = "C";
        items.GetItem(3).GetString("label", true)!.Value = "D";
        var removedB = items.GetItem(1);
        var removedC = items.GetItem(2);
        // A live subscription on an item about to be removed. The callback below disposes it
        // before the item is destroyed; left in place, it would be logged as a leak.
        var handle = removedC.GetString("label", true)!.Subscribe(new AnonymousSubscriber(null));

        using var lifetime = new DisposableCollection();
        lifetime.Retain(items, () =>
        {
            // Still alive during the notification: readable, and leaving is no leak.
            _journal.Add($"{Label(removedB)}{Label(removedC)}:{items.Length}");
            handle!.Dispose();
        });

        items.Remove(1, 2);
        Assert.Equal(["A", "D"], Labels(items));
        // Removed positions are recorded back to front: position 2 (entry 3) comes before position
        // 1 (entry 2). The list is already shorter here, but the entries stay filled until
        // `Notify`.
        Assert.Equal([3, 2], node.RemovedIndices);
        Assert.Empty(_journal);

        items.Notify();
        Assert.Equal(["BC:2"], _journal);
        Assert.Empty(_log.Entries);
        Assert.Null(table.Data[2]);
        Assert.Null(table.Data[3]);

        // Entry 2 was freed last and is therefore reused first, followed by 3. Inserted at
        // position 0, they turn [0, 4] into [2, 3, 0, 4].
        items.Insert(0, 2);
        Assert.Equal([2, 3, 0, 4], node.ItemIndices);
    }

    [Fact]
    public void Removed_items_under_a_lock_live_until_the_unlock_has_notified()
    {
        var table = TableFixture.Load();
        var items = table.GetMutableCollection("items", true)!;
        var removed = items.GetItem(0);
        var caption = removed.GetCollection("tags", true)!.GetItem(0).GetString("caption", true)!;
        var handle = caption.Subscribe(new AnonymousSubscriber(null));
        using var lifetime = new DisposableCollection();
        lifetime.Retain(items, () =>
        {
            _journal.Add($"notified:{Label(removed)}:{caption.Value}");
            handle!.Dispose();
        });

        // Inside the lock `Notify` only marks the change. Entry 0 (A) and its nested entry 1 (T)
        // have to outlive the block, because the callback that runs at unlock reads both; they are
        // freed right after it.
        using (table.Lock())
        {
            items.Remove(0, 1);
            items.Notify();
            Assert.Empty(_journal);
            Assert.NotNull(table.Data[0]);
            Assert.NotNull(table.Data[1]);
        }

        Assert.Equal(["notified:A:T"], _journal);
        Assert.Empty(_log.Entries);
        Assert.Null(table.Data[0]);
        Assert.Null(table.Data[1]);
        Assert.Equal(["B"], Labels(items));
    }

    [Fact]
    public void Destroyed_item_ignores_writes_and_refuses_subscribers()
    {
        var table = TableFixture.Load();
        var items = table.GetMutableCollection("items", true)!;
        var label = items.GetItem(1).GetString("label", true)!;
        var handle = label.Subscribe(new Recorder("label", _journal));
        // Nobody disposes the label's handle before the item is destroyed, so this logs one
        // warning that names the subscriber.
        items.RemoveAt(1).Notify();

        var leak = Assert.Single(_log.Entries);
        Assert.Equal((LogType.Warning, "Subscription at '' is leaked with 'label'"), (leak.Type, leak.Text));
        // References to a destroyed item stay usable: a write is silent and a late `Dispose` of
        // the handle does not throw. Only a new subscription is refused.
        label.Value = "gone";
        Assert.Empty(_journal);
        handle!.Dispose();
        Assert.Equal("Dispatcher already disposed",
            Assert.Throws<InvalidOperationException>(() => label.Subscribe(new AnonymousSubscriber(null))).Message);
    }

    [Fact]
    public void Clearing_destroys_all_items_notifies_once_and_rebinds_empty()
    {
        var table = TableFixture.Load();
        var items = table.GetMutableCollection("items", true)!;
        items.Insert(2, 1);
        items.GetItem(0).GetMutableCollection("tags", true)!.Insert(1, 1);
        // Three fixture entries, the inserted item and the tag inserted into A.
        Assert.Equal(5, table.Data.Count(d => d is not null));
        // Copied first, because `Clear` empties `Data` and the handlers of the old nodes are
        // inspected afterwards.
        var nodes = table.Data.ToList();
        var owner = new SceneObject("screen");
        table.SetOwner(owner, "_table");
        var lengths = new List<int>();
        // The handle is dropped, so `Clear` reports this subscription as the single leak, with the
        // table's owner as context. The callback sees length 0, which means the collection is
        // emptied before it notifies.
        items.Subscribe(() => lengths.Add(items.Length));

        table.Clear();

        Assert.Equal([0], lengths);
        Assert.All(nodes, n => Assert.True(n!.Handler!.IsCleared));
        var leak = Assert.Single(_log.Entries);
        Assert.Same(owner, leak.Context);
        Assert.Empty(table.Data);
        Assert.False(table.IsCreated);

        // The collection object survives `Clear`, so references held by callers keep working, now
        // empty. Storage starts over as well: the next item takes entry 0.
        var fresh = table.GetMutableCollection("items", true)!;
        Assert.Same(items, fresh);
        Assert.Equal(0, fresh.Length);
        fresh.Insert(0, 1);
        Assert.Equal("new", Label(fresh.GetItem(0)));
        Assert.Equal(0, ((TableNode.Collection)fresh).ItemIndices[0]);
        PlayhostObject.Destroy(owner);
    }

    [Fact]
    public void Copies_of_items_are_independent_at_every_depth()
    {
        var table = TableFixture.Load();
        // Copying A also copies what it holds. The nested tag is stored first, in entry 3, and the
        // item after it in entry 4, which is the index returned.
        var first = table.CloneData(0);
        var copy = (TableNode)table.GetData(first);
        var copiedTag = copy.GetCollection("tags", true)!.GetItem(0);
        Assert.Equal(4, first);
        Assert.Equal(3, table.GetDataIndex(copiedTag));

        copiedTag.GetString("caption", true)!.Value = "changed";
        copy.GetString("label", true)!.Value = "copy";
        var original = table.GetData(0);
        Assert.Equal("A", Label(original));
        Assert.Equal("T", original.GetCollection("tags", true)!.GetItem(0).GetString("caption", true)!.Value);
        // A node that the table does not hold has index -1.
        Assert.Equal(-1, table.GetDataIndex(new TableNode()));
    }

    [Fact]
    public void Schema_with_template_items_stamps_independent_copies()
    {
        // The first replacement puts entry 1 (T) into the `tags` of the item schema; the second
        // takes it away from A, since an entry held in two places is refused on load.
        // `string.Replace` does nothing when its text is not found, so both patterns must match
        // the fixture exactly, including line breaks and indentation.
        var json = TableFixture.Json.Replace("\"_schemaIndex\": 1, \"_itemIndices\": [] } ],\n      \"_properties\": [ { \"Id\": \"label\", \"Type\": 4 }, { \"Id\": \"tags\", \"Type\": 5 } ]\n    },\n    {",
            "\"_schemaIndex\": 1, \"_itemIndices\": [ 1 ] } ],\n      \"_properties\": [ { \"Id\": \"label\", \"Type\": 4 }, { \"Id\": \"tags\", \"Type\": 5 } ]\n    },\n    {", StringComparison.Ordinal)
            .Replace("\"_itemIndices\": [ 1 ] } ],\n      \"_properties\": [ { \"Id\": \"label\", \"Type\": 4 }, { \"Id\": \"tags\", \"Type\": 5 } ]\n    },\n    {\n      \"_strings\": [ { \"_value\": \"T\" } ]",
            "\"_itemIndices\": [] } ],\n      \"_properties\": [ { \"Id\": \"label\", \"Type\": 4 }, { \"Id\": \"tags\", \"Type\": 5 } ]\n    },\n    {\n      \"_strings\": [ { \"_value\": \"T\" } ]", StringComparison.Ordinal);
        var table = Table.FromJson(json);
        var items = table.GetMutableCollection("items", true)!;
        items.Insert(0, 2);
        var tagsOf = (int i) => items.GetItem(i).GetCollection("tags", true)!.GetItem(0).GetString("caption", true)!;
        // Each inserted item got its own copy of the template's tag, so writing to the first
        // leaves the second at "T".
        tagsOf(0).Value = "first";
        Assert.Equal("T", tagsOf(1).Value);
    }

    [Fact]
    public void Round_trip_keeps_values_layout_and_empty_entries()
    {
        var table = TableFixture.Load();
        var items = table.GetMutableCollection("items", true)!;
        // Frees A and its tag, so `Data` becomes null, null, B. The nulls must be saved too: the
        // root refers to B as entry 2, and dropping them would shift it.
        items.RemoveAt(0).Notify();
        table.GetString("popup/title", true)!.Value = null;
        table.GetInteger("count", true)!.Value = -7;

        var back = Table.FromJson(table.ToJson());

        Assert.Null(back.GetString("popup/title", true)!.Value);
        Assert.Equal(-7, back.GetInteger("count", true)!.Value);
        Assert.Equal(["B"], Labels(back.GetCollection("items", true)!));
        Assert.Equal([null, null], back.Data.Take(2));
        back.GetMutableCollection("items", true)!.Insert(0, 1);
        // Three loaded entries plus one make a count of 4. The new item was appended as entry 3,
        // so empty entries that come from a file are not reused, unlike those freed while the
        // table is in use.
        Assert.Equal(3, back.Data.Count - 1);
    }

    [Fact]
    public void Stored_entry_of_an_unknown_type_fails_at_the_first_lookup()
    {
        // Loading accepts the unknown type 11. The check comes with the first lookup, and it fails
        // there even though the key asks for an integer.
        var table = Table.FromJson("""{"_root":{"_properties":[{"Id":"x","Type":11}]}}""");
        var e = Assert.Throws<ArgumentException>(() => table.LookupProperty(new PropertyKey("x", PropertyType.Integer)));
        Assert.Equal("propertyType", e.ParamName);
        Assert.StartsWith("Invalid property type", e.Message);
    }

    [Fact]
    public void Collection_changes_outside_its_range_change_nothing()
    {
        var table = TableFixture.Load();
        var items = table.GetMutableCollection("items", true)!;
        // With two items, 0 to 2 are valid insert positions, so 3 is refused. `Remove(1, 2)` would
        // reach position 3, beyond the length of 2. The range is checked before anything is
        // stored, so `Data` keeps its three entries.
        Assert.Throws<ArgumentOutOfRangeException>(() => items.Insert(3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => items.Remove(1, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => items.Remove(-1, 1));
        Assert.Equal(3, table.Data.Count);
        Assert.Equal(["A", "B"], Labels(items));
    }

    /// <summary>
    /// Columns are the text to find, its replacement and a part of the expected message. The less
    /// obvious rows: [0, 1] makes the root claim entry 1, which A already holds; the extra integer
    /// 4 has no property to belong to; [0] only takes B off the root, and the test adds a second
    /// edit for it.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "\"_schemaIndex\": 0, \"_itemIndices\": [ 0, 2 ]", "\"_schemaIndex\": 2, \"_itemIndices\": [ 0, 2 ]", "_root._collections[0]._schemaIndex 2 is outside _schemas" },
        { "\"_schemaIndex\": 0, \"_itemIndices\": [ 0, 2 ]", "\"_schemaIndex\": -1, \"_itemIndices\": [ 0, 2 ]", "_root._collections[0]._schemaIndex -1" },
        { "\"_itemIndices\": [ 0, 2 ]", "\"_itemIndices\": [ 0, 3 ]", "_root._collections[0]._itemIndices[1] 3 is outside _data" },
        { "\"_itemIndices\": [ 0, 2 ]", "\"_itemIndices\": [ 0, 1 ]", "item 1 is already held by _root._collections[0]._itemIndices[1]" },
        { "\"_itemIndices\": [ 0, 2 ]", "\"_itemIndices\": [ 0 ]", "_data[2]._collections[0]._itemIndices[0] item 2 holds itself" },
        { "\"_value\": 3 } ]", "\"_value\": 3 }, { \"_value\": 4 } ]", "_root._integers holds 2 values but _properties declares 1" },
        { "\"_strings\": [ { \"_value\": \"Shop\" }, { \"_value\": \"three\" } ]", "\"_strings\": [ { \"_value\": \"Shop\" }, null ]", "_root._strings[1] is null" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_tables_are_refused_naming_the_field(string find, string replace, string expected)
    {
        var json = TableFixture.Json;
        // A text that no longer occurs in the fixture fails here by name, rather than as a range
        // error inside `ReplaceFirst`.
        Assert.Contains(find, json, StringComparison.Ordinal);
        json = ReplaceFirst(json, find, replace);
        // Left on the root, B would have two holders and could be refused for that instead. The
        // last empty tag list in the JSON is the one of B.
        if (expected.Contains("holds itself", StringComparison.Ordinal))
        {
            // B (data 2) is taken off the root and made to hold itself.
            json = ReplaceLast(json, "\"_schemaIndex\": 1, \"_itemIndices\": []", "\"_schemaIndex\": 1, \"_itemIndices\": [ 2 ]");
        }

        var e = Assert.Throws<InvalidDataException>(() => Table.FromJson(json));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Items_holding_each_other_in_a_ring_are_refused()
    {
        // Each entry is held exactly once and the root holds nothing, so neither the double-holder
        // check nor the self-holding check applies. Only a search for cycles can find 0 → 1 → 0.
        var json = """
            {"_root":{},"_schemas":[{}],"_data":[
              {"_collections":[{"_schemaIndex":0,"_itemIndices":[1]}],"_properties":[{"Id":"c","Type":5}]},
              {"_collections":[{"_schemaIndex":0,"_itemIndices":[0]}],"_properties":[{"Id":"c","Type":5}]}]}
            """;
        var e = Assert.Throws<InvalidDataException>(() => Table.FromJson(json));
        Assert.Contains("cycle", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Changes one match only, where `string.Replace` would change them all. A missing text gives
    /// index -1, and `AsSpan` then throws.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        var at = text.IndexOf(find, StringComparison.Ordinal);
        return string.Concat(text.AsSpan(0, at), replace, text.AsSpan(at + find.Length));
    }

    /// <summary>
    /// Searches from the end to reach the last data entry, since the same text can occur earlier. A
    /// missing text throws here too.
    /// </summary>
    private static string ReplaceLast(string text, string find, string replace)
    {
        var at = text.LastIndexOf(find, StringComparison.Ordinal);
        return string.Concat(text.AsSpan(0, at), replace, text.AsSpan(at + find.Length));
    }
}
