using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Lattix;
using Lattix.Network;
using QorFrame;
using QorFrame.Client;
using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>
/// Refuses a received snapshot whose component or buffer item names a blueprint the battle's catalog does not
/// hold. Every system that imports or predicts from the snapshot looks its definitions up by these indices, so a
/// damaged packet that decodes is dropped here, before anything of it is stored or applied. Which fields hold
/// blueprints, where, and how many blueprints of each kind the catalog has are found once, at construction.
/// </summary>
public sealed unsafe class BlueprintIndexCheck : ISnapshotCheck
{
    // Blueprints nested this deep in a component are not looked for: none of the module's components nests so.
    private const int MostNesting = 4;

    private readonly SnapshotTraits _traits;
    private readonly Field[][] _channels;

    public BlueprintIndexCheck(SnapshotTraits traits, object catalog)
    {
        ArgumentNullException.ThrowIfNull(traits);
        ArgumentNullException.ThrowIfNull(catalog);
        _traits = traits;
        var finder = new FieldFinder(catalog);
        traits.Visit(ref finder);
        _channels = finder.Channels();
    }

    /// <summary>The channels of the module that hold at least one blueprint the catalog counts.</summary>
    public int CheckedChannels => _channels.Count(static c => c.Length > 0);

    public void Check(SnapshotBase snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (snapshot is not LattixSnapshot lattix || !ReferenceEquals(lattix.Traits, _traits))
        {
            return;
        }

        var visitor = new Visitor(lattix, _channels);
        _traits.Visit(ref visitor);
    }

    /// <summary>A blueprint field: its byte offset in the value, its width (1 or 2 bytes), the catalog's count of its kind.</summary>
    private readonly record struct Field(int Offset, int Width, int Count, string Kind);

    private readonly struct Visitor(LattixSnapshot snapshot, Field[][] channels) : ISnapshotVisitor
    {
        public void Visit<THeader>(NetworkArchetype<THeader> archetype)
        {
        }

        public void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
            where TComponent : unmanaged, IComponentData
        {
            var fields = Fields(component.ValueIndex);
            if (fields.Length == 0)
            {
                return;
            }

            var values = snapshot.Get(archetype, component);
            CheckValues((byte*)values.Buffer, values.Length, sizeof(TComponent), fields, component.ValueIndex);
        }

        public void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
            where TItem : unmanaged, IBufferItemData
        {
            var fields = Fields(buffer.ValueIndex + 1);
            if (fields.Length == 0)
            {
                return;
            }

            var items = snapshot.Get(archetype, buffer).Data;
            CheckValues((byte*)items.Buffer, items.Length, sizeof(TItem), fields, buffer.ValueIndex + 1);
        }

        private Field[] Fields(int channel) => (uint)channel < (uint)channels.Length ? channels[channel] : [];
    }

    private static void CheckValues(byte* values, int length, int size, Field[] fields, int channel)
    {
        for (var i = 0; i < length; i++)
        {
            var value = values + ((long)i * size);
            for (var f = 0; f < fields.Length; f++)
            {
                var field = fields[f];
                int stored = field.Width == 1 ? value[field.Offset] : *(ushort*)(value + field.Offset);
                // Stored is the index + 1; 0 is no blueprint, which every reader takes.
                if (stored > field.Count)
                {
                    throw new RefusedSnapshotException(string.Format(CultureInfo.InvariantCulture,
                        "{0} blueprint index {1} in channel {2} is not in the catalog of {3}", field.Kind, stored - 1, channel, field.Count));
                }
            }
        }
    }

    /// <summary>Finds, per value channel, the blueprint fields of its component or buffer item.</summary>
    private struct FieldFinder(object catalog) : ISnapshotVisitor
    {
        private readonly Dictionary<int, Field[]> _found = [];
        private readonly Dictionary<Type, int> _counts = [];
        private int _channels;

        public readonly Field[][] Channels()
        {
            var channels = new Field[_channels][];
            for (var i = 0; i < channels.Length; i++)
            {
                channels[i] = _found.TryGetValue(i, out var fields) ? fields : [];
            }

            return channels;
        }

        public readonly void Visit<THeader>(NetworkArchetype<THeader> archetype)
        {
        }

        public void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
            where TComponent : unmanaged, IComponentData => Add<TComponent>(component.ValueIndex);

        public void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
            where TItem : unmanaged, IBufferItemData => Add<TItem>(buffer.ValueIndex + 1);

        private void Add<T>(int channel)
            where T : unmanaged
        {
            _channels = Math.Max(_channels, channel + 1);
            var fields = new List<Field>();
            Collect<T>(typeof(T), [], 0, fields);
            if (fields.Count > 0)
            {
                _found[channel] = [.. fields];
            }
        }

        private void Collect<T>(Type type, FieldInfo[] path, int depth, List<Field> fields)
            where T : unmanaged
        {
            if (Count(type) is { } count)
            {
                var offset = path.Length == 0 ? 0 : Offset<T>(path, type);
                if (offset >= 0)
                {
                    fields.Add(new Field(offset, Marshal.SizeOf(type), count, type.Name.Replace("Blueprint", string.Empty, StringComparison.Ordinal)));
                }

                return;
            }

            if (depth >= MostNesting || type.IsPrimitive || type.IsEnum || !type.IsValueType)
            {
                return;
            }

            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (field.FieldType.IsValueType && !field.FieldType.IsPrimitive && !field.FieldType.IsPointer)
                {
                    Collect<T>(field.FieldType, [.. path, field], depth + 1, fields);
                }
            }
        }

        /// <summary>
        /// Where the blueprint at <paramref name="path"/> lies in <typeparamref name="T"/> as the snapshot holds it: the
        /// value's own layout, read from a value whose only set byte is that blueprint's first.
        /// </summary>
        private static int Offset<T>(FieldInfo[] path, Type blueprint)
            where T : unmanaged
        {
            var first = blueprint.GetMethod("FromIndex", [typeof(int)])!.Invoke(Activator.CreateInstance(blueprint), [0])!;
            object boxed = default(T);
            Set(boxed, path, 0, first);
            var value = (T)boxed;
            var bytes = MemoryMarshal.AsBytes(new ReadOnlySpan<T>(ref value));
            return bytes.IndexOfAnyExcept((byte)0);
        }

        private static void Set(object target, FieldInfo[] path, int at, object value)
        {
            if (at == path.Length - 1)
            {
                path[at].SetValue(target, value);
                return;
            }

            var inner = path[at].GetValue(target)!;
            Set(inner, path, at + 1, value);
            path[at].SetValue(target, inner);
        }

        /// <summary>The catalog's number of blueprints of <paramref name="type"/>; none when it is no blueprint the catalog counts.</summary>
        private int? Count(Type type)
        {
            if (_counts.TryGetValue(type, out var known))
            {
                return known < 0 ? null : known;
            }

            var count = -1;
            var isBlueprint = type.IsValueType && type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IBlueprint<>) && i.GenericTypeArguments[0] == type);
            var size = isBlueprint ? Marshal.SizeOf(type) : 0;
            if (size is 1 or 2 && typeof(IRegistryProvider<>).MakeGenericType(type).IsInstanceOfType(catalog))
            {
                var blueprints = typeof(QorPlay.Catalog.Extensions).GetMethod(nameof(QorPlay.Catalog.Extensions.GetBlueprints))!.MakeGenericMethod(type).Invoke(null, [catalog])!;
                count = (int)blueprints.GetType().GetField("Count")!.GetValue(blueprints)!;
            }

            _counts[type] = count;
            return count < 0 ? null : count;
        }
    }
}
