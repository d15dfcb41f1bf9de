/*
 * Checks the order in which a module's Visit reports archetypes and channels, the counts in its
 * layout, when a descriptor keeps a formatter or comparer, and that a loop passes one snapshot to
 * its systems. The walk tests hand a RecordingVisitor to Visit by ref and compare the strings it
 * collected. The expected walks and counts are written out by hand, so a change to the archetypes
 * or channels of either module must be repeated here.
 */
using Lattix;
using Lattix.Network;
using Snapshot.Tests.Support;

namespace Snapshot.Tests.Model;

public class SnapshotModuleTests
{
    [Fact]
    public void The_base_module_walks_its_two_archetypes()
    {
        var visitor = new RecordingVisitor(new List<string>());
        new SnapshotTraits().Visit(ref visitor);
        Assert.Equal(["A0", "C0/0", "A1", "C1/1"], visitor.Calls);
        Assert.Equal(2, new SnapshotTraits().GetLayout().ArchetypeCount);
        Assert.Equal(2, new SnapshotTraits().GetLayout().ChannelCount);
        Assert.Same(SnapshotTraits.SnapshotFormatter, new SnapshotTraits().GetFormatter());
    }

    [Fact]
    public void The_test_module_walks_the_base_first_then_by_ascending_channel()
    {
        var visitor = new RecordingVisitor(new List<string>());
        TestModule.Instance.Visit(ref visitor);
        // Labels read archetype/channel, and channel numbers run through the whole walk instead of
        // restarting per archetype. After the buffer at 4 comes 6, yet the layout counts nine
        // channels, so the buffer takes up two numbers. C0/8 belongs to archetype 0 but comes last
        // because of its channel number.
        Assert.Equal(["A0", "C0/0", "A1", "C1/1", "A2", "C2/2", "C2/3", "A3", "B3/4", "C3/6", "A4", "C4/7", "C0/8"], visitor.Calls);
        Assert.Equal(5, TestModule.Instance.GetLayout().ArchetypeCount);
        Assert.Equal(9, TestModule.Instance.GetLayout().ChannelCount);
    }

    [Fact]
    public void Descriptors_drop_formatters_and_comparers_of_another_type()
    {
        // The same formatter goes into both descriptors: it survives for int and becomes null for
        // TestScore. A type mismatch therefore shows as a missing formatter, not as an exception.
        Assert.Null(new NetworkComponent<TestScore>(0, SnapshotFormatter.Integer, null).Formatter);
        Assert.NotNull(new NetworkComponent<int>(0, SnapshotFormatter.Integer, null).Formatter);
        Assert.Null(SnapshotTraits.ClientId.PredictionComparer);
        Assert.NotNull(SnapshotTraits.ClientId.Formatter);
        Assert.Null(TestModule.Flag.PredictionComparer);
        Assert.NotNull(TestModule.Padded.PredictionComparer);
        Assert.NotNull(TestModule.Items.Formatter);
        Assert.Equal(-1, SnapshotLayout.Initial.ArchetypeCount);
        Assert.Equal(0, SnapshotLayout.Initial.ChannelCount);
    }

    [Fact]
    public void A_snapshot_loop_hands_its_snapshot_to_every_system()
    {
        using var world = new World();
        var loop = world.AddLoop(new SnapshotLoop());
        var first = new RecordingSystem();
        var second = new RecordingSystem();
        loop.AddSystem(first);
        loop.AddSystem(second);
        using var snapshot = TestModule.Instance.CreateSnapshot(null);
        loop.Execute(snapshot);
        Assert.Same(snapshot, first.Seen);
        Assert.Same(snapshot, second.Seen);
    }

    /// <summary>
    /// The struct holds only a reference to the caller's list, so a copy of the visitor still adds
    /// to the list the test reads afterwards.
    /// </summary>
    private readonly struct RecordingVisitor(List<string> calls) : ISnapshotVisitor
    {
        public List<string> Calls => calls;

        public void Visit<TArchetype>(NetworkArchetype<TArchetype> archetype) => calls.Add($"A{archetype.Index}");

        public void Visit<TArchetype, TComponent>(NetworkArchetype<TArchetype> archetype, NetworkComponent<TComponent> component)
            where TComponent : unmanaged, IComponentData => calls.Add($"C{archetype.Index}/{component.ValueIndex}");

        public void Visit<TArchetype, TItem>(NetworkArchetype<TArchetype> archetype, NetworkBuffer<TItem> buffer)
            where TItem : unmanaged, IBufferItemData => calls.Add($"B{archetype.Index}/{buffer.ValueIndex}");
    }

    private sealed class RecordingSystem : SnapshotSystem
    {
        public LattixSnapshot? Seen { get; private set; }

        protected override void Execute(LattixSnapshot snapshot) => Seen = snapshot;
    }
}
