/*
 * Checks debug labels, which LabelEntities stores as DebugLabel buffers on entities and TraceLabel
 * sends to a debugger as text between backquotes. The tests label entities from the WorldFixture
 * world and read the output from a RecordingDebugger. A list of entities must be ascending and
 * free of repeats.
 */
using Lattix;
using Simulation.Tests.Foundation.Diagnostics;
using Simulation.Tests.Support;
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public sealed unsafe class DebugExtensionsTests : WorldFixture
{
    [Theory]
    [InlineData("hero")]
    [InlineData("")]
    [InlineData("bag ✓ Ünïcode label longer than the default capacity")]
    public void Labels_read_back_between_backquotes(string label)
    {
        var e = Create(3);
        // A label is already present when the second call comes, so that call must replace the
        // text, not append to it, even when the new label is empty.
        World.LabelEntities(Scratch.Of(e[0], e[2]), "old label", Arena);
        World.LabelEntities(Scratch.Of(e[0], e[2]), label, Arena);

        var debugger = new RecordingDebugger();
        foreach (var entity in e)
        {
            World.TraceLabel(entity, debugger, "> ");
        }

        // The middle entity was never labelled and traces as an empty label.
        Assert.Equal(["> `" + label + "`", "> ``", "> `" + label + "`"], debugger.Messages.Select(m => m.Message));
        Assert.All(debugger.Messages, m => Assert.Equal("info", m.Level));
        Assert.True(World.GetBuffer<DebugLabel>(e[2]).IsValid);
    }

    [Fact]
    public void Labelling_needs_an_ascending_list_without_repeats()
    {
        var e = Create(2);
        foreach (var list in new[] { new[] { e[1], e[0] }, [e[0], e[0]] })
        {
            var error = Assert.Throws<LattixSortingException>(() => World.LabelEntities(Scratch.Of(list), "x", Arena));
            Assert.Equal("Entities collection must be sorted and unique", error.Message);
        }

        // No entity has a buffer, so the list is checked before anything is written.
        Assert.All(e, x => Assert.False(World.GetBuffer<DebugLabel>(x).IsValid));
    }

    [Fact]
    public void Labelling_one_entity_does_nothing_and_gives_scratch_back()
    {
        var e = Create(1);
        World.LabelEntity(e[0], "x", Arena);
        Assert.False(World.GetBuffer<DebugLabel>(e[0]).IsValid);

        var list = Scratch.Of(e);
        // The second probe can follow this one directly only if LabelEntities has released its
        // temporary memory.
        var before = Arena.TakeRaw<byte>(1);
        World.LabelEntities(list, "label", Arena);
        Assert.True(Arena.TakeRaw<byte>(1) == before + 1);
    }
}
