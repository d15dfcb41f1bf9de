namespace Vantor.Battle.Effects;

/// <summary>A customizer of one typed input: a pass whose input does not resolve applies nothing, so the target keeps what it had.</summary>
public abstract class SingleInputCustomizer<T> : Customizer
{
    public EffectPropertyReference<IEffectPropertyValue<T>> input;

    public override void Apply()
    {
        if (input.Property is { } value)
        {
            Apply(value.GetValue());
        }
    }

    public abstract void Apply(T value);
}
