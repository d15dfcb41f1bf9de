using System.Buffers.Binary;
using Veltrix.Compression;
using Veltrix.Domain.Model.Catalogs;

namespace Vantor.Gateway.Handlers;

/// <summary>
/// The catalog the peer publishes, part by part, with each part's wire forms made once: the serialized catalog data
/// the gateway answers and the payload of the content endpoint (a 4-byte little-endian size, then one LZ4 block).
/// Tests publish another set to make a client's copy fall behind; readers see one whole set or the next.
/// </summary>
public sealed class PublishedCatalog
{
    private volatile IReadOnlyList<Entry> _entries;

    public PublishedCatalog(IEnumerable<CatalogPart> parts) => _entries = Entries(parts);

    /// <summary>The parts now published, in their order.</summary>
    public IReadOnlyList<CatalogPart> Parts => [.. _entries.Select(static entry => entry.Part)];

    /// <summary>Replaces every part at once.</summary>
    public void Publish(IEnumerable<CatalogPart> parts) => _entries = Entries(parts);

    internal IReadOnlyList<Entry> Current => _entries;

    /// <summary>The published part of that id and version, or null.</summary>
    internal Entry? Find(string id, int version) =>
        _entries.FirstOrDefault(entry => entry.Part.Version.Value == version && string.Equals(entry.Part.Id.Value, id, StringComparison.Ordinal));

    private static Entry[] Entries(IEnumerable<CatalogPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var entries = parts.Select(static part => new Entry(part)).ToArray();
        var twice = entries.GroupBy(static entry => entry.Part.Id.Value, StringComparer.Ordinal).FirstOrDefault(static group => group.Count() > 1);
        if (twice is not null)
            throw new ArgumentException("Catalog part '" + twice.Key + "' is published twice.", nameof(parts));
        return entries;
    }

    /// <summary>One part and its wire forms, made on first use.</summary>
    internal sealed class Entry(CatalogPart part)
    {
        private byte[]? _data;
        private byte[]? _payload;

        public CatalogPart Part { get; } = part;

        /// <summary>The serialized catalog data.</summary>
        public byte[] Data => _data ??= Veltrix.Serialization.Serializer.CatalogToBytes(Part.Data);

        /// <summary>The content endpoint's body.</summary>
        public byte[] Payload => _payload ??= Frame(Data);

        private static byte[] Frame(byte[] data)
        {
            var block = Codec.Encode(data);
            var payload = new byte[sizeof(int) + block.Length];
            BinaryPrimitives.WriteInt32LittleEndian(payload, data.Length);
            block.CopyTo(payload.AsSpan(sizeof(int)));
            return payload;
        }
    }
}
