using System.Text.Json.Serialization;
using Playhost;
using ReactiveBindings.Bindings;
using ReactiveBindings.Detail;

namespace ReactiveBindings;

/// <summary>A view-model scene component: what bindings point at.</summary>
public abstract class ViewModelBase : Behaviour, IViewModel
{
    public abstract ISchema? Schema { get; }

    public abstract IReactive? LookupProperty(PropertyKey key);
}

/// <summary>A scene component that owns a property table; destroying it clears the table.</summary>
public class ViewModel : ViewModelBase, ILockableViewModel, IPersistenceCallbacks
{
    [JsonInclude, JsonPropertyName("_table")] internal Table _table = new();

    /// <summary>The table; a table set from code is owned by this component from then on.</summary>
    [JsonIgnore]
    public Table Table
    {
        get => _table;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _table = value;
            _table.SetOwner(this, "_table");
        }
    }

    public override ISchema? Schema => _table.Schema;

    public sealed override IReactive? LookupProperty(PropertyKey key) => _table.LookupProperty(key);

    public virtual IDisposable Lock() => _table.Lock();

    void IPersistenceCallbacks.OnBeforeSerialize()
    {
    }

    void IPersistenceCallbacks.OnAfterDeserialize() => _table.SetOwner(this, "_table");

    protected override void OnDestroy() => _table.Clear();
}

/// <summary>An asset that owns a property table shared by many scenes; unloading it clears the table.</summary>
public class PersistentViewModel : DataAsset, ILockableViewModel, IPersistenceCallbacks
{
    [JsonInclude, JsonPropertyName("_table")] internal Table _table = new();

    [JsonIgnore]
    public Table Table
    {
        get => _table;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _table = value;
            _table.SetOwner(this, "_table");
        }
    }

    public ISchema Schema => _table.Schema;

    public IReactive? LookupProperty(PropertyKey key) => _table.LookupProperty(key);

    public IDisposable Lock() => _table.Lock();

    void IPersistenceCallbacks.OnBeforeSerialize()
    {
    }

    // A stored table is checked before anything binds it.
    void IPersistenceCallbacks.OnAfterDeserialize()
    {
        TableValidator.Validate(_table);
        _table.SetOwner(this, "_table");
    }

    protected override void OnDisable() => _table.Clear();
}

/// <summary>Stands in a scene for a shared view-model asset.</summary>
public class ProxyViewModel : ViewModelBase, ILockableViewModel
{
    [JsonInclude, JsonPropertyName("_persistentViewModel")] internal PersistentViewModel? _persistentViewModel;

    [JsonIgnore]
    public PersistentViewModel? PersistentViewModel
    {
        get => _persistentViewModel;
        set => _persistentViewModel = value;
    }

    private PersistentViewModel? Target => IsAlive(_persistentViewModel) ? _persistentViewModel : null;

    public override ISchema? Schema => Target?.Schema;

    public override IReactive? LookupProperty(PropertyKey key) => Target?.LookupProperty(key);

    /// <summary>The asset's lock, or none without a live asset.</summary>
    public IDisposable Lock() => Target?.Lock()!;
}

/// <summary>Re-exposes properties of other view models under names of its own.</summary>
public class MappingViewModel : ViewModelBase, ISchema
{
    public Link[] links = [];

    public override ISchema? Schema => this;

    public override IReactive? LookupProperty(PropertyKey key)
    {
        foreach (var link in links ?? [])
        {
            if (link.type == key.Type && NameId.Intern(link.id) == key.Id)
            {
                return link.binding?.LookupProperty();
            }
        }

        return null;
    }

    public void GetProperties(List<PropertyKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var link in links ?? [])
        {
            keys.Add(link.Key);
        }
    }

    public ISchema? GetNestedSchema(PropertyKey key) => null;

    public struct Link
    {
        public string? id;
        public PropertyType type;
        public Binding? binding;

        public readonly PropertyKey Key => new(NameId.Intern(id), type);
    }
}
