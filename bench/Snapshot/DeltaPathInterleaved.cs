using System.Diagnostics;
using System.Globalization;

namespace Bench.Snapshot;

/// <summary>
/// The delta read and its MemoryPack+XOR+LZ4 anchor over the same ticks, timed in one process, alternating batch by
/// batch: the benchmark runs each in a process of its own, and on a shared machine the speed moves between processes.
/// </summary>
public static class DeltaPathInterleaved
{
    private const int Batches = 50;
    private const int Warmup = 2000;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 15;
        var cases = args.Length > 1 ? args[1..] : ["0%", "1%", "10%", "fight"];
        foreach (var ticks in cases)
        {
            var bench = new DeltaPathBenchmarks { Ticks = ticks };
            bench.Setup();
            try
            {
                Measure(bench, Smoke.Active ? 10 : Warmup, out _, out _);
                var ours = new double[rounds];
                var theirs = new double[rounds];
                var ratios = new double[rounds];
                for (var r = 0; r < rounds; r++)
                {
                    Measure(bench, Batches, out ours[r], out theirs[r]);
                    ratios[r] = ours[r] / theirs[r];
                }

                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{ticks}: delta read {Median(ours):F2} us, MemoryPack+XOR+LZ4 {Median(theirs):F2} us a tick; ratio median {Median(ratios):F3}, lowest {ratios.Min():F3}, highest {ratios.Max():F3} ({rounds} rounds)"));
            }
            finally
            {
                bench.Cleanup();
            }
        }

        return 0;
    }

    // Microseconds a read of each side (the mean over the round), the two alternating batch by batch.
    private static void Measure(DeltaPathBenchmarks bench, int batches, out double ours, out double theirs)
    {
        long sumOurs = 0, sumTheirs = 0;
        for (var i = 0; i < batches; i++)
        {
            var start = Stopwatch.GetTimestamp();
            bench.DeltaRead();
            var middle = Stopwatch.GetTimestamp();
            bench.PackXorLz4Read();
            var end = Stopwatch.GetTimestamp();
            sumOurs += middle - start;
            sumTheirs += end - middle;
        }

        var perRead = (double)batches * DeltaPathBenchmarks.Pairs * Stopwatch.Frequency / 1e6;
        ours = sumOurs / perRead;
        theirs = sumTheirs / perRead;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
