using BenchmarkDotNet.Attributes;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;

namespace Bench.Bindings;

/// <summary>
/// A presenter's update of a 20-property view model: 100 writes (5 per property) under one lock, notified once per
/// property at the unlock, against 20 plain writes that notify one by one; and collection churn (insert 50,
/// remove 50, one Notify) with warm pools. One subscriber per property and on the collection.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class ViewModelBatchBenchmarks
{
    private const int Properties = 20;

    private Table _table = null!;
    private IMutableProperty<int>[] _properties = null!;
    private IMutableCollection _items = null!;
    private int _next;

    private sealed class Counter : ISubscriber
    {
        public int Count;

        public void OnChanged() => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _table = BindingTables.Make(Properties);
        _properties = new IMutableProperty<int>[Properties];
        for (var i = 0; i < Properties; i++)
        {
            _properties[i] = _table.GetInteger($"p{i}", true)!;
            _properties[i].Subscribe(new Counter());
        }

        _items = _table.GetMutableCollection("items", true)!;
        _items.Subscribe(new Counter());

        // Warm the item path: handlers' dispatchers and arrays come back from the pools.
        ChurnItems();
    }

    [Benchmark(Baseline = true)]
    public void PlainWrites()
    {
        var value = ++_next;
        foreach (var property in _properties)
        {
            property.Value = value;
        }
    }

    [Benchmark]
    public void LockedBatch()
    {
        using (_table.Lock())
        {
            for (var round = 0; round < 5; round++)
            {
                var value = ++_next;
                foreach (var property in _properties)
                {
                    property.Value = value;
                }
            }
        }
    }

    [Benchmark]
    public void ChurnItems()
    {
        _items.Insert(_items.Length, 50);
        _items.Remove(0, 50);
        _items.Notify();
    }
}
