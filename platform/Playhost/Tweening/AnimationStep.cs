namespace Playhost.Tweening;

/// <summary>Where a step's tweens go in the controller's sequence.</summary>
public enum AnimationFlow
{
    /// <summary>After everything before it.</summary>
    Append = 0,

    /// <summary>Beside the step before it, starting with it.</summary>
    Join = 1,
}

/// <summary>A tween action's way: to its value from the current one, or from its value back to the current one.</summary>
public enum AnimationDirection
{
    To = 0,
    From = 1,
}

/// <summary>
/// One step of an <see cref="AnimationSequenceController"/>: it adds what it animates to the controller's sequence
/// when the sequence is built, and puts things back on a reset.
/// </summary>
public abstract class AnimationStep
{
    public AnimationFlow FlowType { get; set; }

    /// <summary>Seconds before the step's tweens start.</summary>
    public float Delay { get; set; }

    /// <summary>The step's name in the controller's list.</summary>
    public abstract string DisplayName { get; }

    /// <summary>The step's line in the controller's list, after its index.</summary>
    public virtual string Describe(int index) => FormattableString.Invariant($"{index}. {DisplayName}");

    /// <summary>Adds the step to <paramref name="sequence"/>, which <paramref name="owner"/> is building.</summary>
    public abstract void AddTo(Sequence sequence, AnimationSequenceController owner);

    /// <summary>Puts back what the step changed, as it was before the sequence played.</summary>
    public abstract void ResetToInitialState();

    /// <summary>Places <paramref name="tween"/> by <see cref="FlowType"/>.</summary>
    protected void Place(Sequence sequence, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        if (FlowType == AnimationFlow.Join)
        {
            sequence.Join(tween);
        }
        else
        {
            sequence.Append(tween);
        }
    }
}

/// <summary>
/// A step that tweens one component of a target object (the controller's own object unless set): it builds the
/// tween, and the controller's settings (delay, duration, ease, direction, relative) are applied to it. A target
/// without the component logs "{0} does not have {1} component" and adds no tween.
/// </summary>
public abstract class TweenActionStep : AnimationStep
{
    public SceneObject? Target { get; set; }

    public float Duration { get; set; } = 1;

    public Ease Ease { get; set; } = Easing.DefaultEase;

    public AnimationDirection Direction { get; set; }

    public bool IsRelative { get; set; }

    /// <summary>The component type the step animates on its target.</summary>
    public abstract Type TargetComponentType { get; }

    public override void AddTo(Sequence sequence, AnimationSequenceController owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var target = Target is { IsDestroyed: false } set ? set : owner.SceneObject;
        var tween = CreateTween(target, Duration);
        if (tween is null)
        {
            return;
        }

        tween.SetDelay(Delay).SetEase(Ease);
        if (Direction == AnimationDirection.From)
        {
            tween.From(IsRelative);
        }
        else
        {
            tween.SetRelative(IsRelative);
        }

        Place(sequence, tween);
    }

    /// <summary>The tween of <paramref name="target"/> over <paramref name="duration"/>, or none when it cannot be made.</summary>
    protected abstract Tweener? CreateTween(SceneObject target, float duration);

    /// <summary>Logs that <paramref name="target"/> lacks <see cref="TargetComponentType"/>.</summary>
    protected void LogMissing(SceneObject target) =>
        PlayhostLog.LogFormat(LogType.Error, target, "{0} does not have {1} component", target, TargetComponentType.Name);
}
