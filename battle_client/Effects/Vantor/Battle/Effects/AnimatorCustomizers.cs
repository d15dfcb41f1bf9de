/*
 * Forwards effect property values to animator parameters through the setter that fits each type.
 * The float, integer and boolean classes leave the parameter hash and the animator check to their
 * shared base; the trigger class does both itself.
 */
using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>"Animator/Float Parameter".</summary>
public sealed class AnimatorFloatParameterCustomizer : AnimatorParameterCustomizer<float>
{
    public override void Apply(Animator target, int parameterId, float value) => target.SetFloat(parameterId, value);
}

/// <summary>"Animator/Integer Parameter".</summary>
public sealed class AnimatorIntegerParameterCustomizer : AnimatorParameterCustomizer<int>
{
    public override void Apply(Animator target, int parameterId, int value) => target.SetInteger(parameterId, value);
}

/// <summary>"Animator/Boolean Parameter".</summary>
public sealed class AnimatorBooleanParameterCustomizer : AnimatorParameterCustomizer<bool>
{
    public override void Apply(Animator target, int parameterId, bool value) => target.SetBool(parameterId, value);
}

/// <summary>"Animator/Trigger Parameter": fires the animator's trigger in every pass that sees the trigger raised.</summary>
public sealed class AnimatorTriggerParameterCustomizer : Customizer
{
    public EffectPropertyReference<TriggerPropertyValue> input;
    public Animator? animator;
    public string parameter = string.Empty;

    private int _parameterId;

    /// <summary>
    /// Hashed only here, so a parameter name changed while enabled takes effect at the next
    /// enabling.
    /// </summary>
    public override void OnEnable() => _parameterId = Animator.StringToHash(parameter ?? string.Empty);

    public override void Apply()
    {
        // An unresolved input fails this match just as an unraised trigger does, so a missing
        // animator throws only when the trigger is raised.
        if (input.Property is { isSet: true })
        {
            (animator ?? throw new InvalidOperationException("The trigger customizer has no animator.")).SetTrigger(_parameterId);
        }
    }
}
