using Lattix.Network;
using Vantor.Battle.Prediction;
using Vantor.Foundation;

namespace Simulation.Tests.Battle.Prediction;

/// <summary>
/// What a snapshot's applied input meant on the client when its input offset moved: a tick the client skipped reads
/// its last tick before, and after a fall of the offset the imported tick stays below the rules' ticks of the
/// client's later inputs.
/// </summary>
public sealed class InputTickHistoryTests
{
    [Theory]
    // Tick 1 had no player yet; ticks 2 and 3 were skipped as the offset moved; tick 4 took action 1.
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 0)]
    [InlineData(3, 1, 0)]
    [InlineData(4, 5, 1)]
    [InlineData(5, 6, 1)]
    public void A_skipped_tick_reads_the_last_tick_before_it(int applied, int rulesTick, int actionId)
    {
        var history = new InputTickPrediction.History();
        history.Put(1, (ushort)1, -1);
        history.Put(4, (ushort)5, 1);
        history.Put(5, (ushort)6, 1);

        Assert.True(history.TryGetRulesTick(applied, out var rules));
        Assert.Equal((ushort)rulesTick, (ushort)rules);
        Assert.True(history.TryGetActionId(applied, out var id));
        Assert.Equal(actionId, id);
    }

    // Client ticks 10 to 12 gave their inputs rules' ticks 30 to 32; the offset then fell by 8, so ticks 13 to 21 gave
    // theirs 25 to 33: a move stamped 31 on tick 19 is past no snapshot of an input up to tick 18, whatever rules' tick
    // the applied input had. Once the rules' ticks only rise after the applied one, it is that one's own.
    [Theory]
    [InlineData(0, 10, 24)]
    [InlineData(0, 12, 24)]
    [InlineData(0, 13, 25)]
    [InlineData(0, 18, 30)]
    [InlineData(0, 20, 32)]
    [InlineData(0, 21, 33)]
    // The same across the wrap of the rules' tick.
    [InlineData(65530, 12, 65554)]
    [InlineData(65530, 18, 65560)]
    public void A_fall_of_the_input_offset_keeps_later_moves_past_the_imported_tick(int rulesBase, int applied, int imported)
    {
        var history = new InputTickPrediction.History();
        for (var t = 10; t <= 12; t++)
        {
            history.Put(t, unchecked((ushort)(rulesBase + t + 20)), 0);
        }

        for (var t = 13; t <= 21; t++)
        {
            history.Put(t, unchecked((ushort)(rulesBase + t + 12)), t < 19 ? (short)0 : (short)1);
        }

        Assert.True(history.TryGetImportedTick(applied, out var tick));
        Assert.Equal(unchecked((ushort)imported), (ushort)tick);
        Assert.True(Tick.Elapsed(tick, unchecked((ushort)(rulesBase + 31))) > 0 || applied >= 19);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(InputTickPrediction.Length - 1)]
    public void A_tick_the_ring_no_longer_holds_is_unknown(int first)
    {
        var history = new InputTickPrediction.History();
        // The ring went round: the slots before the asked tick hold later ticks.
        for (var t = first + 1; t <= first + InputTickPrediction.Length; t++)
        {
            history.Put(t, (ushort)t, 2);
        }

        Assert.False(history.TryGetRulesTick(first, out _));
        Assert.False(history.TryGetActionId(first, out _));
        Assert.True(history.TryGetActionId(first + 1, out var id));
        Assert.Equal(2, id);
    }

    [Fact]
    public void Nothing_recorded_is_unknown()
    {
        var history = new InputTickPrediction.History();
        Assert.False(history.TryGetRulesTick(5, out _));
        Assert.False(history.TryGetActionId(5, out _));
    }
}
