using System.Runtime.CompilerServices;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Players;
using Veltrix.Serialization;

namespace Vantor.Gateway.Storage;

/// <summary>
/// Writes a player snapshot as the same bytes as <see cref="Serializer.PlayerToBytes"/>, but keeps each item's
/// serialized bytes beside its attribute table, so a save after a command serializes only the items the command
/// changed. An unchanged item keeps its table object from one snapshot to the next; a changed one gets a new table,
/// so an entry can never go stale, and it is dropped with its table.
/// </summary>
public sealed class PlayerSnapshotWriter
{
    private const int PlayerInventoryField = 2;
    private const int InventoryItemsField = 2;
    private const byte ItemTag = (InventoryItemsField << 3) | 2;
    private const byte InventoryTag = (PlayerInventoryField << 3) | 2;

    private readonly ConditionalWeakTable<ReadonlyBundle, CachedItem> _items = new();
    private byte[]? _spare;

    /// <summary>
    /// The snapshot's bytes; dispose the result once they are stored, so the next snapshot of the same length reuses
    /// the array (a fresh large-object array per save costs a full collection every few saves).
    /// </summary>
    public SnapshotBytes Write(PlayerSnapshot player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var inventory = player.Inventory;
        var items = new byte[inventory.Items.Count][];
        var itemsLength = 0;
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = ItemBytes(player, inventory.Items[i]);
            itemsLength += 1 + VarintLength((uint)items[i].Length) + items[i].Length;
        }

        var rest = Serializer.PlayerToBytes(WithItems(player, [])).Span;
        var (innerStart, innerEnd, fieldStart, fieldEnd) = FindField(rest, PlayerInventoryField);
        var inner = rest[innerStart..innerEnd];
        var split = FieldsBelow(inner, InventoryItemsField + 1);
        var innerLength = inner.Length + itemsLength;

        var length = fieldStart + 1 + VarintLength((uint)innerLength) + innerLength + (rest.Length - fieldEnd);
        var output = Interlocked.Exchange(ref _spare, null) is { } spare && spare.Length == length ? spare : new byte[length];
        var at = 0;
        rest[..fieldStart].CopyTo(output);
        at += fieldStart;
        output[at++] = InventoryTag;
        at += WriteVarint(output.AsSpan(at), (uint)innerLength);
        inner[..split].CopyTo(output.AsSpan(at));
        at += split;
        foreach (var item in items)
        {
            output[at++] = ItemTag;
            at += WriteVarint(output.AsSpan(at), (uint)item.Length);
            item.CopyTo(output.AsSpan(at));
            at += item.Length;
        }

        inner[split..].CopyTo(output.AsSpan(at));
        at += inner.Length - split;
        rest[fieldEnd..].CopyTo(output.AsSpan(at));
        return new SnapshotBytes(this, output);
    }

    private byte[] ItemBytes(PlayerSnapshot player, ItemSnapshot item)
    {
        if (item.Attributes is ReadonlyBundle table && _items.TryGetValue(table, out var cached) && cached.Matches(item))
            return cached.Bytes;
        // One item alone in an otherwise empty player gives the item's message as the serializer writes it.
        var alone = Serializer.PlayerToBytes(WithItems(player, [item])).Span;
        var (innerStart, innerEnd, _, _) = FindField(alone, PlayerInventoryField);
        var (itemStart, itemEnd, _, _) = FindField(alone[innerStart..innerEnd], InventoryItemsField);
        var bytes = alone[innerStart..innerEnd][itemStart..itemEnd].ToArray();
        if (item.Attributes is ReadonlyBundle key)
            _items.AddOrUpdate(key, new CachedItem(item, bytes));
        return bytes;
    }

    /// <summary>The player with those items in place of its own.</summary>
    internal static PlayerSnapshot WithItems(PlayerSnapshot player, ItemSnapshot[] items) => new(
        player.Experiments,
        player.Profile,
        new InventorySnapshot(player.Inventory.LastRegisteredItemId, items, player.Inventory.StackableItems),
        player.Wallet,
        player.Schedule,
        player.PushTokenStorage,
        player.Migrations,
        player.ProtectedPersonalDataInfo);

    /// <summary>The first length-delimited field of that number: its content's span and the whole field's span.</summary>
    private static (int ContentStart, int ContentEnd, int FieldStart, int FieldEnd) FindField(ReadOnlySpan<byte> message, int number)
    {
        var at = 0;
        while (at < message.Length)
        {
            var start = at;
            var tag = ReadVarint(message, ref at);
            var end = SkipValue(message, (int)(tag & 7), ref at, out var contentStart);
            if ((int)(tag >> 3) == number && (tag & 7) == 2)
                return (contentStart, end, start, end);
            at = end;
        }

        throw new InvalidDataException($"The serialized message has no field {number}.");
    }

    /// <summary>The length of the leading fields numbered below <paramref name="number"/>.</summary>
    private static int FieldsBelow(ReadOnlySpan<byte> message, int number)
    {
        var at = 0;
        while (at < message.Length)
        {
            var start = at;
            var tag = ReadVarint(message, ref at);
            if ((int)(tag >> 3) >= number)
                return start;
            at = SkipValue(message, (int)(tag & 7), ref at, out _);
        }

        return at;
    }

    private static int SkipValue(ReadOnlySpan<byte> message, int wireType, ref int at, out int contentStart)
    {
        contentStart = at;
        switch (wireType)
        {
            case 0:
                ReadVarint(message, ref at);
                return at;
            case 1:
                return at + 8;
            case 2:
                var length = (int)ReadVarint(message, ref at);
                contentStart = at;
                return at + length;
            case 5:
                return at + 4;
            default:
                throw new InvalidDataException($"The serialized message has wire type {wireType}.");
        }
    }

    private static ulong ReadVarint(ReadOnlySpan<byte> message, ref int at)
    {
        ulong value = 0;
        for (var shift = 0; shift < 64; shift += 7)
        {
            var b = message[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return value;
        }

        throw new InvalidDataException("The serialized message has a malformed varint.");
    }

    private static int VarintLength(uint value)
    {
        var length = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            length++;
        }

        return length;
    }

    private static int WriteVarint(Span<byte> output, uint value)
    {
        var at = 0;
        while (value >= 0x80)
        {
            output[at++] = (byte)(value | 0x80);
            value >>= 7;
        }

        output[at++] = (byte)value;
        return at;
    }

    /// <summary>A snapshot's bytes, whose array goes back to the writer on dispose.</summary>
    public readonly struct SnapshotBytes(PlayerSnapshotWriter writer, byte[] bytes) : IDisposable
    {
        public byte[] Bytes => bytes;

        public void Dispose() => writer._spare = bytes;
    }

    private sealed class CachedItem(ItemSnapshot item, byte[] bytes)
    {
        private readonly ItemId _id = item.Id;
        private readonly ItemBlueprintId _blueprintId = item.BlueprintId;
        private readonly DateTime _createdAt = item.CreatedAt;

        public byte[] Bytes { get; } = bytes;

        public bool Matches(ItemSnapshot other) =>
            other.Id.Equals(_id) && other.BlueprintId.Equals(_blueprintId) && other.CreatedAt == _createdAt;
    }
}
