/*
 * Checks how a snapshot is cut down for one receiver: a LocalizationContext is passed through a
 * module's Visit and copies from the source the rows that the receiver may see. Tests fill _source
 * by hand, call Localize, and inspect headers, component values and buffer contents in _localized.
 * The same target is localized repeatedly, so results of an earlier receiver must not linger.
 * AllBroadcastModule supplies the opposite case, where no row is hidden and the copy must equal
 * its source.
 */
using Lattix;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Snapshot.Tests.Support;

namespace Snapshot.Tests.Localization;

public class LocalizationTests : LeakCheckedTest
{
    private readonly LattixSnapshot _source = TestModule.Instance.CreateSnapshot(null);
    private readonly LattixSnapshot _localized = TestModule.Instance.CreateSnapshot(null);
    private readonly Arena _arena = new(Allocator.Persistent);

    public override void Dispose()
    {
        _source.Dispose();
        _localized.Dispose();
        _arena.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Each_archetype_keeps_the_rows_its_broadcast_lets_the_receiver_see()
    {
        // Entity 5 has no owner, 2 belongs to client 2, 9 to the receiver, client 1; each archetype lists 5, 2, 9.
        FullBodyTestsAccess.SetEntities(_source, 10);
        // Owners is indexed by entity, and the header rows below are indices into that same table.
        _source.Owners.Slice.GetItem(2) = new OwnerClientId(new ClientId(2));
        _source.Owners.Slice.GetItem(9) = new OwnerClientId(new ClientId(1));
        _source.Tick = 12;
        // Deliberately not in ascending order: the expected headers show that visible rows keep
        // the order of the source.
        ushort[] rows = [5, 2, 9];
        SetHeader(TestModule.FlagArchetype, rows);
        SetHeader(TestModule.InventoryArchetype, rows);
        SetHeader(TestModule.PositionArchetype, rows);
        SetHeader(TestModule.ClientIdArchetype, rows);
        var padded = _source.Allocate(TestModule.FlagArchetype, TestModule.Padded);
        var positions = _source.Allocate(TestModule.PositionArchetype, TestModule.Position);
        for (var i = 0; i < 3; i++)
        {
            // Each value encodes its position in the header, so 100 and 102 later prove that the
            // values moved together with rows 5 and 9.
            padded.GetItem(i) = new TestPadded { Amount = 100 + i };
            positions.GetItem(i) = new TestPosition { X = i };
        }

        // These channels get no values because nothing below checks them; they are allocated so
        // that the archetypes with a header have their channels in place.
        _source.Allocate(TestModule.FlagArchetype, TestModule.Flag);
        _source.Allocate(TestModule.ClientIdArchetype, SnapshotTraits.ClientId);
        _source.Allocate(TestModule.ClientIdArchetype, TestModule.Score);
        var buffers = _source.Allocate(TestModule.InventoryArchetype, TestModule.Items);
        // Sizes come before the items because AllocateData takes no count: 2 + 1 + 3 = 6 items.
        // Entity 5 then holds "ab", entity 2 "c" and entity 9 "def".
        buffers.Sizes.GetItem(0) = 2;
        buffers.Sizes.GetItem(1) = 1;
        buffers.Sizes.GetItem(2) = 3;
        var items = _source.AllocateData(TestModule.Items).Data;
        for (var i = 0; i < 6; i++)
        {
            items.GetItem(i) = new TestItem { Code = (ushort)('a' + i) };
        }

        _source.Allocate(TestModule.InventoryArchetype, TestModule.Counter);
        Localize(new ClientId(1));

        Assert.Equal(new ClientId(1), _localized.Owner);
        Assert.Equal(SnapshotDump.Of(_source).Skip(1).Take(3), SnapshotDump.Of(_localized).Skip(1).Take(3));
        // The flag archetype shows a row to its owner, and shows unowned rows to everyone, so
        // client 1 loses entity 2.
        Assert.Equal([5, 9], Header(TestModule.FlagArchetype));
        Assert.Equal([100, 102], _localized.Get(TestModule.FlagArchetype, TestModule.Padded).ToArray().Select(p => p.Amount));
        // The inventory archetype hides a row from its owner, so client 1 loses its own entity 9
        // and with it the items "def".
        Assert.Equal([5, 2], Header(TestModule.InventoryArchetype));
        var localizedItems = _localized.Get(TestModule.InventoryArchetype, TestModule.Items);
        Assert.Equal([2, 1], localizedItems.Sizes.ToArray().Select(s => (int)s));
        Assert.Equal("abc", new string(localizedItems.Data.ToArray().Select(i => (char)i.Code).ToArray()));
        Assert.Equal([5, 2, 9], Header(TestModule.PositionArchetype));
        Assert.Equal([0f, 1f, 2f], _localized.Get(TestModule.PositionArchetype, TestModule.Position).ToArray().Select(p => p.X));

        // A receiver that owns nothing sees the owned rows only where others' rows are broadcast.
        Localize(ClientId.Invalid);
        Assert.Equal([5], Header(TestModule.FlagArchetype));
        // Entity 5 has no owner and the receiver is the invalid client, yet the row is not treated
        // as the receiver's own and stays visible.
        Assert.Equal([5, 2, 9], Header(TestModule.InventoryArchetype));
        Assert.Equal(6, _localized.Get(TestModule.InventoryArchetype, TestModule.Items).Data.Length);

        // Client 2 sees its own row where owners' rows are broadcast, and the receiver's under NotOwner.
        Localize(new ClientId(2));
        Assert.Equal([5, 2], Header(TestModule.FlagArchetype));
        Assert.Equal([5, 9], Header(TestModule.InventoryArchetype));
        // Dropping entity 2 from the middle must close the gap: "ab" is followed directly by
        // "def", without "c".
        Assert.Equal("abdef", new string(_localized.Get(TestModule.InventoryArchetype, TestModule.Items).Data.ToArray().Select(i => (char)i.Code).ToArray()));
    }

    /// <summary>
    /// Ten random snapshots go through the same two objects, with receivers 0 to 3, so the invalid
    /// client is included. The first dump entry is skipped in the comparison, and the owner is
    /// checked separately because it is set to the receiver.
    /// </summary>
    [Fact]
    public void With_every_archetype_broadcast_to_all_the_copy_equals_the_source()
    {
        using var source = AllBroadcastModule.Instance.CreateSnapshot(null);
        using var localized = AllBroadcastModule.Instance.CreateSnapshot(null);
        var random = new Random(5);
        for (var round = 0; round < 10; round++)
        {
            RandomSnapshots.Fill(source, random, largeBuffers: false);
            var receiver = new ClientId((uint)random.Next(4));
            var context = new LocalizationContext(source, localized, receiver, _arena);
            AllBroadcastModule.Instance.Visit(ref context);
            Assert.Equal(SnapshotDump.Of(source).Skip(1), SnapshotDump.Of(localized).Skip(1));
            Assert.Equal(receiver, localized.Owner);
        }
    }

    /// <summary>
    /// The only row belongs to client 2 and the receiver is client 1, so header and channel must
    /// both have length 0. The entity table still has its 3 entries, since localization filters
    /// archetype rows and not entities.
    /// </summary>
    [Fact]
    public void An_archetype_without_visible_rows_leaves_its_channels_empty()
    {
        FullBodyTestsAccess.SetEntities(_source, 3);
        _source.Owners.Slice.GetItem(1) = new OwnerClientId(new ClientId(2));
        SetHeader(TestModule.FlagArchetype, [1]);
        _source.Allocate(TestModule.FlagArchetype, TestModule.Flag);
        _source.Allocate(TestModule.FlagArchetype, TestModule.Padded);
        Localize(new ClientId(1));
        Assert.Empty(Header(TestModule.FlagArchetype));
        Assert.Equal(0, _localized.Get(TestModule.FlagArchetype, TestModule.Padded).Length);
        Assert.Equal(3, _localized.Entities.Length);
    }

    /// <summary>
    /// The tick is copied here by hand; the visit then fills _localized for the receiver, replacing
    /// what an earlier call left there.
    /// </summary>
    private void Localize(ClientId receiver)
    {
        _localized.Tick = _source.Tick;
        var context = new LocalizationContext(_source, _localized, receiver, _arena);
        TestModule.Instance.Visit(ref context);
    }

    /// <summary>
    /// Widens the ushort rows to int so that they compare with plain array literals.
    /// </summary>
    private int[] Header<T>(NetworkArchetype<T> archetype) => _localized.GetHeader(archetype).ToArray().Select(i => (int)i).ToArray();

    /// <summary>
    /// Writes the rows in the order given. Component channels are allocated after this call, as
    /// they take no row count of their own.
    /// </summary>
    private void SetHeader<T>(NetworkArchetype<T> archetype, ushort[] rows)
    {
        var header = _source.AllocateHeader(archetype, rows.Length);
        for (var i = 0; i < rows.Length; i++)
        {
            header[i] = rows[i];
        }
    }
}

/// <summary>
/// Forwards to the helper of the body tests, so both groups set up entities in the same way.
/// </summary>
internal static class FullBodyTestsAccess
{
    public static void SetEntities(LattixSnapshot snapshot, int n) => Snapshot.Tests.Bodies.FullBodyTests.SetEntities(snapshot, n);
}

/// <summary>The test module's layout with every archetype broadcast to all.</summary>
public sealed class AllBroadcastModule : SnapshotTraits
{
    /// <summary>
    /// Static initialisers run from top to bottom, so the archetypes below are not yet set while
    /// this instance is built. In this class only Visit reads them, and that happens later.
    /// </summary>
    public static readonly AllBroadcastModule Instance = new();

    /// <summary>
    /// These archetypes are separate from those of TestModule so that they can carry Broadcast.All,
    /// while the component channels are shared with it.
    /// </summary>
    private static readonly NetworkArchetype<TestFlag> FlagArchetype = new(2, Broadcast.All);
    private static readonly NetworkArchetype<TestItem> InventoryArchetype = new(3, Broadcast.All);
    private static readonly NetworkArchetype<TestPosition> PositionArchetype = new(4, Broadcast.All);

    /// <summary>
    /// The base visits come first, then each archetype declared here ahead of its channels.
    /// ClientIdArchetype is inherited, so only its Score channel is added.
    /// </summary>
    public override void Visit<TVisitor>(ref TVisitor visitor)
    {
        base.Visit(ref visitor);
        visitor.Visit(FlagArchetype);
        visitor.Visit(FlagArchetype, TestModule.Flag);
        visitor.Visit(FlagArchetype, TestModule.Padded);
        visitor.Visit(InventoryArchetype);
        visitor.Visit(InventoryArchetype, TestModule.Items);
        visitor.Visit(InventoryArchetype, TestModule.Counter);
        visitor.Visit(PositionArchetype);
        visitor.Visit(PositionArchetype, TestModule.Position);
        visitor.Visit(ClientIdArchetype, TestModule.Score);
    }

    /// <summary>
    /// Borrowed from TestModule, so the archetypes and channels visited above have to stay in step
    /// with that module.
    /// </summary>
    public override SnapshotLayout GetLayout() => TestModule.Instance.GetLayout();

    public override IFormatter GetFormatter() => TestModule.Formatter;
}
