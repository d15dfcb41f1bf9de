namespace Vantor.Battle.Effects;

/// <summary>
/// A variable of a value held by reference (a text), which may be none. An initial value of none counts as not
/// captured: resetting then keeps what was written last, and the next reset captures again.
/// </summary>
public abstract class EffectPropertyRefValue<T> : IEffectPropertyValue<T?>, IMutableEffectPropertyValue<T?>, IResettableProperty
    where T : class
{
    public T? value;

    private T? _initialValue;

    protected EffectPropertyRefValue()
    {
    }

    protected EffectPropertyRefValue(T? value) => this.value = value;

    public T? GetValue() => value;

    public void SetValue(T? value) => this.value = value;

    public void Reset()
    {
        _initialValue ??= value;
        if (_initialValue is not null)
        {
            value = _initialValue;
        }
    }
}
