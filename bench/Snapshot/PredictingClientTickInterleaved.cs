using System.Globalization;

namespace Bench.Snapshot;

/// <summary>
/// The predicting client's tick with and without the prediction, timed in one process over the same two worlds,
/// alternating in short rounds: the benchmark runs each case in a process of its own, whose setup plays matches
/// of its own, and the cost of a tick moves with the match the setup played.
/// </summary>
public static class PredictingClientTickInterleaved
{
    private const int Invocations = 100;

    // Enough ticks for every system of both worlds to reach its final tier before the rounds.
    private const int Warmup = 300;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 15;
        foreach (var phase in new[] { "packing", "fight" })
        {
            var bench = new PredictingClientTickBenchmarks { Phase = phase };
            bench.Setup();
            try
            {
                var timed = InterleavedPair.Measure(
                    bench.WithoutPrediction, bench.WithPrediction, PredictingClientTickBenchmarks.Ticks, Warmup, Invocations, rounds, secondOverFirst: true);
                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{phase}: without {timed.First:F2} us, with {timed.Second:F2} us a tick; {timed.RatioText}"));
            }
            finally
            {
                bench.Cleanup();
            }
        }

        return 0;
    }
}
