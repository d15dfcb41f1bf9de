using BenchmarkDotNet.Attributes;
using NativeMemory;

namespace Bench.Memory;

/// <summary>
/// Intersection of a short entity-key list with a list <see cref="Ratio"/> times longer (a tag table against a
/// component table), against a two-pointer merge. The short list is a random pick of the long list's keys, half
/// of them moved off by one so that they miss.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public unsafe class IntersectSkewedBenchmarks
{
    private const int LongKeys = 100_000;
    private int* _long;
    private int* _short;
    private int* _target;
    private int _shortKeys;

    [Params(4, 8, 10, 64, 1000)]
    public int Ratio { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        _long = (int*)MemoryUtility.Malloc(LongKeys * 4L, 4, Allocator.Persistent);
        for (var i = 0; i < LongKeys; i++)
        {
            _long[i] = (i + 1) << 8;
        }

        _shortKeys = LongKeys / Ratio;
        _short = (int*)MemoryUtility.Malloc(_shortKeys * 4L, 4, Allocator.Persistent);
        var picked = Enumerable.Range(0, LongKeys).OrderBy(_ => random.Next()).Take(_shortKeys).Order().ToArray();
        for (var i = 0; i < _shortKeys; i++)
        {
            _short[i] = _long[picked[i]] + random.Next(2);
        }

        _target = (int*)MemoryUtility.Malloc(_shortKeys * 4L, 4, Allocator.Persistent);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MemoryUtility.Free(_long, Allocator.Persistent);
        MemoryUtility.Free(_short, Allocator.Persistent);
        MemoryUtility.Free(_target, Allocator.Persistent);
    }

    [Benchmark(Baseline = true)]
    public int TwoPointerMerge() => IntersectBenchmarks.Merge(_short, _shortKeys, _long, LongKeys, _target);

    [Benchmark]
    public int Intersect()
    {
        var sizes = stackalloc int[] { _shortKeys, LongKeys };
        var data = stackalloc int*[] { _short, _long };
        return Algorithms.Intersect(2, sizes, data, _target);
    }
}
