/*
 * Reduces the networked entities of a world to one 64-bit hash or to readable text, so that two
 * worlds can be compared. Compute and Describe share one path: NetworkEntities picks and sorts the
 * entities, then the traits walk a Collector through their archetypes. The Collector gathers
 * readers for the current archetype and runs them against the entities once that archetype is
 * complete, filling a list of byte arrays per entity. The two methods differ only in what they do
 * with those lists.
 */
using System.IO.Hashing;
using System.Runtime.InteropServices;
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;

namespace Vantor.Server.Network;

/// <summary>
/// A hash of the network picture of a world, independent of local entity numbers: per network key in ascending
/// order and per archetype of the module in visit order, the bytes of every component and buffer of entities that
/// carry the whole archetype. A server hashes its exported entities, a client its live imported ones. The owner
/// links are left out: a client turns them into local links and drops the network form of those it does not resolve.
/// </summary>
public static class NetworkStateHash
{
    public static ulong Compute(World world, SnapshotTraits traits, bool exportedOnly)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(traits);
        var entities = NetworkEntities(world, exportedOnly);
        var context = new Collector(world, entities);
        traits.Visit(ref context);
        // The Collector flushes an archetype when the next one begins, so the last one visited has
        // no successor to trigger it. Without this call its values would be absent from the
        // result.
        context.Flush();

        var hash = new XxHash3();
        Span<byte> key = stackalloc byte[4];
        // The key goes in even for an entity that carried no whole archetype, so its presence
        // alone still changes the hash.
        foreach (var (networkKey, entity) in entities)
        {
            MemoryMarshal.Write(key, networkKey);
            hash.Append(key);
            foreach (var part in context.Parts[entity])
            {
                hash.Append(part);
            }
        }

        return hash.GetCurrentHashAsUInt64();
    }

    /// <summary>The hashed picture as text, one line per network key and archetype: for finding where two worlds differ.</summary>
    public static List<string> Describe(World world, SnapshotTraits traits, bool exportedOnly)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(traits);
        var entities = NetworkEntities(world, exportedOnly);
        var context = new Collector(world, entities);
        traits.Visit(ref context);
        context.Flush();
        var lines = new List<string>();
        foreach (var (networkKey, entity) in entities)
        {
            // An entity gets a single line however many archetypes it carries. On a little-endian
            // machine, key 0x00030201 with archetype index 5 starts as "00030201 05000000",
            // followed by the values in hex.
            var line = new System.Text.StringBuilder();
            line.Append(networkKey.ToString("x8", System.Globalization.CultureInfo.InvariantCulture));
            foreach (var part in context.Parts[entity])
            {
                line.Append(' ').Append(Convert.ToHexString(part));
            }

            lines.Add(line.ToString());
        }

        return lines;
    }

    /// <summary>
    /// Leaves out entities without a generation and those tagged as destroyed; with exportedOnly,
    /// also those without the export tag.
    /// </summary>
    private static List<(uint Key, Entity Entity)> NetworkEntities(World world, bool exportedOnly)
    {
        var result = new List<(uint Key, Entity Entity)>();
        var exported = world.GetTagComponentType<ExportNetworkEntityTag>();
        var destroyed = world.GetTagComponentType<NetworkDestroyedTag>();
        foreach (var entity in world.GetTableKeys<NetworkEntity>().ToArray())
        {
            if (!world.TryGetComponent<NetworkGeneration>(entity, out var generation) || world.HasComponent(destroyed, entity)
                || (exportedOnly && !world.HasComponent(exported, entity)))
            {
                continue;
            }

            var id = world.GetComponentOrDefault<NetworkEntity>(entity);
            var owner = world.GetComponentOrDefault<OwnerClientId>(entity);
            // Packs id, generation and owner into one sortable number: id 3, generation 2 and
            // owner 1 give 0x00030201. Sorting therefore goes by id first.
            result.Add(((uint)(id.Id << 16) | ((uint)generation.Index << 8) | owner.Owner.Value, entity));
        }

        result.Sort((a, b) => a.Key.CompareTo(b.Key));
        return result;
    }

    /// <summary>
    /// Mutable struct, passed by ref to the traits so that the state set during the visit is still
    /// there for the final Flush.
    /// </summary>
    private struct Collector : ISnapshotVisitor
    {
        private readonly World _world;
        private readonly List<(uint Key, Entity Entity)> _entities;
        /// <summary>
        /// Readers of the archetype being visited; each returns null when the entity lacks its
        /// component or buffer.
        /// </summary>
        private List<Func<Entity, byte[]?>> _archetype;
        /// <summary>
        /// Negative while no archetype is being collected: before the first visit and during the
        /// owner archetype.
        /// </summary>
        private int _archetypeIndex;

        public Collector(World world, List<(uint Key, Entity Entity)> entities)
        {
            _world = world;
            _entities = entities;
            _archetype = [];
            _archetypeIndex = -1;
            Parts = [];
            foreach (var (_, entity) in entities)
            {
                Parts[entity] = [];
            }
        }

        /// <summary>
        /// Every listed entity has an entry from construction on, so lookups by entity cannot miss.
        /// </summary>
        public Dictionary<Entity, List<byte[]>> Parts { get; }

        public void Visit<TArchetype>(NetworkArchetype<TArchetype> archetype)
        {
            Flush();
            _archetypeIndex = archetype.Index == SnapshotTraits.NetworkOwnerArchetype.Index ? -1 : archetype.Index;
        }

        public void Visit<TArchetype, TComponent>(NetworkArchetype<TArchetype> archetype, NetworkComponent<TComponent> component)
            where TComponent : unmanaged, IComponentData
        {
            if (_archetypeIndex < 0)
            {
                return;
            }

            // A lambda in a struct cannot capture this, so the world is copied to a local first.
            var world = _world;
            _archetype.Add(entity => world.TryGetComponent<TComponent>(entity, out var value)
                ? WorldHash.DefinedBytes(new ReadOnlySpan<TComponent>(in value))
                : null);
        }

        public void Visit<TArchetype, TItem>(NetworkArchetype<TArchetype> archetype, NetworkBuffer<TItem> buffer)
            where TItem : unmanaged, IBufferItemData
        {
            if (_archetypeIndex < 0)
            {
                return;
            }

            var world = _world;
            var type = world.GetBufferComponentType<TItem>();
            _archetype.Add(entity =>
            {
                if (!world.HasComponent(type, entity))
                {
                    return null;
                }

                var items = world.GetBuffer<TItem>(entity).Items.ToArray();
                var bytes = WorldHash.DefinedBytes<TItem>(items);
                // The item count comes first, so an empty buffer yields four zero bytes and still
                // counts as carried, unlike a missing one.
                return [.. BitConverter.GetBytes(items.Length), .. bytes];
            });
        }

        /// <summary>Adds the finished archetype's values of every entity that carries all of them.</summary>
        public void Flush()
        {
            if (_archetypeIndex >= 0 && _archetype.Count > 0)
            {
                foreach (var (_, entity) in _entities)
                {
                    var values = new List<byte[]>(_archetype.Count);
                    foreach (var read in _archetype)
                    {
                        if (read(entity) is not { } value)
                        {
                            // One missing value discards the archetype for this entity, including
                            // values already read.
                            values = null;
                            break;
                        }

                        values.Add(value);
                    }

                    if (values is not null)
                    {
                        // The index precedes the values, so equal bytes under different archetypes
                        // stay distinguishable.
                        Parts[entity].Add(BitConverter.GetBytes(_archetypeIndex));
                        Parts[entity].AddRange(values);
                    }
                }
            }

            _archetype = [];
        }
    }
}
