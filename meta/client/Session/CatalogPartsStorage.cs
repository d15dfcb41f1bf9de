/*
 * Saves and restores the client's catalog parts as a single compressed file. StoreAll serializes
 * the parts into a memory buffer, compresses it, writes a temporary file and renames that over the
 * real one. LoadAll goes the other way: it checks the size field, decompresses, and has
 * ReadRecords walk the payload with ReadLength and Take, which share one moving position. The
 * write order in StoreAll and the read order in ReadRecords have to match field for field. A
 * failure in either direction is logged, and a failed load looks to the caller like an empty
 * store.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Playhost;
using Veltrix.Compression;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Sandbox;
using Veltrix.Serialization;

namespace Vantor.Meta.Core;

/// <summary>
/// Keeps every catalog part in the one device file "Catalogs": the payload's size (32-bit little-endian), then the
/// payload as one LZ4 block. The payload is the part records back to back: a 7-bit length-prefixed UTF-8 id, the
/// version, the data's length and the serialized data. Neither operation throws to the session client.
/// </summary>
public sealed class CatalogPartsStorage : ICatalogPartsStorage
{
    public const string FileName = "Catalogs";

    // A 32-bit length takes at most five 7-bit groups.
    private const int MaxIdLengthBytes = 5;
    /// <summary>
    /// The most bytes one block byte may stand for: LZ4 extends a run's length by at most 255 per
    /// extra byte, so a larger declared size can't be genuine.
    /// </summary>
    private const int BlockExpansion = 255;

    private static readonly Trace Trace = Trace.ForType<CatalogPartsStorage>();

    /// <summary>The collection given when there are no parts or they could not be read.</summary>
    public static readonly IReadOnlyCollection<ICatalogPart> EmptyCatalog = Array.Empty<ICatalogPart>();

    private readonly string? _folder;

    /// <summary>Keeps the file in the client's data folder.</summary>
    public CatalogPartsStorage()
    {
    }

    /// <summary>Keeps the file in <paramref name="folder"/> instead (tests).</summary>
    internal CatalogPartsStorage(string folder) => _folder = folder ?? throw new ArgumentNullException(nameof(folder));

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>
    /// Used by LoadAll and StoreAll, so they follow the folder given to the constructor; the static
    /// members work on FilePath and don't see that folder.
    /// </summary>
    private string PathOfFile => _folder is null ? FilePath : Path.Combine(_folder, FileName);

    public static bool IsCatalogCached => File.Exists(FilePath);

    public static void DeleteAll() => DeleteAll(FilePath);

    internal static void DeleteAll(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        else
        {
            Trace.Error("All catalogs is already cleared");
        }
    }

    public IReadOnlyCollection<ICatalogPart> LoadAll()
    {
        var path = PathOfFile;
        if (!File.Exists(path))
        {
            Trace.Info("No parts in storage");
            return EmptyCatalog;
        }

        try
        {
            var clock = Stopwatch.StartNew();
            Trace.Info("Begin load catalog parts from storage");
            var file = File.ReadAllBytes(path);
            // Reading the 32-bit size from fewer than four bytes would throw anyway; checking
            // first gives the log a message with the actual length.
            if (file.Length < sizeof(int))
            {
                throw new InvalidDataException("The catalog parts file has " + file.Length + " bytes, fewer than its size field.");
            }

            var size = BinaryPrimitives.ReadInt32LittleEndian(file);
            var block = file.AsSpan(sizeof(int));
            // Checked before the array is allocated, so a damaged size field can't ask for a huge
            // buffer. A 10-byte block may declare up to 2550 bytes; 2551 is refused. The product
            // is taken as long because a block over about 8.4 million bytes would overflow int.
            if (size < 0 || size > (long)block.Length * BlockExpansion)
            {
                throw new InvalidDataException("The catalog parts file declares " + size + " bytes for a block of " + block.Length + ".");
            }

            var payload = new byte[size];
            Codec.DecodeInto(block, size, payload);
            // One unreadable record throws out of here, so the load gives the whole list or
            // EmptyCatalog, never a part of it.
            var parts = ReadRecords(payload);
            Trace.Info(string.Format(CultureInfo.InvariantCulture, "End load catalog parts from storage (parts_count={0},elapsed={1})",
                parts.Count, clock.Elapsed));
            return parts;
        }
        catch (Exception e)
        {
            Trace.Exception(e);
            return EmptyCatalog;
        }
    }

    public void StoreAll(IReadOnlyCollection<ICatalogPart> parts)
    {
        var path = PathOfFile;
        var temporary = path + ".tmp";
        try
        {
            ArgumentNullException.ThrowIfNull(parts);
            var clock = Stopwatch.StartNew();
            Trace.Info(string.Format(CultureInfo.InvariantCulture, "Begin store {0} catalog parts", parts.Count));
            using var buffer = new MemoryStream();
            // Closed before the buffer is read, so that what the writer holds is flushed;
            // leaveOpen keeps the stream usable afterwards.
            using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
            {
                foreach (var part in parts)
                {
                    Trace.Info("Serialize catalog part: " + part.Id.Value);
                    writer.Write(part.Id.Value);
                    writer.Write(part.Version.Value);
                    var data = Serializer.CatalogToBytes(part);
                    // The length goes before the data because the reader has no other way to find
                    // where the next record starts.
                    writer.Write(data.Length);
                    writer.Write(data);
                }
            }

            Trace.Info("Begin compress catalog");
            // GetBuffer gives the stream's inner array without a copy. That array is usually
            // longer than what was written, so it is cut to the stream's length to keep spare
            // bytes out of the block.
            var payload = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
            var block = Codec.Encode(payload);
            Trace.Info(string.Format(CultureInfo.InvariantCulture, "End compress catalog (original={0},compressed={1})", payload.Length, block.Length));

            // The new file is written beside the old one and renamed over it, so a failed store keeps the previous file whole.
            Trace.Info("Write compressed catalog to file");
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[sizeof(int)];
                BinaryPrimitives.WriteInt32LittleEndian(header, payload.Length);
                file.Write(header);
                file.Write(block);
                // Forces the content to disk before the rename, so the final name doesn't come to
                // point at data still held in system buffers.
                file.Flush(flushToDisk: true);
            }

            Trace.Info("Replace previous catalog file");
            // Has to stay after the using block, since the temporary file is opened unshared and
            // must be closed before it is moved.
            File.Move(temporary, path, overwrite: true);
            Trace.Info(string.Format(CultureInfo.InvariantCulture, "End store catalog (elapsed={0})", clock.Elapsed));
        }
        catch (Exception e)
        {
            Trace.Exception(e);
            TryDelete(temporary);
        }
    }

    private static List<ICatalogPart> ReadRecords(byte[] payload)
    {
        var parts = new List<ICatalogPart>();
        var position = 0;
        // Records carry no count, so the payload's end is what stops the loop; a record cut short
        // makes ReadLength or Take throw.
        while (position < payload.Length)
        {
            var idLength = ReadLength(payload, ref position);
            var id = Encoding.UTF8.GetString(Take(payload, ref position, idLength, "id"));
            var version = BinaryPrimitives.ReadInt32LittleEndian(Take(payload, ref position, sizeof(int), "version"));
            var dataLength = BinaryPrimitives.ReadInt32LittleEndian(Take(payload, ref position, sizeof(int), "data length"));
            // Take only checks the upper bound, so a negative length is turned away here;
            // ReadLength does the same for the id.
            if (dataLength < 0)
            {
                throw new InvalidDataException("Part '" + id + "' has a negative data length " + dataLength + ".");
            }

            var data = Serializer.CatalogFromBytes(Take(payload, ref position, dataLength, "data"));
            var part = new CatalogPart(CatalogPartId.ValueOf(id), CatalogVersion.ValueOf(version), data, deleted: false);
            Trace.Info(string.Format(CultureInfo.InvariantCulture, "Part has been loaded from storage. Id is {0}, version is {1}.", id, version));
            parts.Add(part);
        }

        return parts;
    }

    // The 7-bit variable-length count of the id's bytes, at most five bytes long and never past the payload.
    private static int ReadLength(byte[] payload, ref int position)
    {
        uint value = 0;
        for (var index = 0; index < MaxIdLengthBytes; index++)
        {
            if (position >= payload.Length)
            {
                throw new InvalidDataException("An id length runs past the end of the catalog parts payload.");
            }

            var b = payload[position++];
            // Groups come lowest first, seven bits each, and a set top bit means another follows.
            // Bytes AC 02 give 0x2C (44) plus 2 shifted by 7 (256), so 300.
            value |= (uint)(b & 0x7F) << (7 * index);
            if ((b & 0x80) == 0)
            {
                if (value > int.MaxValue)
                {
                    throw new InvalidDataException("An id length of " + value + " bytes is out of range.");
                }

                return (int)value;
            }
        }

        throw new InvalidDataException("An id length takes more than " + MaxIdLengthBytes + " bytes.");
    }

    private static ReadOnlySpan<byte> Take(byte[] payload, ref int position, int count, string field)
    {
        // Written as a subtraction because position + count could overflow int. With 20 bytes and
        // position 12, a count of 8 passes and leaves position at 20, while 9 throws.
        if (count > payload.Length - position)
        {
            throw new InvalidDataException("The " + field + " of a part record (" + count + " bytes at " + position + ") runs past the "
                + payload.Length + "-byte payload.");
        }

        var span = payload.AsSpan(position, count);
        position += count;
        return span;
    }

    /// <summary>
    /// Runs inside StoreAll's catch block, so the usual file errors are swallowed to keep a failed
    /// cleanup from reaching the caller. File.Delete accepts a file that isn't there.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
