/*
 * Times typed reads of one bundle against a plain string-keyed dictionary. Setup fills both with
 * the same "level" value and filler keys, and the benchmarks then only read them. Each benchmark
 * repeats one read in a loop and returns a sum, so the work has a used result and the pairs of
 * plain and optional getters can be compared directly. PathFromLiteral isolates the cost of
 * turning the literal into a BundlePath, which the getters also pay.
 */
using BenchmarkDotNet.Attributes;
using Veltrix.Domain.Model.Bundles;

namespace Bench.Backend;

/// <summary>
/// Typed reads through a literal path on a read-only bundle of 20 attributes, as catalog readers and the player model
/// make them, beside a dictionary lookup of the same key text.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class BundleReadBenchmarks
{
    /// <summary>
    /// Loop length and OperationsPerInvoke must stay equal, since the reported time is the loop's
    /// time divided by this number.
    /// </summary>
    private const int Reads = 1000;

    private ReadonlyBundle _bundle = null!;
    private Dictionary<string, int> _dictionary = null!;

    [GlobalSetup]
    public void Setup()
    {
        var values = new Dictionary<BundlePath, BundleValue>
        {
            ["level"] = 12,
            ["name"] = "Iron Sword",
            ["rewards"] = new long[] { 10, 20, 30, 40 },
        };
        _dictionary = new Dictionary<string, int> { ["level"] = 12 };
        // Starts at the 3 entries already present, so i runs from 3 to 19 and the bundle ends with
        // 20 attributes.
        for (var i = values.Count; i < 20; i++)
        {
            values["attribute/" + i] = i;
            _dictionary["attribute/" + i] = i;
        }

        _bundle = new ReadonlyBundle(values, copyOnWrite: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Reads)]
    public int DictionaryLookup()
    {
        var sum = 0;
        for (var i = 0; i < Reads; i++)
            sum += _dictionary["level"];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public int PathFromLiteral()
    {
        var sum = 0;
        for (var i = 0; i < Reads; i++)
        {
            // The conversion sits inside the loop so that it is paid on each pass; hashing the
            // path gives the sum something to use.
            BundlePath path = "level";
            sum += path.GetHashCode();
        }

        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public int GetInt()
    {
        var sum = 0;
        for (var i = 0; i < Reads; i++)
            sum += _bundle.GetInt("level", 0);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public int GetIntOptional()
    {
        var sum = 0;
        for (var i = 0; i < Reads; i++)
            sum += _bundle.GetIntOptional("level").GetOrElse(0);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public int GetString()
    {
        // "Iron Sword" has 10 characters, so the sum is 10,000.
        var sum = 0;
        for (var i = 0; i < Reads; i++)
            sum += _bundle.GetString("name", null)!.Length;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public int GetStringOptional()
    {
        var sum = 0;
        for (var i = 0; i < Reads; i++)
            sum += _bundle.GetStringOptional("name").Value.Length;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public long GetLongArray()
    {
        var sum = 0L;
        for (var i = 0; i < Reads; i++)
            sum += _bundle.GetLongArray("rewards", null)![0];
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public long GetLongArrayOptional()
    {
        var sum = 0L;
        for (var i = 0; i < Reads; i++)
            sum += _bundle.GetLongArrayOptional("rewards").Value[0];
        return sum;
    }
}
