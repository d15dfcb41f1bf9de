using System.Diagnostics;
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
                Measure(bench, Warmup, out _, out _);
                var without = new double[rounds];
                var with = new double[rounds];
                var ratios = new double[rounds];
                for (var r = 0; r < rounds; r++)
                {
                    Measure(bench, Invocations, out without[r], out with[r]);
                    ratios[r] = with[r] / without[r];
                }

                Console.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{phase}: without {Median(without):F2} us, with {Median(with):F2} us a tick; ratio median {Median(ratios):F3}, lowest {ratios.Min():F3}, highest {ratios.Max():F3} ({rounds} rounds)"));
            }
            finally
            {
                bench.Cleanup();
            }
        }

        return 0;
    }

    // Microseconds a tick of each world, the two alternating invocation by invocation.
    private static void Measure(PredictingClientTickBenchmarks bench, int invocations, out double without, out double with)
    {
        long plain = 0, predicting = 0;
        for (var i = 0; i < invocations; i++)
        {
            var start = Stopwatch.GetTimestamp();
            bench.WithoutPrediction();
            var middle = Stopwatch.GetTimestamp();
            bench.WithPrediction();
            predicting += Stopwatch.GetTimestamp() - middle;
            plain += middle - start;
        }

        var ticks = (double)invocations * PredictingClientTickBenchmarks.Ticks * Stopwatch.Frequency / 1e6;
        without = plain / ticks;
        with = predicting / ticks;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
