/*
 * Turns the items of a collection into scene objects and recycles those objects when items go
 * away. A view is cloned from a template factory the first time it is needed; releasing it clears
 * its Data and queues it, and a later Retain takes it from the queue before cloning again. One
 * collection view uses a single template and one pool, the other picks a template per item and
 * keeps a pool for each variant. The template also answers binding lookups: a clone forwards them
 * to its current item, while its schema comes from the source of the collection applicator above
 * it.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Applicators;

namespace ReactiveBindings.Views;

/// <summary>Makes, recycles and orders the item views of a collection applicator.</summary>
public abstract class CollectionView : Behaviour
{
    /// <summary>The view showing item <paramref name="index"/>, or none when the item gets no view.</summary>
    public abstract ISubViewModel? Retain(ICollection collection, int index);

    public abstract void Release(ISubViewModel item);

    /// <summary>
    /// Changes the position only; the view keeps the item it is showing.
    /// </summary>
    public abstract void UpdateIndex(ISubViewModel item, int index);

    protected static void MoveTo(ISubViewModel view, int index) => view.Transform.SetSiblingIndex(index);
}

/// <summary>Item views from one template, pooled first in first out.</summary>
public class DefaultCollectionView : CollectionView
{
    [JsonInclude, JsonPropertyName("_factory")] internal SubViewModelFactoryBase? _factory;
    [JsonInclude, JsonPropertyName("_parent")] internal Transform? _parent;
    [JsonInclude, JsonPropertyName("_preserveOrder")] internal bool _preserveOrder = true;

    private readonly Queue<ISubViewModel> _pool = new();

    [JsonIgnore]
    public SubViewModelFactoryBase? Factory { get => _factory; set => _factory = value; }

    [JsonIgnore]
    public Transform? Parent { get => _parent; set => _parent = value; }

    [JsonIgnore]
    public bool PreserveOrder { get => _preserveOrder; set => _preserveOrder = value; }

    /// <summary>
    /// The parent matters only when a view is cloned: a dequeued view stays where it was created,
    /// even if Parent has changed since. Without a parent set, clones become siblings of the
    /// template.
    /// </summary>
    public override ISubViewModel? Retain(ICollection collection, int index)
    {
        ArgumentNullException.ThrowIfNull(collection);
        var factory = _factory ?? throw new InvalidOperationException($"Collection view '{Name}' has no item template.");
        if (!_pool.TryDequeue(out var view))
        {
            view = factory.CreateInstance(_parent ?? factory.SceneObject.Transform.Parent);
        }

        // Placed before Data is set, because setting Data on a SubViewModelFactory clone activates
        // it, and it should wake at its final sibling index.
        if (_preserveOrder)
        {
            MoveTo(view, index);
        }

        view.Data = collection.GetItem(index);
        return view;
    }

    public override void Release(ISubViewModel item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // Clearing Data before pooling switches a SubViewModelFactory clone off, and makes the
        // next item differ from the stored null, so the setter does not return early.
        item.Data = null;
        _pool.Enqueue(item);
    }

    public override void UpdateIndex(ISubViewModel item, int index)
    {
        if (_preserveOrder)
        {
            MoveTo(item, index);
        }
    }
}

/// <summary>Item views from one of several templates, picked by an integer or text property of the item.</summary>
public class VariantCollectionView : CollectionView
{
    [JsonInclude, JsonPropertyName("_parent")] internal Transform? _parent;

    [JsonInclude, JsonPropertyName("_key"), JsonConverter(typeof(PropertyKeyJsonConverter))]
    internal PropertyKey _key;

    [JsonInclude, JsonPropertyName("_variants")] internal PrototypeVariant[] _variants = [];
    [JsonInclude, JsonPropertyName("_preserveOrder")] internal bool _preserveOrder = true;

    /// <summary>
    /// Idle views by variant id, compared ordinally; a queue is created when the first view of that
    /// variant is released.
    /// </summary>
    private readonly Dictionary<string, Queue<ISubViewModel>> _pools = new(StringComparer.Ordinal);

    // The variant each view was made from: it goes back to that pool, whatever its item says by then.
    private readonly Dictionary<ISubViewModel, string> _madeAs = new(ReferenceEqualityComparer.Instance);

    [JsonIgnore]
    public Transform? Parent { get => _parent; set => _parent = value; }

    [JsonIgnore]
    public PropertyKey Key { get => _key; set => _key = value; }

    [JsonIgnore]
    public PrototypeVariant[] Variants { get => _variants; set => _variants = value ?? []; }

    [JsonIgnore]
    public bool PreserveOrder { get => _preserveOrder; set => _preserveOrder = value; }

    /// <summary>
    /// Picks the variant first, then tries its pool, then the first entry in Variants with that id
    /// and a factory. An integer property of 2 gives "2", so it looks for pool "2" and then for the
    /// prototype whose Id is "2". An item with no variant, or one no prototype matches, gets null,
    /// so callers must accept items without a view.
    /// </summary>
    public override ISubViewModel? Retain(ICollection collection, int index)
    {
        ArgumentNullException.ThrowIfNull(collection);
        var item = collection.GetItem(index);
        var variant = VariantOf(item);
        if (string.IsNullOrEmpty(variant))
        {
            return null;
        }

        ISubViewModel? view = null;
        if (_pools.TryGetValue(variant, out var pool) && pool.TryDequeue(out var pooled))
        {
            view = pooled;
        }
        else
        {
            foreach (var prototype in _variants)
            {
                if (string.Equals(prototype.Id, variant, StringComparison.Ordinal) && prototype.Factory is { } factory)
                {
                    view = factory.CreateInstance(_parent);
                    // Recorded once, at creation; reuse from the pool needs no update because a
                    // view never changes variant.
                    _madeAs[view] = variant;
                    break;
                }
            }
        }

        if (view is null)
        {
            return null;
        }

        if (_preserveOrder)
        {
            MoveTo(view, index);
        }

        view.Data = item;
        return view;
    }

    public override void Release(ISubViewModel item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // Must run before Data is cleared: the fallback for a view not made here reads the variant
        // from the item it still shows.
        var variant = _madeAs.TryGetValue(item, out var madeAs) ? madeAs : VariantOf(item.Data);
        item.Data = null;
        if (string.IsNullOrEmpty(variant))
        {
            return;
        }

        if (!_pools.TryGetValue(variant, out var pool))
        {
            _pools[variant] = pool = new Queue<ISubViewModel>();
        }

        pool.Enqueue(item);
    }

    public override void UpdateIndex(ISubViewModel item, int index)
    {
        if (_preserveOrder)
        {
            MoveTo(item, index);
        }
    }

    /// <summary>
    /// Gives null for a missing item, a missing property or a key type other than integer or
    /// string. The invariant culture keeps ids such as "-1" the same under every locale, so they
    /// match the authored Id.
    /// </summary>
    private string? VariantOf(IViewModel? item)
    {
        var property = item?.LookupProperty(_key);
        if (property is null)
        {
            return null;
        }

        return _key.Type switch
        {
            PropertyType.Integer => ((IProperty<int>)property).Value.ToString(CultureInfo.InvariantCulture),
            PropertyType.String => ((IProperty<string?>)property).Value,
            _ => null,
        };
    }

    public struct PrototypeVariant
    {
        public string? Id;
        public SubViewModelFactoryBase? Factory;
    }
}

/// <summary>An item template: it answers schema questions with the schema of the items it will show.</summary>
public abstract class SubViewModelFactoryBase : ViewModelBase
{
    // Per thread: view models are built on worker threads too.
    [ThreadStatic]
    private static List<CollectionApplicator>? _queryResults;

    /// <summary>
    /// Created on first use in each thread, since an initializer on a thread-static field would run
    /// for one thread only.
    /// </summary>
    protected static List<CollectionApplicator> QueryResults => _queryResults ??= [];

    /// <summary>The nearest collection applicator on this object or its ancestors, inactive ones included.</summary>
    [JsonIgnore]
    public CollectionApplicator? CollectionApplicator
    {
        get
        {
            try
            {
                var results = QueryResults;
                SceneObject.GetComponentsInParent(includeInactive: true, results);
                return results.Count > 0 ? results[0] : null;
            }
            finally
            {
                // The list outlives the call, so it is emptied even after an exception; otherwise
                // it would keep the found applicators reachable.
                QueryResults.Clear();
            }
        }
    }

    /// <summary>
    /// Null when there is no applicator above, or it has no source yet.
    /// </summary>
    public override ISchema? Schema => CollectionApplicator?.Source?.Schema;

    /// <summary>
    /// A bare template has no item to read from; SubViewModelFactory overrides this with its item's
    /// lookup.
    /// </summary>
    public override IReactive? LookupProperty(PropertyKey key) => null;

    public abstract ISubViewModel CreateInstance(Transform? parent);
}

/// <summary>A template that clones its own scene object; each clone is the view model of one item.</summary>
public class SubViewModelFactory : SubViewModelFactoryBase, ISubViewModel
{
    private IViewModel? _data;

    /// <summary>Every change passes through an inactive object, so the bindings inside rebind to the new item.</summary>
    [JsonIgnore]
    public IViewModel? Data
    {
        get => _data;
        set
        {
            // Assigning the same item again neither rebinds nor changes the active state.
            if (ReferenceEquals(value, _data))
            {
                return;
            }

            if (SceneObject.IsActive)
            {
                SceneObject.IsActive = false;
            }

            // Swapped while the object is inactive. Going from item A to B switches it off, stores
            // B and switches it on; going to null leaves it off.
            _data = value;
            if (value is not null)
            {
                SceneObject.IsActive = true;
            }
        }
    }

    [JsonIgnore]
    public Transform Transform => SceneObject.Transform;

    public override IReactive? LookupProperty(PropertyKey key) => _data?.LookupProperty(key);

    public override ISubViewModel CreateInstance(Transform? parent) => Instantiate(this, parent);
}
