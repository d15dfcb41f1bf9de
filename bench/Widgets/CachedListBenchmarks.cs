/*
 * Measures what a collection applicator does when one of 50 items changes. Setup wires two
 * applicators, each with its own CountingView, and both are given the Items list of one ListHost.
 * CachedReplaceOne swaps one slot and applies the list through the cached applicator;
 * SimpleRebuild applies the list as it stands through the simple one. The list's Subscribe returns
 * no subscription, so changes reach the applicators through these explicit Apply calls.
 */
using BenchmarkDotNet.Attributes;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Views;

namespace Bench.Widgets;

/// <summary>
/// A cached list of 50 items in which one item is replaced by another object per operation: the applicator's
/// reconciliation (one view given back, one asked for, the rest kept). Baseline: rebuilding all 50 views.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class CachedListBenchmarks
{
    private const int Count = 50;

    private Items _items = null!;
    private CachedCollectionApplicator _cached = null!;
    private SimpleCollectionApplicator _simple = null!;
    private CountingView _cachedView = null!;
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        BenchHost.Fresh();
        var host = new SceneObject("list host").AddComponent<ListHost>();
        _items = host.Items;
        // Kept inactive until both applicators have their views and the cached one its key and
        // source.
        var o = new SceneObject("lists") { IsActive = false };
        _cachedView = o.AddComponent<CountingView>();
        _cached = o.AddComponent<CachedCollectionApplicator>();
        _cached.ItemKey = new PropertyKey("id", PropertyType.String);
        _cached.View = _cachedView;
        _cached.Source = new CollectionBinding(host, "items");
        var simpleView = o.AddComponent<CountingView>();
        _simple = o.AddComponent<SimpleCollectionApplicator>();
        _simple.View = simpleView;
        o.IsActive = true;
        // Runs both paths 64 times first: every slot is swapped at least once, and views given
        // back reach the pools before the measurement.
        for (var i = 0; i < 64; i++)
        {
            CachedReplaceOne();
            SimpleRebuild();
        }

        // Counts from the warm-up are dropped so that the check sees a single swap, here of slot
        // 14 (turn 64 % 50). Other counts would mean the benchmark measures something else than
        // one replaced item, so Setup throws.
        _cachedView.Reset();
        CachedReplaceOne();
        if (_cachedView.Retained != 1 || _cachedView.Released != 1)
        {
            throw new InvalidOperationException($"one replaced item made {_cachedView.Retained} and released {_cachedView.Released} views");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BenchHost.Close();

    [Benchmark(Baseline = true)]
    public void SimpleRebuild() => _simple.Apply(_items);

    [Benchmark]
    public void CachedReplaceOne()
    {
        _items.Replace(_turn++ % Count);
        _cached.Apply(_items);
    }

    /// <summary>Fifty items, each slot holding one of two objects with the same key: replacing swaps them.</summary>
    private sealed class Items : ICollection
    {
        private readonly Item[] _shown = new Item[Count];
        private readonly Item[] _spare = new Item[Count];

        public Items()
        {
            for (var i = 0; i < Count; i++)
            {
                _shown[i] = new Item("k" + i);
                _spare[i] = new Item("k" + i);
            }
        }

        public int Length => Count;

        public ISchema Schema => null!;

        public IViewModel GetItem(int index) => _shown[index];

        public IDisposable? Subscribe(ISubscriber subscriber) => null;

        /// <summary>
        /// Trades the shown object for its spare, so the slot's object changes, its key does not
        /// and nothing is allocated. A second call on the same index brings the first object back.
        /// </summary>
        public void Replace(int index) => (_shown[index], _spare[index]) = (_spare[index], _shown[index]);
    }

    private sealed class Item(string id) : IViewModel
    {
        private static readonly PropertyKey Key = new("id", PropertyType.String);
        private readonly ReactiveString _id = new() { Value = id };

        public IReactive? LookupProperty(PropertyKey key) => key == Key ? _id : null;
    }

    private sealed class ListHost : ViewModelBase
    {
        private static readonly PropertyKey Key = new("items", PropertyType.Collection);

        public Items Items { get; } = new();

        public override ISchema? Schema => null;

        public override IReactive? LookupProperty(PropertyKey key) => key == Key ? Items : null;
    }

    /// <summary>Pooled plain views; counts what it is asked for.</summary>
    private sealed class CountingView : CollectionView
    {
        private readonly Stack<View> _pool = new();

        public int Retained { get; private set; }

        public int Released { get; private set; }

        public void Reset() => Retained = Released = 0;

        /// <summary>
        /// Takes a pooled view before making a new one, then points it at the item; the count
        /// covers both cases.
        /// </summary>
        public override ISubViewModel? Retain(ICollection collection, int index)
        {
            Retained++;
            var view = _pool.TryPop(out var pooled) ? pooled : new View();
            view.Data = collection.GetItem(index);
            return view;
        }

        /// <summary>
        /// Clears the data before pooling, so an idle view holds no item. The cast requires an item
        /// that came from Retain.
        /// </summary>
        public override void Release(ISubViewModel item)
        {
            Released++;
            item.Data = null;
            _pool.Push((View)item);
        }

        /// <summary>
        /// Views store no index, so there is nothing to move.
        /// </summary>
        public override void UpdateIndex(ISubViewModel item, int index)
        {
        }

        private sealed class View : ISubViewModel
        {
            public IViewModel? Data { get; set; }

            public Transform Transform => throw new NotSupportedException();

            public IReactive? LookupProperty(PropertyKey key) => Data?.LookupProperty(key);
        }
    }
}
