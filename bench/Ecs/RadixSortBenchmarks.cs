/*
 * Compares three radix sort variants with the runtime's comparison sort on the same random keys.
 * Setup fills one source buffer and allocates the working buffers and the arena outside the timed
 * code. The sorts work in place, so every benchmark first copies the untouched source over its
 * working buffer; without that, later runs would be handed sorted keys.
 */
using BenchmarkDotNet.Attributes;
using Lattix.Algorithms;
using NativeMemory;
using NativeMemory.Collections;

namespace Bench.Ecs;

/// <summary>Radix sort of unsigned 32-bit keys against the runtime's comparison sort; each run sorts a fresh copy.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class RadixSortBenchmarks
{
    private uint[] _source = [];
    private uint[] _managed = [];
    private NativeMemory.Collections.Array<uint> _original;
    private NativeMemory.Collections.Array<uint> _native;
    private Arena _arena;

    [Params(1_000, 100_000, 1_000_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        // The upper bound is exclusive, so the draw covers 0 to 4294967295 and the cast loses
        // nothing. Keys may repeat.
        _source = Enumerable.Range(0, Count).Select(_ => (uint)random.NextInt64(0, 1L << 32)).ToArray();
        _managed = new uint[Count];
        _original = new NativeMemory.Collections.Array<uint>(Allocator.Persistent, _source);
        _native = new NativeMemory.Collections.Array<uint>(Count, Allocator.Persistent);
        _arena = new Arena(Allocator.Persistent);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _original.Dispose();
        _native.Dispose();
        _arena.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void ArraySort()
    {
        _source.CopyTo(_managed, 0);
        Array.Sort(_managed);
    }

    [Benchmark]
    public void RadixInArena()
    {
        Slice<uint> data = _native;
        data.CopyFrom(_original);
        Radix.Sort(data, _arena);
    }

    [Benchmark]
    public void RadixWithTempArray()
    {
        Slice<uint> data = _native;
        data.CopyFrom(_original);
        Radix.Sort(data);
    }

    [Benchmark]
    public int RadixWithPermutation()
    {
        Slice<uint> data = _native;
        data.CopyFrom(_original);
        // Opened after the copy and before the sort, and left on return; only the length, a plain
        // number, gets out of the scope.
        using var scope = _arena.EnterScope();
        return Radix.SortWithIndirection(data, _arena).Length;
    }
}
