using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>A scene component an effect hands its current value of type <typeparamref name="T"/> to, and tells after each of its updates.</summary>
public abstract class EffectValueCustomizer<T> : Behaviour
{
    /// <summary>The effect's value now.</summary>
    public abstract void UpdateCustomizer(T value);

    /// <summary>After each of the effect's updates.</summary>
    public virtual void OnUpdated()
    {
    }
}
