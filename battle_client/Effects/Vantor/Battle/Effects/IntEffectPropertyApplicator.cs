using Playhost;
using ReactiveBindings.Applicators;

namespace Vantor.Battle.Effects;

/// <summary>Writes a bound view-model integer into an integer property of an effect, found by its id; other properties are left alone.</summary>
public sealed class IntEffectPropertyApplicator : IntegerApplicator
{
    public Effect? target;
    public string optionId = string.Empty;

    public override void Apply(int value)
    {
        if (target is { IsDestroyed: false } effect && effect.GetProperty(NameId.Intern(optionId))?.propertyValue is IMutableEffectPropertyValue<int> property)
        {
            property.SetValue(value);
        }
    }
}
