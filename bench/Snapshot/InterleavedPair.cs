using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Bench.Snapshot;

/// <summary>
/// Two sides of one case timed in one process, alternating call by call in rounds: the mean per operation of each
/// side a round, and the median and range of the rounds.
/// </summary>
internal static class InterleavedPair
{
    // How long the process's JIT must stay idle before the rounds start, and how long the wait may take.
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan QuietCap = TimeSpan.FromSeconds(60);

    /// <summary>The rounds of one case: microseconds per operation of each side, and the ratio of the rounds.</summary>
    public readonly record struct Rounds(double First, double Second, double Ratio, double Lowest, double Highest, int Count)
    {
        /// <summary>The line's tail: "ratio median ..., lowest ..., highest ... (N rounds)".</summary>
        public string RatioText => string.Create(
            CultureInfo.InvariantCulture, $"ratio median {Ratio:F3}, lowest {Lowest:F3}, highest {Highest:F3} ({Count} rounds)");
    }

    /// <summary>
    /// Warms both sides up with <paramref name="warmup"/> calls each, then until the JIT has been idle for a while, then
    /// times <paramref name="rounds"/> rounds of <paramref name="calls"/> calls each side. <paramref name="operations"/>
    /// is what one call does (a batch of reads, a run of ticks). The ratio is second over first when
    /// <paramref name="secondOverFirst"/>, else first over second.
    /// </summary>
    public static Rounds Measure(Action first, Action second, int operations, int warmup, int calls, int rounds, bool secondOverFirst)
    {
        Time(first, second, warmup, operations, out _, out _);

        // A setup that plays a match leaves thousands of its methods queued for their optimized tier, and the
        // queue is served in order: the timed code may wait behind it for seconds. Timed before the queue drains,
        // a side runs its first-tier code, and which side does depends on what the process ran before.
        if (!Smoke.Active)
        {
            WaitForQuietJit(() => Time(first, second, 1, operations, out _, out _));
        }

        var firsts = new double[rounds];
        var seconds = new double[rounds];
        var ratios = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            Time(first, second, calls, operations, out firsts[r], out seconds[r]);
            ratios[r] = secondOverFirst ? seconds[r] / firsts[r] : firsts[r] / seconds[r];
        }

        return new Rounds(Median(firsts), Median(seconds), Median(ratios), ratios.Min(), ratios.Max(), rounds);
    }

    /// <summary>
    /// Runs <paramref name="work"/> until no method was compiled for <see cref="Quiet"/>, at most <see cref="QuietCap"/>;
    /// false when the cap ran out first.
    /// </summary>
    public static bool WaitForQuietJit(Action work) =>
        WaitForQuiet(work, () => JitInfo.GetCompiledMethodCount(currentThread: false), Stopwatch.GetTimestamp, Stopwatch.Frequency, Quiet, QuietCap);

    /// <summary>The wait with its counter and clock given.</summary>
    internal static bool WaitForQuiet(Action work, Func<long> count, Func<long> now, long frequency, TimeSpan quiet, TimeSpan cap)
    {
        var start = now();
        var last = count();
        var since = start;
        var quietTicks = (long)(quiet.TotalSeconds * frequency);
        var capTicks = (long)(cap.TotalSeconds * frequency);
        while (true)
        {
            work();
            var t = now();
            var c = count();
            if (c != last)
            {
                last = c;
                since = t;
            }
            else if (t - since >= quietTicks)
            {
                return true;
            }

            if (t - start >= capTicks)
            {
                return false;
            }
        }
    }

    // Microseconds an operation of each side over the calls, the two alternating call by call.
    private static void Time(Action first, Action second, int calls, int operations, out double firstUs, out double secondUs)
    {
        long sumFirst = 0, sumSecond = 0;
        for (var i = 0; i < calls; i++)
        {
            var start = Stopwatch.GetTimestamp();
            first();
            var middle = Stopwatch.GetTimestamp();
            second();
            var end = Stopwatch.GetTimestamp();
            sumFirst += middle - start;
            sumSecond += end - middle;
        }

        var perOperation = (double)calls * operations * Stopwatch.Frequency / 1e6;
        firstUs = sumFirst / perOperation;
        secondUs = sumSecond / perOperation;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
