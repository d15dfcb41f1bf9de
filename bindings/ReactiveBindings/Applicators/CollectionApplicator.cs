using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Views;

namespace ReactiveBindings.Applicators;

/// <summary>
/// Shows a collection property through a collection view; item templates read its source. Enabled and resolved,
/// it subscribes, calls <see cref="OnBound"/> and applies; every change applies again with the collection as the
/// binding then resolves it (none when it no longer does).
/// </summary>
public abstract class CollectionApplicator : Behaviour, ISubscriber
{
    [JsonInclude, JsonPropertyName("_source")] internal CollectionBinding? _source;

    private readonly DisposableCollection _lifetime = new(1);

    [JsonIgnore]
    public CollectionBinding? Source
    {
        get => _source;
        set => _source = value;
    }

    /// <summary>Released on disable: derived applicators add what must end with the binding.</summary>
    [JsonIgnore]
    public ILifetime Lifetime => _lifetime;

    /// <summary>The item schema of the bound collection, or none.</summary>
    [JsonIgnore]
    public ISchema? Schema => _source?.Schema;

    public virtual void OnChanged() => Apply(_source?.BoundCollection);

    /// <summary>Brings the item views in line with the collection (none: an unresolved binding).</summary>
    public abstract void Apply(ICollection? collection);

    /// <summary>Called once per enable, after subscribing and before the first apply.</summary>
    protected virtual void OnBound()
    {
    }

    protected virtual void Disabled() => _lifetime.Release();

    /// <summary>
    /// Gives back every view of <paramref name="items"/>, front to back, then retains one per item of the collection
    /// (none when it is absent), skipping items that get no view.
    /// </summary>
    protected static void Refill(List<ISubViewModel> items, CollectionView? view, ICollection? collection)
    {
        ArgumentNullException.ThrowIfNull(items);
        while (items.Count > 0)
        {
            var first = items[0];
            items.RemoveAt(0);
            view?.Release(first);
        }

        if (collection is null || view is null)
        {
            return;
        }

        for (var i = 0; i < collection.Length; i++)
        {
            if (view.Retain(collection, i) is { } item)
            {
                items.Add(item);
            }
        }
    }

    protected override void OnEnable()
    {
        var collection = _source?.BoundCollection;
        if (collection is null)
        {
            return;
        }

        _lifetime.Retain(collection, (ISubscriber)this);
        OnBound();
        Apply(collection);
    }

    protected override void OnDisable() => Disabled();
}

/// <summary>Gives back every item view and asks for one per item again on every change; shows nothing while disabled.</summary>
public class SimpleCollectionApplicator : CollectionApplicator
{
    [JsonInclude, JsonPropertyName("_view")] internal CollectionView? _view;

    private readonly List<ISubViewModel> _items = [];

    [JsonIgnore]
    public CollectionView? View { get => _view; set => _view = value; }

    /// <summary>The views shown, in the order they were retained.</summary>
    [JsonIgnore]
    public IReadOnlyList<ISubViewModel> Items => _items;

    public override void Apply(ICollection? collection) => Refill(_items, _view, collection);

    protected override void Disabled()
    {
        base.Disabled();
        Refill(_items, _view, null);
    }
}

/// <summary>
/// Keeps the views of items still present (the same view-model object under the same key) and only gives back
/// and asks for the difference; views survive a disable and are reconciled at the next enable. An item without
/// the key property (or holding it with another type) is keyed by its view-model object.
/// </summary>
public class CachedCollectionApplicator : CollectionApplicator
{
    [JsonInclude, JsonPropertyName("_key"), JsonConverter(typeof(PropertyKeyJsonConverter))]
    internal PropertyKey _key;

    [JsonInclude, JsonPropertyName("_view")] internal CollectionView? _view;

    private readonly Dictionary<Key, int> _keys = new(KeyComparer.Instance);
    private readonly List<Key> _order = [];
    private readonly List<ISubViewModel> _items = [];

    [JsonIgnore]
    public PropertyKey ItemKey { get => _key; set => _key = value; }

    [JsonIgnore]
    public CollectionView? View { get => _view; set => _view = value; }

    [JsonIgnore]
    public IReadOnlyList<ISubViewModel> Items => _items;

    public override void Apply(ICollection? collection)
    {
        _keys.Clear();
        _order.Clear();
        if (collection is not null)
        {
            for (var i = 0; i < collection.Length; i++)
            {
                var key = KeyOf(collection.GetItem(i));
                if (!_keys.ContainsKey(key))
                {
                    _order.Add(key);
                }

                // The last of several items with one key wins.
                _keys[key] = i;
            }
        }

        for (var v = _items.Count - 1; v >= 0; v--)
        {
            var item = _items[v];
            var data = item.Data;
            var key = data is null ? default : KeyOf(data);
            if (data is not null && collection is not null && _keys.TryGetValue(key, out var j)
                && ReferenceEquals(collection.GetItem(j), data))
            {
                _keys.Remove(key);
                _view?.UpdateIndex(item, j);
            }
            else
            {
                _items.RemoveAt(v);
                _view?.Release(item);
            }
        }

        if (collection is null || _view is null)
        {
            return;
        }

        foreach (var key in _order)
        {
            if (_keys.TryGetValue(key, out var index) && _view.Retain(collection, index) is { } made)
            {
                _items.Add(made);
            }
        }

        _order.Clear();
    }

    private Key KeyOf(IViewModel item)
    {
        var property = item.LookupProperty(_key);
        return _key.Type switch
        {
            PropertyType.Integer when property is IProperty<int> i => new Key(PropertyType.Integer, i.Value, null, null),
            PropertyType.String when property is IProperty<string?> s => new Key(PropertyType.String, 0, s.Value, null),
            PropertyType.Integer or PropertyType.String => new Key(_key.Type, 0, null, item),
            _ => new Key(_key.Type, 0, null, null),
        };
    }

    /// <summary>An item's identity: its key value, or its object when it has no key property.</summary>
    public readonly struct Key : IEquatable<Key>
    {
        private readonly IViewModel? _item;

        public Key(PropertyType type, int integer, string? text, IViewModel? item)
        {
            Type = type;
            Integer = integer;
            Text = text;
            _item = item;
        }

        public PropertyType Type { get; }

        public int Integer { get; }

        public string? Text { get; }

        public bool Equals(Key other) => Type == other.Type && Integer == other.Integer
            && string.Equals(Text, other.Text, StringComparison.Ordinal) && ReferenceEquals(_item, other._item);

        public override bool Equals(object? obj) => obj is Key other && Equals(other);

        public override int GetHashCode() => _item is not null ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_item)
            : Type switch
            {
                PropertyType.String => Text is null ? 0 : Text.GetHashCode(StringComparison.Ordinal),
                PropertyType.Integer => Integer.GetHashCode(),
                _ => 0,
            };
    }

    public sealed class KeyComparer : IEqualityComparer<Key>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(Key x, Key y) => x.Equals(y);

        public int GetHashCode(Key obj) => obj.GetHashCode();
    }
}
