using ReactiveBindings.Applicators;

namespace Vantor.Battle.Effects;

/// <summary>Writes the text form of every value of its bound view-model property into a text property of an effect; an empty text changes nothing.</summary>
public sealed class BindingPropertyToEffectStringPropertyAdapter : AnyValueApplicator
{
    public EffectPropertyReference<IMutableEffectPropertyValue<string?>> output;

    public override void Apply(object? value)
    {
        var text = TextOf(value);
        if (text.Length == 0)
        {
            return;
        }

        output.Property?.SetValue(text);
    }
}
