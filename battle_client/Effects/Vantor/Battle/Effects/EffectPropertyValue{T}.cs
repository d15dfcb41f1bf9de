namespace Vantor.Battle.Effects;

/// <summary>
/// A variable of a plain value (a bool, number, vector, colour, rotation). Its first reset fixes the initial value
/// for good: the value it holds then, normally the authored one since the pool resets every fresh clone.
/// </summary>
public abstract class EffectPropertyValue<T> : IEffectPropertyValue<T>, IMutableEffectPropertyValue<T>, IResettableProperty
    where T : struct
{
    public T value;

    private T? _initialValue;

    protected EffectPropertyValue()
    {
    }

    protected EffectPropertyValue(T value) => this.value = value;

    public T GetValue() => value;

    public void SetValue(T value) => this.value = value;

    public void Reset()
    {
        _initialValue ??= value;
        value = _initialValue.Value;
    }
}
