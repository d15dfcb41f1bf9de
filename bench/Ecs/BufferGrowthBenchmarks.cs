using BenchmarkDotNet.Attributes;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Bench.Ecs;

public struct GrowthItem : IBufferItemData
{
    public int Value;
}

/// <summary>
/// Buffers required for N entities in a fresh registry and filled to their capacity of 4; then one more item is
/// pushed into each, so every buffer grows and moves the regions behind it, in ascending or descending index order.
/// The baseline requires and fills without the growing pushes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class BufferGrowthBenchmarks
{
    private const int Capacity = 4;

    private NativeMemory.Collections.Array<Entity> _entities;
    private NativeMemory.Collections.Array<GrowthItem> _fill;
    private Arena _arena;

    [Params(1_000, 10_000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _entities = new NativeMemory.Collections.Array<Entity>(N, Allocator.Persistent);
        for (var i = 0; i < N; i++)
        {
            _entities[i] = new Entity((uint)(i + 1) << 8);
        }

        _fill = new NativeMemory.Collections.Array<GrowthItem>(Capacity, Allocator.Persistent);
        _fill.ClearMemory();
        _arena = new Arena(Allocator.Persistent);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _entities.Dispose();
        _fill.Dispose();
        _arena.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RequireAndFill() => Run(grow: 0);

    [Benchmark]
    public int GrowAscending() => Run(grow: 1);

    [Benchmark]
    public int GrowDescending() => Run(grow: -1);

    private int Run(int grow)
    {
        var tables = new TableManager();
        try
        {
            using var scope = _arena.EnterScope();
            var buffers = tables.RequireBuffers<GrowthItem>(_entities, _arena, sorted: true);
            for (var i = 0; i < buffers.Length; i++)
            {
                buffers[i].Push(_fill);
            }

            var item = new GrowthItem { Value = 1 };
            var start = grow < 0 ? buffers.Length - 1 : 0;
            for (int k = 0, i = start; grow != 0 && k < buffers.Length; k++, i += grow)
            {
                buffers[i].Push(item);
            }

            return buffers[0].Length;
        }
        finally
        {
            ((IDisposable)tables).Dispose();
        }
    }
}
