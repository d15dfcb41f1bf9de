/*
 * Opens the archive, reads its directory and closes it again, all within the constructor;
 * afterwards only Comment and Entries are of use. ReadEntries finds the end record by searching
 * backwards, takes the directory's place and entry count from it or from its Zip64 counterpart,
 * and then calls ReadEntry once per header. The helpers share one stream position, so the order of
 * the reads is the file layout, and a field that is not needed must still be read to step over it.
 */
namespace TQ.Common.Utils;

/// <summary>Lists the entries of a ZIP archive from its central directory, without reading any entry data.</summary>
public class ZipHeaderReader
{
    private const int MaximumCommentLength = 0xFFFF;
    private const int Zip64LocatorSearch = 0x1000;

    private Stream? _baseStream;

    public ZipHeaderReader(string zipPath)
    {
        ArgumentNullException.ThrowIfNull(zipPath);
        using var stream = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        _baseStream = stream;
        try
        {
            ReadEntries();
        }
        finally
        {
            // The using statement disposes the stream on leaving, so the field must not keep it.
            _baseStream = null;
        }
    }

    public string Comment { get; private set; } = string.Empty;

    public List<ZipEntry> Entries { get; } = [];

    /// <summary>
    /// Valid only while the constructor runs.
    /// </summary>
    private Stream BaseStream => _baseStream!;

    private void ReadEntries()
    {
        if (!BaseStream.CanSeek)
            throw new InvalidDataException("ZipFile stream must be seekable");
        // The search starts 22 bytes before the end, where the record lies if it has no comment,
        // and goes back up to 65535 bytes for the longest comment.
        var locatedEnd = LocateBlockWithSignature(
            ZipConstants.EndOfCentralDirectorySignature, BaseStream.Length, ZipConstants.EndOfCentralRecordBaseSize,
            MaximumCommentLength);
        if (locatedEnd < 0)
            throw new InvalidDataException("Cannot find central directory");

        ulong thisDisk = ReadLEUshort();
        ulong startDisk = ReadLEUshort();
        ulong entriesForThisDisk = ReadLEUshort();
        ulong entriesForWholeCentralDir = ReadLEUshort();
        ulong centralDirSize = ReadLEUint();
        long offsetOfCentralDir = ReadLEUint();
        var commentSize = ReadLEUshort();
        if (commentSize > 0)
        {
            var comment = new byte[commentSize];
            StreamUtils.ReadFully(BaseStream, comment);
            // The end record has no flags of its own, so its comment is decoded with the default
            // code page.
            Comment = ZipConstants.ConvertToString(comment);
        }

        var isZip64 = false;
        // A field filled with ones means the real value did not fit and stands in the Zip64
        // record; one such field is enough to read them all from there.
        if (thisDisk == 0xFFFF || startDisk == 0xFFFF || entriesForThisDisk == 0xFFFF
            || entriesForWholeCentralDir == 0xFFFF || centralDirSize == 0xFFFFFFFF || offsetOfCentralDir == 0xFFFFFFFF)
        {
            isZip64 = true;
            if (LocateBlockWithSignature(ZipConstants.Zip64CentralDirLocatorSignature, locatedEnd, 0, Zip64LocatorSearch) < 0)
                throw new InvalidDataException("Cannot find Zip64 locator");
            // Of the locator only the Zip64 record's offset is kept; the disk numbers around it
            // are skipped.
            ReadLEUint();
            var offset64 = ReadLEUlong();
            ReadLEUint();
            BaseStream.Position = (long)offset64;
            if (ReadLEUint() != (uint)ZipConstants.Zip64CentralFileHeaderSignature)
                throw new InvalidDataException(string.Format("Invalid Zip64 Central directory signature at {0:X}", offset64));
            ReadLEUlong(); // record size
            ReadLEUshort(); // version made by
            ReadLEUshort(); // version needed
            ReadLEUint(); // this disk
            ReadLEUint(); // directory disk
            entriesForThisDisk = ReadLEUlong();
            entriesForWholeCentralDir = ReadLEUlong();
            centralDirSize = ReadLEUlong();
            offsetOfCentralDir = (long)ReadLEUlong();
        }

        long offsetOfFirstEntry = 0;
        // locatedEnd lies 4 bytes past the record's start, so the right side is where the
        // directory really begins. With the record at 1000 and a directory of 100 bytes that is
        // 1004 - 104 = 900; a stored offset of 400 then means a prefix of 500 bytes.
        if (!isZip64 && offsetOfCentralDir < locatedEnd - (4 + (long)centralDirSize))
        {
            // Directory offsets are relative to an archive that starts after a prefix (a self-extracting stub).
            offsetOfFirstEntry = locatedEnd - (4 + (long)centralDirSize + offsetOfCentralDir);
            if (offsetOfFirstEntry <= 0)
                throw new InvalidDataException("Invalid embedded zip archive");
        }

        // The only seek needed: each ReadEntry stops right behind its header, where the next one
        // starts.
        BaseStream.Position = offsetOfFirstEntry + offsetOfCentralDir;
        for (ulong i = 0; i < entriesForThisDisk; i++)
            Entries.Add(ReadEntry((long)i));
    }

    private ZipEntry ReadEntry(long index)
    {
        // Also catches an entry count larger than the directory, as the bytes that follow it carry
        // another signature.
        if (ReadLEUint() != (uint)ZipConstants.CentralHeaderSignature)
            throw new InvalidDataException("Wrong Central Directory signature");
        int versionMadeBy = ReadLEUshort();
        int versionToExtract = ReadLEUshort();
        int bitFlags = ReadLEUshort();
        int method = ReadLEUshort();
        var dosTime = ReadLEUint();
        var crc = ReadLEUint();
        long compressedSize = ReadLEUint();
        long size = ReadLEUint();
        int nameLength = ReadLEUshort();
        int extraLength = ReadLEUshort();
        int commentLength = ReadLEUshort();
        ReadLEUshort(); // disk start
        ReadLEUshort(); // internal attributes
        var externalAttributes = (int)ReadLEUint();
        long offset = ReadLEUint();

        // One buffer serves name and comment, so the name must be decoded before the comment
        // overwrites it.
        var buffer = new byte[Math.Max(nameLength, commentLength)];
        StreamUtils.ReadFully(BaseStream, buffer, 0, nameLength);
        var entry = new ZipEntry(ZipConstants.ConvertToStringExt(bitFlags, buffer, nameLength), versionToExtract,
            versionMadeBy, method)
        {
            Crc = crc,
            Size = size,
            CompressedSize = compressedSize,
            Flags = bitFlags,
            DosTime = dosTime,
            ZipFileIndex = index,
            Offset = offset,
            ExternalFileAttributes = externalAttributes,
        };
        // With the descriptor flag the byte comes from the time, otherwise from the top of the
        // checksum: time 0x5A21B3C4 gives 0xB3, checksum 0x12345678 gives 0x12.
        entry.CryptoCheckValue = (bitFlags & (int)ZipConstants.GeneralBitFlags.Descriptor) != 0
            ? (byte)((dosTime >> 8) & 0xFF)
            : (byte)((crc >> 24) & 0xFF);
        if (extraLength > 0)
        {
            var extra = new byte[extraLength];
            // The extra field lies between name and comment, so it must be consumed before the
            // comment can be read.
            StreamUtils.ReadFully(BaseStream, extra);
            entry.ExtraData = extra;
        }

        if (commentLength > 0)
        {
            StreamUtils.ReadFully(BaseStream, buffer, 0, commentLength);
            entry.Comment = ZipConstants.ConvertToStringExt(bitFlags, buffer, commentLength);
        }

        return entry;
    }

    /// <summary>Searches backwards for a signature; gives the position just behind it, or -1.</summary>
    private long LocateBlockWithSignature(int signature, long endLocation, int minimumBlockSize, int maximumVariableData)
    {
        var position = endLocation - minimumBlockSize;
        if (position < 0)
            return -1;
        // Clamped to 0 for archives shorter than the search range.
        var giveUpMarker = Math.Max(position - maximumVariableData, 0);
        for (; position >= giveUpMarker; position--)
        {
            // Fewer than 4 bytes remain here, so reading a signature would fail with an
            // end-of-stream error instead of moving on.
            if (position + 4 > BaseStream.Length)
                continue;
            BaseStream.Position = position;
            // The read itself moves the position behind the signature, so the caller continues
            // with the block's first field.
            if (ReadLEUint() == (uint)signature)
                return BaseStream.Position;
        }

        return -1;
    }

    private int ReadByteOrFail()
    {
        // ReadByte gives -1 at the end, which would otherwise be merged into the number as set
        // bits.
        var value = BaseStream.ReadByte();
        return value < 0 ? throw new EndOfStreamException("End of stream") : value;
    }

    /// <summary>
    /// C# evaluates operands left to right, so the low byte is read first: 50 4B gives 0x4B50. The
    /// wider readers build on the same order.
    /// </summary>
    private ushort ReadLEUshort() => (ushort)(ReadByteOrFail() | (ReadByteOrFail() << 8));

    private uint ReadLEUint() => ReadLEUshort() | ((uint)ReadLEUshort() << 16);

    private ulong ReadLEUlong() => ReadLEUint() | ((ulong)ReadLEUint() << 32);
}
