namespace Vantor.Battle.Effects;

/// <summary>A value object that can be read as a <typeparamref name="T"/>.</summary>
public interface IEffectPropertyValue<T> : IEffectProperty
{
    T GetValue();
}
