using System.Reflection;

namespace TQ.QualityManager.Attributes;

/// <summary>
/// A reference to an object of a list of the manager, stored in the marked property by a key (a position or a
/// name); the mark keeps the object it resolved.
/// </summary>
public abstract class ReferenceViewAttribute<T, TKey> : CustomPropertyViewAttribute where T : class
{
    private T? _held;

    /// <summary>The held object's key when one is held and has one, else the stored key.</summary>
    public new TKey Value
    {
        get => _held is not null && KeyOf(_held) is { } key ? key : Stored;
        set
        {
            _held = null;
            base.Value = value;
        }
    }

    /// <summary>The list the key points into.</summary>
    protected abstract IReadOnlyList<T> Candidates { get; }

    /// <summary>The key the marked property holds.</summary>
    protected abstract TKey Stored { get; }

    /// <summary>The marked property's value as it stands.</summary>
    protected object? PropertyValue => base.Value;

    /// <summary>The object the stored key names; holding one stores its key (or the empty key for none).</summary>
    protected T? Held
    {
        get => _held ??= Find(Stored);
        set
        {
            _held = value;
            base.Value = value is null ? EmptyKey : KeyOf(value);
        }
    }

    /// <summary>The key stored for no object.</summary>
    protected abstract TKey EmptyKey { get; }

    public override void Initialize(PropertyInfo propertyInfo, object instance, QualityManager qualityManager)
    {
        base.Initialize(propertyInfo, instance, qualityManager);
        _held = Find(Stored);
    }

    /// <summary>The key of a candidate; the empty key or null when it has none.</summary>
    protected abstract TKey KeyOf(T item);

    /// <summary>The candidate a key names, or null.</summary>
    protected abstract T? Find(TKey key);
}
