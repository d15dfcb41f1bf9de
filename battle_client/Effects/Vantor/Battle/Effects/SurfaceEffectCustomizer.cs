using TQ.SurfaceEffects;

namespace Vantor.Battle.Effects;

/// <summary>Plays a surface effect of a manager while its trigger is raised; a play while it still plays does nothing.</summary>
public sealed class SurfaceEffectCustomizer : Customizer
{
    public EffectPropertyReference<TriggerPropertyValue> input;
    public SurfaceEffectsManager? manager;
    public string effectId = string.Empty;

    public override void Apply()
    {
        if (input.Property is { isSet: true })
        {
            (manager ?? throw new InvalidOperationException("The surface effect customizer has no manager.")).PlayEffect(effectId, 0);
        }
    }
}
