namespace Vantor.Battle.Effects;

/// <summary>
/// Deprecated: passes a typed value on only when it changed (every component compared exactly), and always the
/// first one of an enabling. The value comes through the adapter when one is set, from the property itself
/// otherwise; a property or adapter of another type fails with an invalid cast.
/// </summary>
public abstract class EffectValueCustomizer<T> : EffectCustomizer
{
    public EffectPropertyAdapter? effectPropertyAdapter;

    private T _previousValue = default!;

    protected sealed override void InitCustomizer()
    {
        var value = GetValue(TargetProperty?.propertyValue);
        _previousValue = value;
        UpdateCustomizer(value);
    }

    protected sealed override void UpdateCustomizer()
    {
        var value = GetValue(TargetProperty?.propertyValue);
        if (!EqualityComparer<T>.Default.Equals(value, _previousValue))
        {
            _previousValue = value;
            UpdateCustomizer(value);
        }

        OnUpdated();
    }

    /// <summary>Takes a value passed on: the first of an enabling, then each change.</summary>
    public abstract void UpdateCustomizer(T value);

    /// <summary>After each per-frame step, changed or not.</summary>
    public virtual void OnUpdated()
    {
    }

    private T GetValue(IEffectProperty? property)
    {
        if (effectPropertyAdapter is not null)
        {
            return ((EffectPropertyAdapter<T>)effectPropertyAdapter).GetValue(property);
        }

        return property is IEffectPropertyValue<T> value
            ? value.GetValue()
            : throw new InvalidCastException($"The property {TargetProperty} offers no {typeof(T).Name} value.");
    }
}
