using BenchmarkDotNet.Attributes;
using NativeMemory;
using NativeMemory.Collections;

namespace Bench.Memory;

/// <summary>
/// One scope cycle (enter, ten takes of mixed sizes, leave) against the same ten blocks as aligned allocate and
/// free pairs. A warmed-up arena serves the cycle from its pages without touching the native heap: the run fails
/// when the arena gained a page, and the checking build's test of the same cycle counts zero front allocations.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public unsafe class ArenaScopeBenchmarks
{
    // (size in bytes, alignment) of the ten blocks: ints, 24-byte records, bytes, 164-byte inputs, ...
    private static readonly (int Size, int Align)[] Blocks =
    [
        (16 * 4, 4), (8 * 24, 8), (100, 1), (2 * 164, 4), (33 * 2, 2),
        (64 * 8, 8), (20 * 3, 1), (200 * 4, 4), (1, 1), (30 * 24, 8),
    ];

    private Arena _arena;
    private int _warmPages;

    [GlobalSetup]
    public void Setup()
    {
        _arena = new Arena(Allocator.Persistent);
        ArenaCycle();
        _warmPages = _arena.Data->PagesCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var pages = _arena.Data->PagesCount;
        _arena.Dispose();
        Console.WriteLine($"// Arena pages after warm-up {_warmPages}, after the run {pages}");
        if (pages != _warmPages)
        {
            throw new InvalidOperationException("The warmed-up arena allocated pages during the run");
        }
    }

    [Benchmark]
    public int ArenaCycle()
    {
        using var scope = _arena.EnterScope();
        var sum = 0;
        sum += (int)(nint)_arena.TakeRaw<int>(16);
        sum += (int)(nint)_arena.TakeRaw<Record24>(8);
        sum += (int)(nint)_arena.TakeRaw<byte>(100);
        sum += (int)(nint)_arena.TakeRaw<Record164>(2);
        sum += (int)(nint)_arena.TakeRaw<ushort>(33);
        sum += (int)(nint)_arena.TakeRaw<long>(64);
        sum += (int)(nint)_arena.TakeRaw<Record3>(20);
        sum += (int)(nint)_arena.TakeRaw<int>(200);
        sum += (int)(nint)_arena.TakeRaw<byte>(1);
        sum += (int)(nint)_arena.TakeRaw<Record24>(30);
        return sum;
    }

    [Benchmark(Baseline = true)]
    public int AlignedAllocFree()
    {
        var blocks = stackalloc void*[Blocks.Length];
        var sum = 0;
        for (var i = 0; i < Blocks.Length; i++)
        {
            blocks[i] = MemoryUtility.Malloc(Blocks[i].Size, Blocks[i].Align, Allocator.Persistent);
            sum += (int)(nint)blocks[i];
        }

        for (var i = Blocks.Length - 1; i >= 0; i--)
        {
            MemoryUtility.Free(blocks[i], Allocator.Persistent);
        }

        return sum;
    }

    private struct Record3
    {
#pragma warning disable CS0649 // layout only
        public byte A, B, C;
#pragma warning restore CS0649
    }

    private struct Record24
    {
#pragma warning disable CS0649
        public double A, B, C;
#pragma warning restore CS0649
    }

    private struct Record164
    {
#pragma warning disable CS0649
        public fixed int Values[41];
#pragma warning restore CS0649
    }
}
