using BenchmarkDotNet.Attributes;
using Lattix;
using Lattix.Algorithms;
using NativeMemory;
using NativeMemory.Collections;

namespace Bench.Ecs;

/// <summary>
/// Merging 100k new keys (10%) into a table of 1M sorted keys: the plan alone, and the plan applied to the key
/// list and the alive filter as a table write does. Each write starts from the same table, restored by a copy.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class MergeBenchmarks
{
    private const int TableLength = 1_000_000;
    private const int NewLength = TableLength / 10;

    private NativeMemory.Collections.Array<Entity> _table;
    private NativeMemory.Collections.Array<Entity> _new;
    private NativeMemory.Collections.Array<bool> _alive;
    private Vector<Entity> _keys;
    private Vector<bool> _filter;
    private Arena _arena;

    [GlobalSetup]
    public void Setup()
    {
        // Distinct ascending ids over the whole unsigned range; every eleventh one is new.
        var random = new Random(42);
        var ids = new SortedSet<uint>();
        while (ids.Count < TableLength + NewLength)
        {
            ids.Add((uint)random.NextInt64(1, 1L << 32));
        }

        var all = ids.Select(id => new Entity(id)).ToArray();
        _table = new NativeMemory.Collections.Array<Entity>(Allocator.Persistent, all.Where((_, i) => i % 11 != 5).ToArray());
        _new = new NativeMemory.Collections.Array<Entity>(Allocator.Persistent, all.Where((_, i) => i % 11 == 5).ToArray());
        _alive = new NativeMemory.Collections.Array<bool>(Allocator.Persistent, Enumerable.Repeat(true, TableLength).ToArray());
        _keys = new Vector<Entity>(Allocator.Persistent);
        _filter = new Vector<bool>(Allocator.Persistent);
        _arena = new Arena(Allocator.Persistent);
        Restore();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _table.Dispose();
        _new.Dispose();
        _alive.Dispose();
        _keys.Dispose();
        _filter.Dispose();
        _arena.Dispose();
    }

    [Benchmark]
    public int BuildPlan()
    {
        using var scope = _arena.EnterScope();
        return ((Slice<Entity>)_table).Merge(_new, _arena).ResultLength;
    }

    [Benchmark(Baseline = true)]
    public void RestoreOnly() => Restore();

    [Benchmark]
    public int RestoreAndMergeKeysAndAlive()
    {
        Restore();
        using var scope = _arena.EnterScope();
        Slice<Entity> added = _new;
        var start = _keys.Slice().GetLowerBound(added[0]);
        var plan = _keys.Slice(start).Merge(added, _arena);
        plan.AddOffset(start);
        plan.Insert(_keys, added);
        plan.Insert(_filter, true);
        return plan.ResultLength;
    }

    private void Restore()
    {
        _keys.Resize(TableLength);
        _keys.Slice().CopyFrom(_table);
        _filter.Resize(TableLength);
        _filter.Slice().CopyFrom(_alive);
    }
}
