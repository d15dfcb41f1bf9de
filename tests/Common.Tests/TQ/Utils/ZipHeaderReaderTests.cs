/*
 * Compares ZipHeaderReader with the platform's ZipArchive, which both produces the test archives
 * and serves as the reference listing. MakeArchive and Add build an archive in memory, Read stores
 * it in a TempFolder and opens it by path, and AssertSameListing walks both listings side by side.
 * Damaged input is made by changing bytes at known offsets of the end record, which is 22 bytes
 * long plus the comment. A second class covers name decoding, which depends on the static
 * ZipConstants.DefaultCodePage and therefore restores it afterwards.
 */
using System.IO.Compression;
using System.Text;
using TQ.Common.Utils;

namespace Common.Tests.TQ.Utils;

public class ZipHeaderReaderTests
{
    private static byte[] MakeArchive(Action<ZipArchive> fill, Encoding? names = null)
    {
        using var memory = new MemoryStream();
        // ZipArchive writes the central directory when disposed, so this block must end before the
        // bytes are taken. The true argument leaves the memory stream open.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, true, names))
            fill(archive);
        return memory.ToArray();
    }

    private static void Add(ZipArchive archive, string name, byte[] data, string? comment = null,
        CompressionLevel level = CompressionLevel.Optimal)
    {
        var entry = archive.CreateEntry(name, level);
        if (comment is not null)
            entry.Comment = comment;
        // In create mode ZipArchive allows one open entry at a time, so the stream has to be
        // closed before the next entry is added.
        using var stream = entry.Open();
        stream.Write(data);
    }

    private static ZipHeaderReader Read(TempFolder temp, byte[] archive)
    {
        // A random name lets one test read several archives from the same folder without
        // overwriting.
        var path = temp.File(Guid.NewGuid().ToString("N") + ".zip");
        File.WriteAllBytes(path, archive);
        return new ZipHeaderReader(path);
    }

    /// <summary>
    /// Offsets are not compared, so a listing can be checked against the same archive without its
    /// prefix.
    /// </summary>
    private static void AssertSameListing(byte[] archive, ZipHeaderReader reader)
    {
        using var reference = new ZipArchive(new MemoryStream(archive), ZipArchiveMode.Read);
        Assert.Equal(reference.Comment, reader.Comment);
        Assert.Equal(reference.Entries.Count, reader.Entries.Count);
        for (var i = 0; i < reader.Entries.Count; i++)
        {
            var expected = reference.Entries[i];
            var actual = reader.Entries[i];
            Assert.Equal(expected.FullName, actual.Name);
            Assert.Equal(expected.Length, actual.Size);
            Assert.Equal(expected.CompressedLength, actual.CompressedSize);
            // The reader's value is wider than 32 bits because -1 marks an unknown checksum, hence
            // the cast.
            Assert.Equal(expected.Crc32, (uint)actual.Crc);
            Assert.Equal(expected.ExternalAttributes, actual.ExternalFileAttributes);
            // An absent comment is an empty string in the reference but null in the reader, so the
            // two are brought to one form first.
            Assert.Equal(string.IsNullOrEmpty(expected.Comment) ? null : expected.Comment, actual.Comment);
            Assert.Equal(i, actual.ZipFileIndex);
        }
    }

    /// <summary>
    /// Three entries cover a compressed file with a comment, a folder, and a stored file whose
    /// non-ASCII name needs UTF-8. Their order matters, as tests refer to them by index.
    /// </summary>
    private static byte[] Sample() => MakeArchive(archive =>
    {
        Add(archive, "readme.txt", Encoding.UTF8.GetBytes(new string('x', 5000)), "first entry");
        Add(archive, "dir/", []);
        Add(archive, "dir/\u00fcber \u6587\u4ef6.bin", Enumerable.Range(0, 777).Select(i => (byte)i).ToArray(),
            level: CompressionLevel.NoCompression);
        archive.Comment = "archive comment";
    });

    [Fact]
    public void Listing_MatchesTheStandardReader()
    {
        using var temp = new TempFolder();
        var archive = Sample();
        var reader = Read(temp, archive);
        AssertSameListing(archive, reader);
        Assert.True(reader.Entries[0].IsFile);
        Assert.True(reader.Entries[1].IsDirectory);
        Assert.Equal((int)ZipConstants.CompressionMethod.Deflated, reader.Entries[0].Method);
        Assert.Equal((int)ZipConstants.CompressionMethod.Stored, reader.Entries[2].Method);
        // The first entry begins at the very start of the archive, so its offset is 0.
        Assert.Equal(0, reader.Entries[0].Offset);
        Assert.NotEqual(0u, reader.Entries[0].DosTime);
    }

    [Fact]
    public void PrefixedArchive_IsFoundThroughTheFirstEntryOffset()
    {
        using var temp = new TempFolder();
        var archive = Sample();
        // The offsets stored in the archive still count from its own start, so every structure now
        // lies 100 bytes later than recorded. The reader has to work out that shift to find the
        // directory.
        var prefixed = new byte[100].Concat(archive).ToArray();
        AssertSameListing(archive, Read(temp, prefixed));
    }

    [Fact]
    public void MaximalComment_IsStillFound()
    {
        using var temp = new TempFolder();
        // The comment length field has 16 bits, so 65535 is the maximum. With one byte per letter,
        // the end record starts 22 + 65535 = 65557 bytes before the end, the furthest back a
        // search must go.
        var comment = string.Concat(Enumerable.Range(0, 65535).Select(i => (char)('a' + i % 26)));
        var archive = MakeArchive(a =>
        {
            Add(a, "a.txt", "hello"u8.ToArray());
            a.Comment = comment;
        });
        var reader = Read(temp, archive);
        Assert.Equal(65535, reader.Comment.Length);
        AssertSameListing(archive, reader);
    }

    [Fact]
    public void Zip64Directory_IsRead()
    {
        using var temp = new TempFolder();
        // More than 65534 entries forces the Zip64 end records.
        var archive = MakeArchive(a =>
        {
            for (var i = 0; i < 65540; i++)
                a.CreateEntry("e" + i, CompressionLevel.NoCompression);
        });
        // The total entry count is at offset 10 of the end record, which takes the last 22 bytes
        // as there is no comment. 0xFFFF there means that the real count, 65540, must be read from
        // the Zip64 record.
        Assert.Equal(0xFFFF, BitConverter.ToUInt16(archive, archive.Length - 22 + 10));
        var reader = Read(temp, archive);
        Assert.Equal(65540, reader.Entries.Count);
        Assert.Equal("e65539", reader.Entries[^1].Name);
        AssertSameListing(archive, reader);
    }

    [Fact]
    public void Failures_NameTheProblem()
    {
        using var temp = new TempFolder();
        Assert.Equal("zipPath", Assert.Throws<ArgumentNullException>(() => new ZipHeaderReader(null!)).ParamName);
        Assert.Equal("Cannot find central directory",
            Assert.Throws<InvalidDataException>(() => Read(temp, new byte[200])).Message);
        // Five bytes cannot hold a 22-byte end record, yet the message must match that of a longer
        // file without one.
        Assert.Equal("Cannot find central directory", Assert.Throws<InvalidDataException>(() => Read(temp, new byte[5])).Message);

        var broken = Sample();
        // Offset 16 of the end record holds the start of the central directory. The 15-character
        // comment follows the record, so its length is subtracted too. Clearing the byte found
        // there spoils the directory's signature but leaves the end record intact.
        var directory = BitConverter.ToInt32(broken, broken.Length - 22 + 16 - "archive comment".Length);
        broken[directory] = 0;
        Assert.Equal("Wrong Central Directory signature", Assert.Throws<InvalidDataException>(() => Read(temp, broken)).Message);

        var truncated = Sample();
        var end = truncated.Length - 22 - "archive comment".Length;
        // The cut keeps the whole end record, which still announces 15 bytes of comment, but
        // removes those bytes, so reading the comment runs out of data.
        var cut = truncated[..(end + 22)];
        Assert.Equal("End of stream", Assert.Throws<EndOfStreamException>(() => Read(temp, cut)).Message);
        var path = temp.File("held.zip");
        // Thirty zero bytes are enough for an end record but contain none, so the constructor
        // throws after opening the file. On Windows a handle left open would normally make the
        // delete below fail.
        File.WriteAllBytes(path, new byte[30]);
        Assert.Throws<InvalidDataException>(() => new ZipHeaderReader(path));
        File.Delete(path); // the reader closed the file
    }

    /// <summary>
    /// A trailing slash or backslash makes a directory whatever the host. Attribute bit 16 does so
    /// for hosts 0 and 10 but not for host 3, and bit 8 on host 0 gives an entry that is neither
    /// directory nor file.
    /// </summary>
    [Theory]
    [InlineData("a/", 3, 0, true, false)]
    [InlineData("a\\", 3, 0, true, false)]
    [InlineData("a", 0, 16, true, false)]
    [InlineData("a", 10, 16, true, false)]
    [InlineData("a", 3, 16, false, true)]
    [InlineData("label", 0, 8, false, false)]
    [InlineData("a", 0, 0, false, true)]
    public void EntryKinds(string name, int host, int attributes, bool directory, bool file)
    {
        // The host number goes in the high byte of the third argument: host 10 gives 2560 + 20 =
        // 2580, and HostSystem reads back 10.
        var entry = new ZipEntry(name, 20, host << 8 | 20, 0) { ExternalFileAttributes = attributes };
        Assert.Equal(host, entry.HostSystem);
        Assert.Equal(directory, entry.IsDirectory);
        Assert.Equal(file, entry.IsFile);
    }

    [Fact]
    public void Entry_UnsetValuesReadAsUnknown()
    {
        var entry = new ZipEntry("a", 20, 0, 0);
        Assert.Equal(-1, entry.Size);
        Assert.Equal(-1, entry.CompressedSize);
        Assert.Equal(-1, entry.Crc);
        Assert.Equal(-1, entry.ExternalFileAttributes);
        Assert.Equal(0u, entry.DosTime);
        Assert.False(entry.HasDosAttributes(0));
        // Only the low 32 bits are kept, so the leading 1 disappears.
        entry.Crc = 0x1_2345_6789;
        Assert.Equal(0x2345_6789, entry.Crc);
        // Setting the host changes the high byte alone: the low byte was 0, which leaves 2560.
        entry.HostSystem = 10;
        Assert.Equal(10 << 8, entry.VersionMadeBy);
    }
}

/// <summary>
/// Tests of one xUnit collection run one after another, which matters here because both methods use
/// the same static setting.
/// </summary>
[Collection(nameof(ZipCodePageTests))]
public class ZipCodePageTests
{
    /// <summary>
    /// -1 and 65536 lie just outside the 16-bit range of code pages; the others are inside it but
    /// are refused all the same.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(42)]
    [InlineData(65536)]
    public void DefaultCodePage_RefusesReservedValues(int codePage) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ZipConstants.DefaultCodePage = codePage);

    [Fact]
    public void Names_UseTheFlagOrTheDefaultCodePage()
    {
        using var temp = new TempFolder();
        var latin1 = Encoding.Latin1;
        using var memory = new MemoryStream();
        // With Latin-1 given, the accented letter is stored as a single byte and the entry is not
        // flagged as UTF-8. The second archive uses the default encoding, which sets the flag for
        // a non-ASCII name.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, true, latin1))
            archive.CreateEntry("caf\u00e9.txt");
        var path = temp.File("latin.zip");
        File.WriteAllBytes(path, memory.ToArray());
        using var utf = new MemoryStream();
        using (var archive = new ZipArchive(utf, ZipArchiveMode.Create, true))
            archive.CreateEntry("\u6587.txt");
        var utfPath = temp.File("utf.zip");
        File.WriteAllBytes(utfPath, utf.ToArray());

        var saved = ZipConstants.DefaultCodePage;
        try
        {
            // 28591 is Latin-1, so the unflagged name decodes correctly. The flagged name must
            // read the same under this page and under 437, which shows that the flag overrides the
            // default.
            ZipConstants.DefaultCodePage = 28591;
            Assert.Equal("caf\u00e9.txt", new ZipHeaderReader(path).Entries[0].Name);
            Assert.Equal("\u6587.txt", new ZipHeaderReader(utfPath).Entries[0].Name);
            ZipConstants.DefaultCodePage = 437;
            Assert.Equal("\u6587.txt", new ZipHeaderReader(utfPath).Entries[0].Name);
        }
        finally
        {
            ZipConstants.DefaultCodePage = saved;
        }

        Assert.Equal("", ZipConstants.ConvertToString(null));
        // 2048 is bit 11, the UTF-8 name flag. A null buffer yields an empty string even though a
        // length of 3 is given.
        Assert.Equal("", ZipConstants.ConvertToStringExt(2048, null, 3));
    }
}
