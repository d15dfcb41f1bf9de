using Vantor.Sounds;

namespace Vantor.Battle.Effects;

/// <summary>"Sound/Loop Sound Effect Param": the loop sound's parameter from a float input (0 when it does not resolve).</summary>
public sealed class LoopSoundEffectParameterCustomizer : Customizer
{
    public EffectPropertyReference<IEffectPropertyValue<float>> parameter;
    public LoopSoundEffect? targetEffect;

    public override void OnEnable() => Apply();

    public override void Apply() =>
        (targetEffect ?? throw new InvalidOperationException("The loop sound customizer has no effect.")).SetEventParameter(parameter.Property.GetValueOrDefault(0f));
}
