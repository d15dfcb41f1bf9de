namespace Vantor.Battle.Effects;

/// <summary>A value object that can be written as a <typeparamref name="T"/>.</summary>
public interface IMutableEffectPropertyValue<T> : IEffectProperty
{
    void SetValue(T value);
}
