/*
 * Builds archives in two ways: Write lays out the ZIP records byte by byte on disk, and Bundle
 * lets ZipArchive do it in memory. Write passes over the entries once, sending each local header
 * and its data to the file while collecting the matching directory headers in memory. It then
 * appends that directory and the end record, which says where the directory starts.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Resources.Tests.Support;

/// <summary>Archives for the tests: hand-laid ZIP files of stored entries, and asset bundles.</summary>
internal static class ZipFixture
{
    /// <summary>One stored entry; <paramref name="LocalExtra"/> goes into its local header only, unlike the directory's.</summary>
    public sealed record Entry(string Name, byte[] Data, int LocalExtra = 0);

    /// <summary>
    /// Writes a ZIP of stored entries by hand, so a local header's extra field may differ in length from the one
    /// the central directory lists (as aligning tools leave them). Gives each entry's data offset.
    /// </summary>
    public static Dictionary<string, long> Write(string path, params Entry[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        var central = new MemoryStream();
        // Keyed by exact entry name; if a name occurs twice, the later entry's offset replaces the
        // earlier one.
        var offsets = new Dictionary<string, long>(StringComparer.Ordinal);
        // The fixed parts of a local and a directory header are 30 and 46 bytes, before the name.
        // Both buffers are allocated outside the loop because stack space is released only when
        // the method returns.
        Span<byte> local = stackalloc byte[30];
        Span<byte> header = stackalloc byte[46];
        foreach (var entry in entries)
        {
            var name = Encoding.UTF8.GetBytes(entry.Name);
            var crc = Crc32.HashToUInt32(entry.Data);
            var headerAt = file.Position;
            // The buffer still holds the previous entry's header. Fields not written below must be
            // zero, among them the compression method, where zero means stored.
            local.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(local, 0x04034B50);
            BinaryPrimitives.WriteUInt16LittleEndian(local[4..], 20);
            // Bit 11 of the flags marks the name as UTF-8, matching the encoding used above.
            BinaryPrimitives.WriteUInt16LittleEndian(local[6..], 0x0800);
            BinaryPrimitives.WriteUInt32LittleEndian(local[14..], crc);
            // Stored data is not compressed, so the compressed and uncompressed sizes are equal.
            BinaryPrimitives.WriteUInt32LittleEndian(local[18..], (uint)entry.Data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(local[22..], (uint)entry.Data.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(local[26..], (ushort)name.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(local[28..], (ushort)entry.LocalExtra);
            file.Write(local);
            file.Write(name);
            file.Write(new byte[entry.LocalExtra]);
            // Taken after header, name and extra field: a first entry "a.txt" with LocalExtra 7
            // has its data at 30 + 5 + 7 = 42.
            offsets[entry.Name] = file.Position;
            file.Write(entry.Data);

            header.Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(header, 0x02014B50);
            BinaryPrimitives.WriteUInt16LittleEndian(header[4..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(header[8..], 0x0800);
            BinaryPrimitives.WriteUInt32LittleEndian(header[16..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)entry.Data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)entry.Data.Length);
            // The extra length after this field stays zero, so a reader that works out the data
            // offset from the directory alone misses by LocalExtra bytes.
            BinaryPrimitives.WriteUInt16LittleEndian(header[28..], (ushort)name.Length);
            // Points at the local header, not at the data.
            BinaryPrimitives.WriteUInt32LittleEndian(header[42..], (uint)headerAt);
            central.Write(header);
            central.Write(name);
        }

        var directoryAt = file.Position;
        // CopyTo starts at the current position, which is the end after the writes above.
        central.Position = 0;
        central.CopyTo(file);
        Span<byte> end = stackalloc byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054B50);
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)entries.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)entries.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)central.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], (uint)directoryAt);
        file.Write(end);
        return offsets;
    }

    /// <summary>An asset bundle's bytes: the named entries and an index listing them.</summary>
    public static byte[] Bundle(string[] assets, string[]? scenes = null)
    {
        scenes ??= [];
        var bytes = new MemoryStream();
        using (var archive = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in assets.Concat(scenes))
            {
                // ZipArchive in Create mode allows one open entry at a time, so each stream is
                // closed before the next entry is made.
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes("content of " + name));
            }

            // Names go into the JSON as they are, so they must not contain quotes or backslashes.
            using var index = new StreamWriter(archive.CreateEntry("bundle.json").Open());
            index.Write("{\"assets\": [" + string.Join(", ", assets.Select(a => $"{{\"name\": \"{a}\"}}")) + "], "
                        + "\"scenes\": [" + string.Join(", ", scenes.Select(s => $"{{\"name\": \"{s}\"}}")) + "]}");
        }

        // The archive writes its directory when disposed, so the bytes are taken after the using
        // block; leaveOpen keeps the memory stream usable until then.
        return bytes.ToArray();
    }
}
