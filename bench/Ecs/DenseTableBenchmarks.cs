/*
 * Times merging a batch of values into a key-ordered column, through the table's planned insert
 * and through single insertions into a plain vector. Setup loads the same rows into both and
 * computes one merge plan and one flush mask, which both benchmarks reuse on every invocation. The
 * plan describes the column of 100,000 keys, so an invocation must end with the flush that
 * restores that layout before the next one can apply the plan again.
 */
using BenchmarkDotNet.Attributes;
using Lattix;
using Lattix.Algorithms;
using NativeMemory;
using NativeMemory.Collections;

namespace Bench.Ecs;

/// <summary>
/// A value write to a dense table of 100k rows, 1% new keys and 1% keys already held, followed by the flush that
/// drops the new rows again, so every operation starts from the same column: the table's plan-driven insert
/// against one insertion per new row.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class DenseTableBenchmarks
{
    private const int TableLength = 100_000;
    private const int Stride = 100;

    private Arena _arena;
    private DenseTableData<Row> _table = null!;
    private FixedVector<Row> _column;
    private Merge _plan;
    private NativeMemory.Collections.Array<Row> _values;
    private NativeMemory.Collections.Array<bool> _flush;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        var ids = new SortedSet<uint>();
        // Tests the set's count, not the number of draws, because a repeated id is dropped by the
        // set; the loop ends at 101,000 distinct ids.
        while (ids.Count < TableLength + (TableLength / Stride))
        {
            ids.Add((uint)random.NextInt64(1, 1L << 32));
        }

        var all = ids.Select(id => new Entity(id)).ToArray();
        // The ids form 1,000 groups of 101. Offset 50 of each group is left out, so 100,000 keys
        // remain, in ascending order.
        var keys = all.Where((_, i) => i % (Stride + 1) != Stride / 2).ToArray();
        // Takes offsets 0 and 50 of each group: 1,000 keys the table holds and 1,000 it lacks,
        // still ascending.
        var request = all.Where((_, i) => i % (Stride + 1) == Stride / 2 || i % (Stride + 1) == 0).ToArray();
        var rows = keys.Select(k => new Row(k.Id, 1f, 2f, 3f)).ToArray();

        _arena = new Arena(Allocator.Persistent);
        _table = new DenseTableData<Row>(_arena);
        using var keyArray = new NativeMemory.Collections.Array<Entity>(Allocator.Persistent, keys);
        using var requestArray = new NativeMemory.Collections.Array<Entity>(Allocator.Persistent, request);
        using var rowArray = new NativeMemory.Collections.Array<Row>(Allocator.Persistent, rows);
        using var noKeys = new NativeMemory.Collections.Array<Entity>(0, Allocator.Persistent);
        // Merging into an empty key list makes every key an addition, so this one insert loads the
        // whole table.
        _table.Insert(((Slice<Entity>)noKeys).Merge(keyArray, _arena), rowArray);
        _column = new FixedVector<Row>(Allocator.Persistent, rows);

        // The plan stays in the arena for the whole run.
        _plan = ((Slice<Entity>)keyArray).Merge(requestArray, _arena);
        _values = new NativeMemory.Collections.Array<Row>(Allocator.Persistent, request.Select(k => new Row(k.Id, 4f, 5f, 6f)).ToArray());
        // One entry per merged row, true to keep it. The first new key lands at merged position
        // 50, so flush[50] becomes false.
        var flush = Enumerable.Repeat(true, _plan.ResultLength).ToArray();
        foreach (var target in _plan.AddedTargets.ToArray())
        {
            flush[target] = false;
        }

        _flush = new NativeMemory.Collections.Array<bool>(Allocator.Persistent, flush);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The arena is disposed last, since the table was built on it.
        _table.Dispose();
        _column.Dispose();
        _values.Dispose();
        _flush.Dispose();
        _arena.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RowByRowInsertAndFlush()
    {
        Slice<Row> values = _values;
        var updated = _plan.Updated;
        var updatedSources = _plan.UpdatedSources;
        // Updates come before the insertions, while rows are at their old positions: the held id
        // at i = 101 is row 100 now and moves to 101 once the new row enters at 50.
        for (var k = 0; k < _plan.UpdatedCount; k++)
        {
            _column[updated[k]] = values[updatedSources[k]];
        }

        var targets = _plan.AddedTargets;
        var added = _plan.Added;
        // Targets are positions in the merged column, so they must be inserted in ascending order;
        // a later insertion in front of an earlier one would shift it off its target.
        for (var k = 0; k < _plan.AddedCount; k++)
        {
            _column.Insert(targets[k], values[added[k]]);
        }

        // Removes the new rows, back to 100,000. Updated rows keep their new values, which the
        // next invocation simply writes again.
        _column.Reduce(_flush);
        return _column.Length;
    }

    [Benchmark]
    public int PlanInsertAndFlush()
    {
        _table.Reserve(_plan.AddedCount);
        _table.Insert(_plan, _values);
        ((ITableData)_table).Reduce(_flush);
        return _table.Rows.Length;
    }

    private readonly record struct Row(uint Id, float X, float Y, float Z);
}
