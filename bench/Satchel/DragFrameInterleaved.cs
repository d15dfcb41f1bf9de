using System.Diagnostics;

namespace Bench.Satchel;

/// <summary>
/// Both drag-frame passes in one process, interleaved round by round, so that a shared machine's load shifts
/// between them does not move the ratio: the median ratio of the rounds.
/// </summary>
public static class DragFrameInterleaved
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 41;
        var benchmarks = new DragFrameBenchmarks();
        benchmarks.Setup();
        var idle = new double[rounds];
        var held = new double[rounds];
        var ratios = new double[rounds];
        for (var i = 0; i < 20; i++)
        {
            benchmarks.NothingHeld();
            benchmarks.Dragging();
        }

        for (var i = 0; i < rounds; i++)
        {
            idle[i] = Time(benchmarks.NothingHeld);
            held[i] = Time(benchmarks.Dragging);
            ratios[i] = held[i] / idle[i];
        }

        benchmarks.Cleanup();
        Array.Sort(idle);
        Array.Sort(held);
        Array.Sort(ratios);
        Console.WriteLine(FormattableString.Invariant(
            $"nothing held {idle[rounds / 2]:0.00} us, dragged {held[rounds / 2]:0.00} us per pass (medians of {rounds} rounds); ratio median {ratios[rounds / 2]:0.00}, quartiles {ratios[rounds / 4]:0.00} to {ratios[3 * rounds / 4]:0.00}"));
        return 0;
    }

    // One round: 20 operations of 100 passes each.
    private static double Time(Action operation)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 20; i++)
        {
            operation();
        }

        return clock.Elapsed.TotalMicroseconds / (20 * 100);
    }
}
