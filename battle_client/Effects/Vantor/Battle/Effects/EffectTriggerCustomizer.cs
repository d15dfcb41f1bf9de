namespace Vantor.Battle.Effects;

/// <summary>
/// Deprecated: reacts to a raised trigger. A trigger stays raised for up to two update phases, so one raise may
/// reach <see cref="UpdateCustomizerTrigger"/> in two frames. A property of another kind fails with an invalid cast.
/// </summary>
public abstract class EffectTriggerCustomizer : EffectCustomizer
{
    protected override void InitCustomizer() => UpdateIfRaised();

    protected override void UpdateCustomizer() => UpdateIfRaised();

    protected abstract void UpdateCustomizerTrigger();

    private void UpdateIfRaised()
    {
        if (((TriggerPropertyValue?)TargetProperty?.propertyValue)?.isSet == true)
        {
            UpdateCustomizerTrigger();
        }
    }
}
