namespace Vantor.Battle.Effects;

/// <summary>Turns a value object (or none) into a <typeparamref name="T"/>.</summary>
public abstract class EffectPropertyAdapter<T> : EffectPropertyAdapter
{
    public abstract T GetValue(IEffectProperty? effectProperty);
}
