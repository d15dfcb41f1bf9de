using Backend.Tests.Support;
using Vantor.Content;
using Vantor.Gateway.Storage;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Players;
using Veltrix.Serialization;

namespace Gateway.Tests.Storage;

public sealed class PlayerSnapshotWriterTests
{
    private static readonly PlayerSnapshot Full = PlayerFixtures.Player(SampleBackendCatalog.Load(), PlayerShape.Full);

    public static TheoryData<string> Changes => ["none", "swapped tables", "item removed", "no items", "small player"];

    /// <summary>
    /// One writer across saves, as the repository keeps it: whatever changed since its last snapshot (an item's
    /// table moved to another item, an item gone, all gone), it writes the serializer's own bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Writes_the_serializers_bytes_after_each_change(string change)
    {
        var writer = new PlayerSnapshotWriter();
        using (var first = writer.Write(Full))
            Assert.Equal(Serializer.PlayerToBytes(Full).ToArray(), first.Bytes);

        var items = Full.Inventory.Items;
        var next = change switch
        {
            "none" => Full,
            // Same table objects on other items: the cached bytes of a table must not stand for another item.
            "swapped tables" => PlayerSnapshotWriter.WithItems(Full, [
                new ItemSnapshot(items[0].Id, items[0].BlueprintId, items[0].CreatedAt, items[1].Attributes),
                new ItemSnapshot(items[1].Id, items[1].BlueprintId, items[1].CreatedAt, items[0].Attributes),
                .. items.Skip(2)]),
            "item removed" => PlayerSnapshotWriter.WithItems(Full, [.. items.Where((_, i) => i != 250)]),
            "no items" => PlayerSnapshotWriter.WithItems(Full, []),
            "small player" => PlayerFixtures.Player(SampleBackendCatalog.Load(), PlayerShape.Small),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };

        using var written = writer.Write(next);
        Assert.Equal(Serializer.PlayerToBytes(next).ToArray(), written.Bytes);
    }
}
