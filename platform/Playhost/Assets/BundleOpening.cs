/*
 * Turns a path and a byte offset into a checked AssetBundle in two steps that must run in order:
 * OpenArchive, then ReadIndex, with Dispose closing whatever was not handed over. The _archive
 * field carries the state between them and marks who owns the open file. OpenBytes picks the
 * source, and only a non-zero offset makes EndOfArchive walk the records to find where the bundle
 * stops. ReadIndex then fills parallel name and kind lists through ReadNames, and Failure shapes
 * the exceptions both steps report.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json;

namespace Playhost;

/// <summary>
/// The steps of opening an asset bundle: find its bytes (a file, a range of a file, an archive entry), open them as
/// a ZIP archive, then read and check the index. Every failure is an <see cref="IOException"/> (the file) or an
/// <see cref="InvalidDataException"/> (its content) whose message names the bundle.
/// </summary>
internal sealed class BundleOpening : IDisposable
{
    /// <summary>Larger indexes are refused before they are read.</summary>
    internal const int MaxIndexBytes = 1 << 20;

    private const uint LocalHeaderSignature = 0x04034B50;
    private const uint CentralHeaderSignature = 0x02014B50;
    private const uint EndOfDirectorySignature = 0x06054B50;
    private const uint Zip64EndOfDirectorySignature = 0x06064B50;
    private const uint Zip64LocatorSignature = 0x07064B50;
    /// <summary>
    /// Bit 3 of a local header's flags: the sizes follow the data instead of standing in the
    /// header.
    /// </summary>
    private const int DataDescriptorFlag = 8;

    private readonly string _path;
    private readonly ulong _offset;
    /// <summary>
    /// Owned here from a successful OpenArchive until ReadIndex hands it to the bundle; null before
    /// and after.
    /// </summary>
    private ZipArchive? _archive;

    public BundleOpening(string path, ulong offset)
    {
        _path = path;
        _offset = offset;
    }

    public bool IsArchiveOpen => _archive is not null;

    /// <summary>
    /// Cuts after the last slash, backslash or '!', so "packs/app.zip!ui.bundle" gives "ui.bundle";
    /// a path that ends in a separator gives an empty name.
    /// </summary>
    public static string NameOf(string path)
    {
        var cut = path.LastIndexOfAny(['/', '\\', '!']);
        return cut >= 0 ? path[(cut + 1)..] : path;
    }

    public void OpenArchive()
    {
        Stream bytes;
        try
        {
            bytes = OpenBytes();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            // Failure chooses the exception type from e: a missing file or denied access becomes
            // an IOException, a bad offset or malformed path an InvalidDataException.
            throw Failure(e.Message, e);
        }

        try
        {
            _archive = new ZipArchive(bytes, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            // No archive exists to own the stream when its constructor throws, so it is closed
            // here; otherwise the file would stay open.
            bytes.Dispose();
            // The InvalidDataException wrapper makes Failure report bad content even when e is an
            // IOException, because by now the file itself did open.
            throw Failure($"it is not a ZIP archive ({e.Message})", new InvalidDataException(e.Message, e));
        }
    }

    /// <summary>Checks the index and hands the archive over to the bundle.</summary>
    public AssetBundle ReadIndex()
    {
        var archive = _archive ?? throw new InvalidOperationException("The archive is not open.");
        var index = archive.GetEntry(AssetBundle.IndexEntryName)
                    ?? throw Failure($"it has no index '{AssetBundle.IndexEntryName}'");
        // Length is the size the archive states, so this check runs before ReadIndexBytes
        // allocates an array of that size.
        if (index.Length > MaxIndexBytes)
        {
            throw Failure($"its index states {index.Length} bytes, more than the {MaxIndexBytes} allowed");
        }

        byte[] indexBytes;
        try
        {
            indexBytes = ReadIndexBytes(index);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            throw Failure($"its index cannot be read ({e.Message})", new InvalidDataException(e.Message, e));
        }

        JsonDocument document;
        try
        {
            // Nesting deeper than 64 levels raises JsonException, so it is reported like any other
            // malformed index.
            document = JsonDocument.Parse(indexBytes, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw Failure($"its index is not valid JSON ({e.Message})", e);
        }

        var assets = new List<string>();
        var kinds = new List<BundleAssetKind>();
        var scenes = new List<string>();
        // The elements read below are views into the document, so names and kinds are copied into
        // the lists before it is disposed.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Failure("its index is not a JSON object");
            }

            var assetList = RequiredArray(root, "assets");
            var sceneList = RequiredArray(root, "scenes");
            // Every name is a distinct entry besides the index, so the archive bounds the counts.
            var named = assetList.GetArrayLength() + sceneList.GetArrayLength();
            // The index itself is one of the archive's entries, hence the minus one: an archive of
            // 3 entries can back at most 2 names.
            if (named > archive.Entries.Count - 1)
            {
                throw Failure($"its index names {named} entries, but the archive holds {archive.Entries.Count - 1} besides the index");
            }

            // One set serves both calls, so an asset and a scene cannot share a name either. The
            // comparison is ordinal: "Menu" and "menu" are two names.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            ReadNames(archive, assetList, "assets", seen, assets, kinds);
            // Scenes have no kind list, so a "kind" member on a scene entry is ignored.
            ReadNames(archive, sceneList, "scenes", seen, scenes, null);
        }

        var bundle = new AssetBundle(_path, _offset, archive, assets, kinds, scenes);
        // Cleared only after the bundle is built: from here Dispose must not close the archive the
        // bundle now uses, while any earlier throw leaves it here to be closed.
        _archive = null;
        return bundle;
    }

    public void Dispose()
    {
        _archive?.Dispose();
        _archive = null;
    }

    private static byte[] ReadIndexBytes(ZipArchiveEntry index)
    {
        using var stream = index.Open();
        var bytes = new byte[index.Length];
        // Throws EndOfStreamException, an IOException, when the entry holds fewer bytes than
        // stated; the extra ReadByte below catches the opposite case.
        stream.ReadExactly(bytes);
        if (stream.ReadByte() >= 0)
        {
            throw new InvalidDataException("the index holds more bytes than its archive states");
        }

        return bytes;
    }

    private JsonElement RequiredArray(JsonElement root, string member) =>
        root.TryGetProperty(member, out var list) && list.ValueKind == JsonValueKind.Array
            ? list
            : throw Failure($"its index has no \"{member}\" array");

    /// <summary>
    /// Checks each entry in turn and stops at the first bad one. When kinds is given, it grows in
    /// step with names, so kinds[i] belongs to names[i]; keep the two additions paired.
    /// </summary>
    private void ReadNames(ZipArchive archive, JsonElement list, string member, HashSet<string> seen, List<string> names,
        List<BundleAssetKind>? kinds)
    {
        var position = 0;
        foreach (var item in list.EnumerateArray())
        {
            // Positions count from zero, so the first asset is reported as "assets"[0].
            var where = $"\"{member}\"[{position++}]";
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("name", out var nameValue)
                || nameValue.ValueKind != JsonValueKind.String)
            {
                throw Failure($"its index entry {where} has no \"name\" text");
            }

            var name = nameValue.GetString()!;
            if (!ResourceRegistry.IsSafeAddress(name) || name == AssetBundle.IndexEntryName)
            {
                throw Failure($"its index entry {where} names '{name}', which is not a relative entry path");
            }

            if (!seen.Add(name))
            {
                throw Failure($"its index names '{name}' twice");
            }

            if (archive.GetEntry(name) is null)
            {
                throw Failure($"its index names '{name}', which the archive does not hold");
            }

            names.Add(name);
            if (kinds is not null)
            {
                kinds.Add(ReadKind(item, where));
            }
        }
    }

    // An asset without a kind is a text: its entry's bytes as they stand.
    private BundleAssetKind ReadKind(JsonElement item, string where)
    {
        if (!item.TryGetProperty("kind", out var kind))
        {
            return BundleAssetKind.Text;
        }

        // Only an absent kind defaults to text; a null, a number or an unknown word is refused,
        // and the message quotes it as the index wrote it.
        return kind.ValueKind == JsonValueKind.String && AssetBundle.TryParseKind(kind.GetString()!, out var parsed)
            ? parsed
            : throw Failure($"its index entry {where} has the unknown kind {kind.GetRawText()}");
    }

    private Stream OpenBytes()
    {
        if (LocalAddress.TrySplitArchiveEntry(_path, out var archivePath, out var entryName))
        {
            if (_offset != 0)
            {
                throw new IOException("an archive entry opens from its start only");
            }

            return CopyEntry(archivePath, entryName);
        }

        var path = LocalAddress.TryGetFilePath(_path, out var filePath) ? filePath : _path;
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            if (_offset == 0)
            {
                // With no offset the bundle is the whole file, so no end has to be searched for.
                // The caller now owns the stream; the catch below closes it only on failure.
                return file;
            }

            // Compared as unsigned before the cast, so an offset too large for a long is refused
            // here rather than turning negative.
            if (_offset >= (ulong)file.Length)
            {
                throw new InvalidDataException($"the offset lies past the end of the {file.Length}-byte file");
            }

            var start = (long)_offset;
            // A ZIP reader looks for the end record from the end of its stream, so the window must
            // stop where this bundle does, not at the end of the file.
            return new WindowStream(file, start, EndOfArchive(file, start) - start);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    // A bundle inside an application archive is copied out whole: entries there may be compressed.
    private static MemoryStream CopyEntry(string archivePath, string entryName)
    {
        using var file = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var archive = new ZipArchive(file, ZipArchiveMode.Read);
        var entry = archive.GetEntry(entryName) ?? throw new FileNotFoundException($"the archive has no entry '{entryName}'");
        if (entry.Length > Array.MaxLength)
        {
            throw new InvalidDataException($"the entry states {entry.Length} bytes, more than one bundle can hold");
        }

        // The stated size only hints at the capacity, capped at 1 MiB; beyond that, memory grows
        // with the bytes that really arrive.
        var bytes = new MemoryStream((int)Math.Min(entry.Length, 1 << 20));
        using (var source = entry.Open())
        {
            var buffer = new byte[81920];
            int read;
            while ((read = source.Read(buffer)) > 0)
            {
                // Tested before the write, so the copy never grows past the stated size.
                if (bytes.Length + read > entry.Length)
                {
                    throw new InvalidDataException($"the entry holds more than the {entry.Length} bytes its archive states");
                }

                bytes.Write(buffer, 0, read);
            }
        }

        if (bytes.Length != entry.Length)
        {
            throw new InvalidDataException($"the entry ended after {bytes.Length} of {entry.Length} bytes");
        }

        bytes.Position = 0;
        return bytes;
    }

    /// <summary>
    /// Where the ZIP archive that starts at <paramref name="start"/> ends: its records are walked forward (entries,
    /// directory, end record), since the file goes on past it.
    /// </summary>
    private static long EndOfArchive(FileStream file, long start)
    {
        // 46 bytes hold the longest fixed part read below, the central directory header.
        Span<byte> header = stackalloc byte[46];
        var position = start;
        while (true)
        {
            // With fewer than 4 bytes left the signature counts as 0, which matches no record and
            // ends in the default case.
            var signature = ReadAt(file, position, header[..4]) ? BinaryPrimitives.ReadUInt32LittleEndian(header) : 0;
            switch (signature)
            {
                case LocalHeaderSignature:
                    Need(file, position, header[..30]);
                    if ((BinaryPrimitives.ReadUInt16LittleEndian(header[6..]) & DataDescriptorFlag) != 0)
                    {
                        throw new InvalidDataException("an entry of the bundle gives its size after its data, so the bundle's end cannot be found");
                    }

                    // Fixed part, name length, extra field length and compressed size: an 11-byte
                    // name, no extra field and 100 bytes of data advance by 30 + 11 + 0 + 100 =
                    // 141.
                    position += 30L + BinaryPrimitives.ReadUInt16LittleEndian(header[26..])
                                + BinaryPrimitives.ReadUInt16LittleEndian(header[28..])
                                + BinaryPrimitives.ReadUInt32LittleEndian(header[18..]);
                    break;
                case CentralHeaderSignature:
                    Need(file, position, header[..46]);
                    // Name, extra field and comment lengths follow the 46 fixed bytes; directory
                    // entries carry no file data.
                    position += 46L + BinaryPrimitives.ReadUInt16LittleEndian(header[28..])
                                + BinaryPrimitives.ReadUInt16LittleEndian(header[30..])
                                + BinaryPrimitives.ReadUInt16LittleEndian(header[32..]);
                    break;
                case Zip64EndOfDirectorySignature:
                    Need(file, position, header[..12]);
                    var size = BinaryPrimitives.ReadUInt64LittleEndian(header[4..]);
                    // Checked before the cast below, which could otherwise give a negative step
                    // and send the walk backwards.
                    if (size > (ulong)file.Length)
                    {
                        throw new InvalidDataException("a ZIP64 record of the bundle states a size past the file");
                    }

                    // The stated size leaves out the 12 bytes of signature and size field, so a
                    // size of 44 means a record of 56 bytes.
                    position += 12L + (long)size;
                    break;
                case Zip64LocatorSignature:
                    position += 20;
                    break;
                case EndOfDirectorySignature:
                    Need(file, position, header[..22]);
                    // The archive's comment belongs to it: an end record at byte 1000 with a
                    // 5-byte comment ends the bundle at 1027.
                    var end = position + 22 + BinaryPrimitives.ReadUInt16LittleEndian(header[20..]);
                    return end <= file.Length ? end : throw new InvalidDataException("the bundle's end record reaches past the file");
                default:
                    throw new InvalidDataException($"no ZIP record at byte {position}");
            }

            // Every record moves the position forward by at least 12 bytes, so this bound also
            // ensures that the walk ends.
            if (position > file.Length)
            {
                throw new InvalidDataException("a record of the bundle reaches past the end of the file");
            }
        }
    }

    /// <summary>
    /// Returns false without moving the file when the span does not fit before the end; the caller
    /// decides whether that is an error.
    /// </summary>
    private static bool ReadAt(FileStream file, long position, Span<byte> into)
    {
        if (position + into.Length > file.Length)
        {
            return false;
        }

        file.Position = position;
        file.ReadExactly(into);
        return true;
    }

    /// <summary>
    /// Reads again from the record's first byte, signature included, so field offsets in the header
    /// count from the record's start.
    /// </summary>
    private static void Need(FileStream file, long position, Span<byte> into)
    {
        if (!ReadAt(file, position, into))
        {
            throw new InvalidDataException($"a record at byte {position} is cut off by the end of the file");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// Without an inner exception the content is at fault, giving InvalidDataException; inner types
    /// not listed below give IOException.
    /// </summary>
    private Exception Failure(string reason, Exception? inner = null)
    {
        var message = $"Asset bundle '{_path}'{(_offset != 0 ? $" at byte {_offset}" : "")} cannot be opened: {reason}.";
        return inner is null or InvalidDataException or JsonException or ArgumentException
            ? new InvalidDataException(message, inner)
            : new IOException(message, inner);
    }
}
