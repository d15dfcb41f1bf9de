/*
 * Pins what client and server must share about the prediction module: the order in which its
 * traits visit archetypes and channels, the channel numbers, the compared component types, the
 * protocol hash and the size of an empty body. The walk tests pass a Recorder through Visit and
 * compare its text lines with GoldenWalk. The hash test recomputes the fold from listed formatter
 * hashes, while the empty-body test passes a real WriteContext through the same Visit and counts
 * the bits written. A failure here means that the two ends would no longer understand each other
 * unless both change.
 */
using Corvane.BitStream;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Vantor.Foundation;
using Vantor.Foundation.PredictionModuleGenerated;
using Vantor.Foundation.Satchel;

namespace Simulation.Tests.Foundation.Network;

/// <summary>The prediction module is a wire contract: its walk, numbering, comparers and hash are pinned here.</summary>
public class PredictionModuleTests
{
    /// <summary>
    /// One instance serves all tests here; they pass their own visitor or snapshot to it, and
    /// results are kept there.
    /// </summary>
    private static readonly PredictionModuleSnapshotTraits Traits = new();

    // "a N" archetype visit; "c A C" component or "b A C" buffer visit with archetype A and channel C; "*" when compared.
    private static readonly string[] GoldenWalk =
    [
        "a 0", "c 0 0", "a 1", "c 1 1",
        "a 2", "c 2 2", "c 2 3", "a 3", "c 3 4", "c 3 5", "a 4", "c 4 6", "c 4 7",
        "c 0 8 *", "c 0 9 *", "b 0 10", "c 0 12 *",
        "a 5", "c 5 13", "c 5 14", "c 5 15 *", "a 6", "c 6 16 *",
    ];

    /// <summary>
    /// Archetype 0 opens the walk and is returned to after archetype 4 for channels 8 to 12, so
    /// channels of one archetype need not be adjacent. Channel 11 gets no visit because the buffer
    /// at 10 takes two channels.
    /// </summary>
    [Fact]
    public void The_walk_meets_headers_and_channels_in_the_golden_order()
    {
        var prediction = new Recorder([]);
        Traits.Visit(ref prediction);
        Assert.Equal(GoldenWalk, prediction.Calls);
        Assert.All(prediction.Broadcasts, b => Assert.Equal(Broadcast.All, b));

        var inner = new Recorder([]);
        new SnapshotTraits().Visit(ref inner);
        // The inner module's walk is the first four calls of this one, so its archetypes and
        // channels keep their numbers when the prediction module builds on it.
        Assert.Equal(GoldenWalk[..4], inner.Calls);
    }

    [Fact]
    public void Layout_and_formatter_come_from_the_module()
    {
        var layout = Traits.GetLayout();
        // There are 17 channels but 16 channel visits, as the buffer's second channel counts in
        // the layout without a visit of its own.
        Assert.Equal((7, 17), (layout.ArchetypeCount, layout.ChannelCount));
        Assert.Equal((7, 17), (PredictionModuleSnapshotTraits.ArchetypeCount, PredictionModuleSnapshotTraits.ChannelCount));
        Assert.Same(PredictionModuleSnapshotTraits.PredictionModuleFormatter, Traits.GetFormatter());
        Assert.Same(PredictionModuleSnapshotTraits.PredictionModuleFormatter, PredictionModuleSnapshotTraits.PlayerMetaId.Formatter);
    }

    [Fact]
    public void Exactly_five_component_types_have_comparers()
    {
        // Reads the compared types from the interfaces the comparer implements, so a sixth
        // comparer fails the test even if no channel uses it. The bool comparer is set aside
        // because bool is not a component type.
        var compared = typeof(PredictionModulePrediction).GetInterfaces()
            .Where(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IPredictionComparer<>))
            .Select(i => i.GetGenericArguments()[0])
            .Where(t => t != typeof(bool))
            .ToHashSet();
        Assert.Equal(
            new HashSet<Type> { typeof(PlayerCrystals), typeof(PlayerGold), typeof(ShopLockState), typeof(LastUpdatedTick), typeof(PlayerSpawnCounter) },
            compared);
        Assert.Null(PredictionModuleSnapshotTraits.BagCellPosition.PredictionComparer);
        Assert.Null(PredictionModuleSnapshotTraits.PlayerMetaId.PredictionComparer);
    }

    [Fact]
    public void Comparers_compare_the_stored_bytes()
    {
        var c = PredictionModuleSnapshotTraits.PredictionModulePrediction;
        Assert.True(c.Equals(new PlayerCrystals { Value = 5 }, new PlayerCrystals { Value = 5 }));
        Assert.False(c.Equals(new PlayerCrystals { Value = 5 }, new PlayerCrystals { Value = 6 }));
        // The sign counts: equal magnitudes with opposite signs are a difference.
        Assert.False(c.Equals(new PlayerGold { Value = 1 }, new PlayerGold { Value = -1 }));
        Assert.False(c.Equals(new ShopLockState { Lock = true }, new ShopLockState { Lock = false }));
        Assert.True(c.Equals(new PlayerSpawnCounter { Value = 9 }, new PlayerSpawnCounter { Value = 9 }));
        Assert.False(c.Equals(new PlayerSpawnCounter { Value = 9 }, new PlayerSpawnCounter { Value = 10 }));
        Assert.True(c.Equals(default(LastUpdatedTick), default(LastUpdatedTick)));

        // Through the descriptor, as the prediction check reaches it.
        Assert.False(PredictionModuleSnapshotTraits.PlayerGold.PredictionComparer!.Equals(new PlayerGold { Value = 2 }, new PlayerGold { Value = 3 }));
    }

    [Fact]
    public void The_protocol_hash_is_pinned_and_equals_an_independent_fold()
    {
        // Per-formatter hashes of channels 2 to 16 in channel order, the buffer once.
        int[] formatterHashes =
        [
            -2064815071, 12605094, 1066050581, 832718095, 1576968551, -1158027964, 236948, 236948, 0, 465385334,
            1576968551, 236948, -1341650150, 236948,
        ];
        // The fold starts at 0 and channels 0 and 1 add nothing to it.
        var fold = 0;
        foreach (var h in formatterHashes)
        {
            // Multiplying before the XOR makes the result depend on order. The 0 listed for the
            // buffer at channel 10 still matters, since that step multiplies the fold by 37.
            // Overflow wraps on purpose, hence unchecked.
            fold = unchecked((fold * 37) ^ h);
        }

        var hash = PredictionModuleSnapshotTraits.PredictionModuleFormatter.GetProtocolHash();
        Assert.Equal(fold, hash);
        // The literal catches a change of formatter hashes that was also copied into the list
        // above, which the fold alone would accept.
        Assert.Equal(-1890283555, hash);
    }

    [Fact]
    public unsafe void An_empty_snapshot_body_holds_the_preamble_and_one_empty_header_per_archetype()
    {
        using var arena = new Arena(Allocator.Persistent);
        using var snapshot = Traits.CreateSnapshot(null);
        var buffer = new byte[64];
        var writer = new BitWriter();
        int bits;
        using (writer.UseManagedBuffer(buffer))
        {
            var context = new WriteContext(snapshot, writer, null, arena);
            // The context is passed by reference, so the traits drive this visitor instance and
            // its writer directly.
            Traits.Visit(ref context);
            bits = (int)((buffer.Length * 8) - writer.RemainingBits);
        }

        // Owner (8) and entity count (16), then 2 bits per empty header; empty channels write nothing.
        Assert.Equal(24 + (7 * 2), bits);
        // 38 bits round up to (38 + 7) / 8 = 5 bytes.
        Assert.Equal(5, (bits + 7) / 8);
    }

    /// <summary>
    /// The lists are references, so calls recorded through any copy of the struct stay visible. It
    /// must be created with an argument: a default value skips the initializers and leaves the
    /// lists null.
    /// </summary>
    private readonly struct Recorder(List<string> calls) : ISnapshotVisitor
    {
        public List<string> Calls { get; } = calls;

        public List<Broadcast> Broadcasts { get; } = [];

        public void Visit<TArchetype>(NetworkArchetype<TArchetype> archetype)
        {
            Calls.Add($"a {archetype.Index}");
            Broadcasts.Add(archetype.Broadcast);
        }

        /// <summary>
        /// A missing comparer is written as no star, which ties the recorded line to whether the
        /// prediction check looks at the channel.
        /// </summary>
        public void Visit<TArchetype, TComponent>(NetworkArchetype<TArchetype> archetype, NetworkComponent<TComponent> component)
            where TComponent : unmanaged, Lattix.IComponentData =>
            Calls.Add($"c {archetype.Index} {component.ValueIndex}" + (component.PredictionComparer is null ? "" : " *"));

        public void Visit<TArchetype, TItem>(NetworkArchetype<TArchetype> archetype, NetworkBuffer<TItem> buffer)
            where TItem : unmanaged, Lattix.IBufferItemData =>
            Calls.Add($"b {archetype.Index} {buffer.ValueIndex}" + (buffer.PredictionComparer is null ? "" : " *"));
    }
}
