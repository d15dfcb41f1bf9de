using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>A customizer of one bool input, maybe inverted; a pass whose input does not resolve applies nothing.</summary>
public abstract class BooleanInputCustomizer : Customizer
{
    public EffectPropertyReference<IEffectPropertyValue<bool>> input;
    public bool invert;

    public override void Apply()
    {
        if (input.Property.TryGetValue(out var value))
        {
            Apply(value != invert);
        }
    }

    public abstract void Apply(bool value);
}

/// <summary>"Component/Enabled": switches components on while the input holds and others while it does not.</summary>
public sealed class ComponentEnabledCustomizer : BooleanInputCustomizer
{
    public Behaviour?[] activeTargets = [];
    public Behaviour?[] inactiveTargets = [];

    public override void Apply(bool value)
    {
        Switch(activeTargets, value);
        Switch(inactiveTargets, !value);
    }

    private static void Switch(Behaviour?[] targets, bool enabled)
    {
        for (var i = 0; i < targets.Length; i++)
        {
            if (targets[i] is { IsDestroyed: false } target)
            {
                target.Enabled = enabled;
            }
        }
    }
}

/// <summary>"Game Object/Active": switches objects on while the input holds and others while it does not.</summary>
public sealed class StagenodeActiveCustomizer : BooleanInputCustomizer
{
    public SceneObject?[] activeTargets = [];
    public SceneObject?[] inactiveTargets = [];

    public override void Apply(bool value)
    {
        Switch(activeTargets, value);
        Switch(inactiveTargets, !value);
    }

    private static void Switch(SceneObject?[] targets, bool active)
    {
        for (var i = 0; i < targets.Length; i++)
        {
            if (targets[i] is { IsDestroyed: false } target && target.IsActive != active)
            {
                target.SetActive(active);
            }
        }
    }
}
