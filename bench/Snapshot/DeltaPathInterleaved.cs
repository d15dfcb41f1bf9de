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
                var timed = InterleavedPair.Measure(
                    bench.DeltaRead, () => bench.PackXorLz4Read(), DeltaPathBenchmarks.Pairs, Smoke.Active ? 10 : Warmup, Batches, rounds, secondOverFirst: false);
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{ticks}: delta read {timed.First:F2} us, MemoryPack+XOR+LZ4 {timed.Second:F2} us a tick; {timed.RatioText}"));
            }
            finally
            {
                bench.Cleanup();
            }
        }

        return 0;
    }
}
