/*
 * Turns a test world into text, so that tests can compare server with client, or one world before
 * and after a step. Exported and Imported pick entities through NetworkEntities and pass them to
 * Describe, which writes one sorted line per entity; the two differ in the export tag filter and
 * in how a partly present archetype is treated. Raw skips that selection and dumps whole tables,
 * in their stored order, mostly through Table.
 */
using System.Text;
using Lattix;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;

namespace Snapshot.Tests.Support;

/// <summary>The network state of a world as text: per network key, every test-module component it carries.</summary>
public static unsafe class WorldState
{
    /// <summary>The server's side: exported entities, with each archetype's components only where the archetype is whole.</summary>
    public static List<string> Exported(World world) => Describe(world, NetworkEntities(world, exported: true), wholeArchetypes: true);

    /// <summary>The client's side: network entities not tagged destroyed.</summary>
    public static List<string> Imported(World world) => Describe(world, NetworkEntities(world, exported: false), wholeArchetypes: false);

    /// <summary>Every table of the test module's types, keys and rows, and the tags: for "nothing changed".</summary>
    public static string Raw(World world)
    {
        var text = new StringBuilder();
        Table<NetworkEntity>(world, text);
        Table<NetworkGeneration>(world, text);
        Table<OwnerClientId>(world, text);
        Table<ClientId>(world, text);
        Table<TestFlag>(world, text);
        Table<TestPadded>(world, text);
        Table<TestCounter>(world, text);
        Table<TestPosition>(world, text);
        Table<TestScore>(world, text);
        Table<PredictedEntity>(world, text);
        // A tag and a buffer do not fit Table, which takes plain components, so only their keys
        // are added here; the buffer contents follow below.
        foreach (var type in new[] { world.GetTagComponentType<NetworkDestroyedTag>(), world.GetBufferComponentType<TestItem>() })
        {
            text.Append(SnapshotDump.Hex(world.TableManager.GetKeys(type))).Append('|');
        }

        foreach (var entity in world.TableManager.GetKeys(world.GetBufferComponentType<TestItem>()).ToArray())
        {
            // The comma marks where one entity's items end, so an item moved from one buffer to
            // the next changes the text.
            text.Append(SnapshotDump.Hex(world.GetBuffer<TestItem>(entity).Items)).Append(',');
        }

        return text.ToString();
    }

    public static Entity[] NetworkEntities(World world, bool exported)
    {
        using var view = new View(world, Allocator.Persistent, true);
        view.Require<NetworkEntity>(false);
        view.Require<NetworkGeneration>(false);
        view.ExcludeTag<NetworkDestroyedTag>();
        if (exported)
        {
            view.RequireTag<ExportNetworkEntityTag>();
        }

        view.Update();
        // Copied out before the view is disposed, so the array stays usable after the return.
        return view.Entities.ToArray();
    }

    private static List<string> Describe(World world, Entity[] entities, bool wholeArchetypes)
    {
        var lines = new List<string>();
        foreach (var entity in entities)
        {
            var id = world.GetComponentOrDefault<NetworkEntity>(entity).Id;
            var generation = world.GetComponentOrDefault<NetworkGeneration>(entity).Index;
            // The view requires the id and generation but not OwnerClientId, so an entity without
            // one prints the default owner.
            var owner = world.GetComponentOrDefault<OwnerClientId>(entity).Owner.Value;
            var line = new StringBuilder($"{id}/{generation}/{owner}:");
            var flag = world.TryGetComponent<TestFlag>(entity, out var f);
            var padded = world.TryGetComponent<TestPadded>(entity, out var p);
            // With wholeArchetypes a half-present pair is left out: a true flag without its padded
            // value adds nothing to an Exported line, but " flag True" to an Imported one.
            if (!wholeArchetypes || (flag && padded))
            {
                line.Append(flag ? $" flag {f.Value}" : "").Append(padded ? $" padded {p.Kind} {p.Amount}" : "");
            }

            var buffer = world.GetBuffer<TestItem>(entity);
            var counter = world.TryGetComponent<TestCounter>(entity, out var c);
            if (!wholeArchetypes || (buffer.IsValid && counter))
            {
                line.Append(buffer.IsValid ? " items " + SnapshotDump.Hex(buffer.Items) : "").Append(counter ? $" counter {c.Value}" : "");
            }

            // Position is the one component of its archetype, so having it already makes the
            // archetype whole.
            if (world.TryGetComponent<TestPosition>(entity, out var position))
            {
                line.Append($" position {position.X}");
            }

            var client = world.TryGetComponent<ClientId>(entity, out var clientId);
            var scored = world.TryGetComponent<TestScore>(entity, out var score);
            // TestModule files the score under the base client archetype, so ClientId and
            // TestScore form the pair tested here.
            if (!wholeArchetypes || (client && scored))
            {
                line.Append(client ? $" client {clientId.Value}" : "").Append(scored ? $" score {score.Value}" : "");
            }

            lines.Add(line.ToString());
        }

        // Sorting removes any dependence on entity order. Ordinal comparison puts "10/" before
        // "2/", but both sides are sorted alike.
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    private static void Table<T>(World world, StringBuilder text)
        where T : unmanaged, IComponentData
    {
        // The colon and bar keep keys, rows and neighbouring tables apart. Nothing is sorted, so
        // the same rows stored in another order give another text.
        text.Append(SnapshotDump.Hex(world.GetTableKeys<T>())).Append(':');
        text.Append(SnapshotDump.Hex(world.GetTableRows<T>())).Append('|');
    }
}
