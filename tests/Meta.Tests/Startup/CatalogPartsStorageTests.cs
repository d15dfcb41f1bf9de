/*
 * Pins down the file that CatalogPartsStorage keeps: its round trip, its byte layout, and what
 * happens when it is broken, missing or cannot be replaced. The file is a four-byte little-endian
 * payload size followed by an encoded block, which decodes to records laid end to end. Record and
 * Build make such files without the storage, and Payload unpacks one the storage wrote. Tests work
 * in a TempFolder of their own.
 */
using System.Buffers.Binary;
using System.Text;
using TQ.Logs.Infrastructure;
using Vantor.Content;
using Vantor.Meta.Core;
using Veltrix.Compression;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Serialization;

namespace Meta.Tests.Startup;

public sealed class CatalogPartsStorageTests
{
    private static IReadOnlyList<ICatalogPart> SampleParts(int count) => [.. SampleBackendCatalog.LoadParts().Take(count)];

    [Fact]
    public void Stored_parts_read_back_in_order_and_never_deleted()
    {
        using var folder = new TempFolder();
        var storage = new CatalogPartsStorage(folder.Path);
        // Reversed so that the stored order differs from the order the samples load in.
        var parts = SampleParts(3).Reverse().ToArray();

        storage.StoreAll(parts);
        var read = storage.LoadAll();

        Assert.Equal(parts.Select(p => (p.Id, p.Version)), read.Select(p => (p.Id, p.Version)));
        Assert.All(read, p => Assert.False(((CatalogPart)p).Deleted));
        Assert.Equal(parts.Select(p => Serializer.CatalogToBytes(p)), read.Select(p => Serializer.CatalogToBytes(p)));
        // The stored file must be the only one left, so a temporary file may not outlive a
        // successful store.
        Assert.Equal([CatalogPartsStorage.FileName], folder.Files());
    }

    /// <summary>
    /// The low seven bits go first, and the high bit says that another byte follows. 127 fits in
    /// one byte, 0x7F; 128 leaves zero in the low seven bits, giving 0x80, and then 1, giving 0x01.
    /// </summary>
    [Theory]
    [InlineData(127, new byte[] { 0x7F })]
    [InlineData(128, new byte[] { 0x80, 0x01 })]
    public void An_id_length_is_a_seven_bit_count(int length, byte[] prefix)
    {
        using var folder = new TempFolder();
        var storage = new CatalogPartsStorage(folder.Path);
        var id = new string('i', length);
        // Stored with the deleted flag set, the part is still written and must still be read back.
        var part = new CatalogPart(CatalogPartId.ValueOf(id), CatalogVersion.ValueOf(4), CatalogData.Empty, deleted: true);

        storage.StoreAll([part]);

        var payload = Payload(File.ReadAllBytes(folder.File(CatalogPartsStorage.FileName)));
        Assert.Equal(prefix, payload[..prefix.Length]);
        Assert.Equal(id, Encoding.UTF8.GetString(payload, prefix.Length, length));
        Assert.Equal(id, Assert.Single(storage.LoadAll()).Id.Value);
    }

    /// <summary>
    /// Each case breaks one rule of the layout. The cut "shop" record announces three data bytes
    /// and holds one; it follows a whole record, which must be dropped too. Five bytes with the
    /// high bit set push the id length to a sixth, while an int needs five at most. 0x7F announces
    /// 127 id bytes where one follows. With empty data a record ends in its four-byte data length,
    /// so [..^4] removes just that, and int.MaxValue takes its place.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var good = Record("core", 1, Serializer.CatalogToBytes(CatalogData.Empty));
        return new()
        {
            { "shorter than its size", [1, 0] },
            { "a size above what the block holds", Build(good, declared: 1 << 30) },
            { "a block decoding to fewer bytes than declared", Build(good, declared: good.Length + 3) },
            { "a negative size", Build(good, declared: -1) },
            { "a record running past the payload", Build([.. good, .. Record("shop", 2, [1, 2, 3])[..^2]]) },
            { "an id length of six bytes", Build([0x80, 0x80, 0x80, 0x80, 0x80, 0x01]) },
            { "an id past the payload", Build([0x7F, (byte)'a']) },
            { "a data length past the payload", Build([.. Record("a", 1, [])[..^4], .. BitConverter.GetBytes(int.MaxValue)]) },
            { "data that does not deserialize", Build(Record("a", 1, [0xFF, 0xFF, 0xFF])) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_reads_as_no_parts_and_stays(string why, byte[] file)
    {
        using var folder = new TempFolder();
        using var log = new TestSupport.LogCapture();
        var path = folder.Write(CatalogPartsStorage.FileName, file);

        Assert.Empty(new CatalogPartsStorage(folder.Path).LoadAll());

        // An empty result alone would look like a missing file; the error record tells them apart,
        // and the message names the failing case.
        Assert.True(log.Errors.Count > 0, why + ": no exception record");
        Assert.Equal(file, System.IO.File.ReadAllBytes(path));
    }

    [Fact]
    public void No_file_is_no_parts_and_deleting_twice_says_so()
    {
        using var folder = new TempFolder();
        using var log = new TestSupport.LogCapture();
        var path = folder.File(CatalogPartsStorage.FileName);

        // Same, not Empty: the shared instance itself must come back.
        Assert.Same(CatalogPartsStorage.EmptyCatalog, new CatalogPartsStorage(folder.Path).LoadAll());
        Assert.Contains(log.Of(LogLevel.Info), static l => l.Contains("No parts in storage", StringComparison.Ordinal));

        folder.Write(CatalogPartsStorage.FileName, [0, 0, 0, 0]);
        // Takes the path of the file, whereas the constructor takes the folder.
        CatalogPartsStorage.DeleteAll(path);
        Assert.False(System.IO.File.Exists(path));
        Assert.DoesNotContain(log.Errors, static l => l.Contains("All catalogs is already cleared", StringComparison.Ordinal));
        CatalogPartsStorage.DeleteAll(path);
        Assert.Contains(log.Errors, static l => l.Contains("All catalogs is already cleared", StringComparison.Ordinal));
    }

    [Fact]
    public void A_store_that_fails_half_way_keeps_the_previous_file_whole()
    {
        using var folder = new TempFolder();
        var storage = new CatalogPartsStorage(folder.Path);
        storage.StoreAll(SampleParts(2));
        var before = System.IO.File.ReadAllBytes(folder.File(CatalogPartsStorage.FileName));

        // The new file cannot be written where it is put before it replaces the old one.
        Directory.CreateDirectory(folder.File(CatalogPartsStorage.FileName + ".tmp"));
        // The failed write does not throw out of StoreAll. Storing one part over two makes any
        // change to the old file visible in its bytes and in the count.
        storage.StoreAll(SampleParts(1));

        Assert.Equal(before, System.IO.File.ReadAllBytes(folder.File(CatalogPartsStorage.FileName)));
        Assert.Equal(2, storage.LoadAll().Count);
    }

    /// <summary>
    /// Decodes from offset 4, just past the size, which is also the decoded length that the codec
    /// is given.
    /// </summary>
    private static byte[] Payload(byte[] file)
    {
        var size = BinaryPrimitives.ReadInt32LittleEndian(file);
        return Codec.Decode(file, size, sizeof(int)).ToArray();
    }

    /// <summary>
    /// BinaryWriter puts the seven-bit byte length before the string itself, but writes a byte
    /// array bare, so the data length is written by hand. Record("a", 1, []) gives ten bytes: 01
    /// 61, then 01 00 00 00, then 00 00 00 00.
    /// </summary>
    private static byte[] Record(string id, int version, byte[] data)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer))
        {
            writer.Write(id);
            writer.Write(version);
            writer.Write(data.Length);
            writer.Write(data);
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Without a declared size the file is well formed around its payload; passing one makes the
    /// header disagree with the block, which stays intact.
    /// </summary>
    private static byte[] Build(byte[] payload, int? declared = null)
    {
        var block = Codec.Encode(payload);
        var file = new byte[sizeof(int) + block.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file, declared ?? payload.Length);
        block.CopyTo(file, sizeof(int));
        return file;
    }
}
