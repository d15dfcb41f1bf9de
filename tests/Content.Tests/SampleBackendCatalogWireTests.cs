/*
 * Guards the binary form of catalog parts in three ways. Parts are written and read back and must
 * hold the same content, parts that made the round trip must join to the same catalog as the
 * originals, and for some parts the length and hash of the bytes are pinned. The first two would
 * miss a format change made alike in writer and reader; the pinned figures catch it.
 */
using System.Security.Cryptography;
using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Serialization;

namespace Content.Tests;

/// <summary>Each part of the sample backend catalog through the device cache's writer and the reader of every source.</summary>
public class SampleBackendCatalogWireTests
{
    // A change of a sample part file re-pins its figure in the same commit.
    public static TheoryData<string, int, string> PinnedParts => new()
    {
        { "core", 1593, "834B51A4367BB106" },
        { "events", 676, "E6A1A3177AF1E970" },
        { "seasons", 359, "3269B2A927E9BE1F" },
        { "shop", 624, "88B0219DF741E380" },
    };

    [Fact]
    public void Every_part_written_and_read_back_through_both_entry_points_holds_the_same_sections_and_bytes()
    {
        foreach (var part in SampleBackendCatalog.LoadParts())
        {
            var bytes = Serializer.CatalogToBytes(part.Data);
            var fromArray = Serializer.CatalogFromBytes(bytes);
            // The span overload is a separate entry point, so it is compared on its own.
            var fromSpan = Serializer.CatalogFromBytes(new ReadOnlySpan<byte>(bytes));

            Assert.Empty(SnapshotComparer.Differences(part.Data, fromArray).Select(d => part.Id + ": " + d));
            Assert.Empty(SnapshotComparer.Differences(part.Data, fromSpan).Select(d => part.Id + ": " + d));
            // Writing the read data again must give identical bytes, which also catches a loss
            // that the comparer does not look at.
            Assert.Equal(bytes, Serializer.CatalogToBytes(fromArray));
        }
    }

    [Fact]
    public void The_read_parts_join_to_the_same_catalog_as_the_domain_parts()
    {
        var parts = SampleBackendCatalog.LoadParts();
        // Only the data goes through the bytes; id, version and deleted entries are carried over
        // from the original part.
        var read = parts
            .Select(static p => (ICatalogPart)new CatalogPart(p.Id, p.Version, Serializer.CatalogFromBytes(Serializer.CatalogToBytes(p.Data)), p.Deleted))
            .ToList();

        var joined = Catalog.FromParts(read);
        var expected = SampleBackendCatalog.Load();

        Assert.Equal(expected.Version, joined.Version);
        Assert.Empty(SnapshotComparer.Differences(expected.Data, joined.Data));
    }

    [Theory]
    [MemberData(nameof(PinnedParts))]
    public void The_writer_is_deterministic_and_each_part_s_bytes_are_pinned(string partId, int length, string sha256Prefix)
    {
        var part = SampleBackendCatalog.LoadParts().Single(p => p.Id.Value == partId);

        var bytes = Serializer.CatalogToBytes(part.Data);

        // A second write in the same process must match the first, so a wrong pin below is not
        // mistaken for unstable output.
        Assert.Equal(bytes, Serializer.CatalogToBytes(part.Data));
        // The first 16 hex digits stand for 8 of the hash's 32 bytes. Length and hash are compared
        // together so that a failure shows both new figures.
        Assert.Equal((length, sha256Prefix), (bytes.Length, Convert.ToHexString(SHA256.HashData(bytes))[..16]));
    }
}
