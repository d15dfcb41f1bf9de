using Lattix.Network;
using Vantor.Battle.Prediction;

namespace Simulation.Tests.Battle.Prediction;

/// <summary>
/// What a snapshot's applied input meant on the client when the client skipped that tick: its input offset moved
/// and the client gave no input for it, so nothing it did changed since its last tick before.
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
