/*
 * Checks how LoadingNotifier sorts an operation count into levels by upper bounds, and how it
 * reports a change of level. The two tests of the bounds ask LevelFor directly and use a long
 * period; the last uses a short one and waits for the events.
 */
using TQ.Logs.Utils;
using static TQ.Logs.Utils.LoadingNotifier;

namespace Common.Tests.TQ.Logs;

public sealed class LoadingNotifierTests
{
    [Fact]
    public void Bounds_must_not_fall_below_the_previous_level()
    {
        using var notifier = new LoadingNotifier(60000, 5, 10, 30, 100);

        // A bound equal to the previous one is accepted; only a lower one is refused.
        notifier.SetThresholdUpperRange(LoadingLevel.Normal, 5);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => notifier.SetThresholdUpperRange(LoadingLevel.Normal, 4));

        Assert.Equal("threshold", error.ParamName);
        Assert.StartsWith("Error trying set [Normal] to '4' then previous level [0] is '5'. " +
                          "Upper range should be greater than at the previous level.", error.Message, StringComparison.Ordinal);
        // Low and Normal now both end at 5, so Normal is empty and 6 falls to Medium.
        Assert.Equal(LoadingLevel.Medium, notifier.LevelFor(6));
    }

    /// <summary>
    /// Bounds are inclusive: 5 is still Low and 6 is Normal, while anything above the last bound,
    /// such as 101, is Critical.
    /// </summary>
    [Theory]
    [InlineData(0u, LoadingLevel.Low)]
    [InlineData(5u, LoadingLevel.Low)]
    [InlineData(6u, LoadingLevel.Normal)]
    [InlineData(30u, LoadingLevel.Medium)]
    [InlineData(100u, LoadingLevel.High)]
    [InlineData(101u, LoadingLevel.Critical)]
    public void Count_maps_to_the_first_level_whose_bound_holds_it(uint count, LoadingLevel expected)
    {
        using var notifier = new LoadingNotifier(60000, 5, 10, 30, 100);
        Assert.Equal(expected, notifier.LevelFor(count));
    }

    [Fact]
    public void Period_above_every_bound_reports_critical_then_low_again()
    {
        using var notifier = new LoadingNotifier(30, 5, 10, 30, 100);
        var levels = new List<LoadingLevel>();
        using var changed = new SemaphoreSlim(0);
        notifier.LoadingLevelChanged += level =>
        {
            lock (levels)
            {
                levels.Add(level);
            }

            // Released after the add, so whoever gets the permit finds the level in the list.
            changed.Release();
        };

        notifier.IncreaseOperationsCount(1000);
        Assert.True(changed.Wait(5000));
        // No more operations are added, so the second change shows that the count starts again
        // with each period.
        Assert.True(changed.Wait(5000));

        lock (levels)
        {
            Assert.Equal([LoadingLevel.Critical, LoadingLevel.Low], levels.Take(2));
        }
    }
}
