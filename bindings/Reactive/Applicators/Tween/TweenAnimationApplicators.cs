using Playhost;
using Playhost.Tweening;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Utils;

namespace Reactive.Applicators.Tween;

/// <summary>Plays a sequence controller on every notification of a bound property of any kind, reset to its initial state first when asked.</summary>
public class TweenAnimationPlayApplicator : Behaviour, ISubscriber
{
    private Subscription _subscription;

    public AnimationSequenceController? Tween { get; set; }

    public Binding? SourceEvent { get; set; }

    public bool ResetToInitialState { get; set; }

    public void OnChanged()
    {
        if (Tween is not { IsDestroyed: false } tween)
        {
            return;
        }

        if (ResetToInitialState)
        {
            tween.ResetToInitialState();
        }

        tween.Play();
    }

    protected override void OnEnable() => _subscription.Retain(SourceEvent?.LookupProperty(), this);

    protected override void OnDisable() => _subscription.Release();
}

/// <summary>
/// True plays the controller unless it is playing; false resets it to its initial state when <see cref="ResetOnFalse"/>
/// and then kills it without completing when <see cref="KillOnFalse"/>.
/// </summary>
public class TweenAnimationPlayConditionalApplicator : BooleanApplicator
{
    public AnimationSequenceController? Tween { get; set; }

    public bool ResetOnFalse { get; set; }

    public bool KillOnFalse { get; set; } = true;

    public override void Apply(bool value)
    {
        if (Tween is not { IsDestroyed: false } tween)
        {
            return;
        }

        if (value)
        {
            if (!tween.IsPlaying)
            {
                tween.Play();
            }

            return;
        }

        if (ResetOnFalse)
        {
            tween.ResetToInitialState();
        }

        if (KillOnFalse)
        {
            tween.Kill();
        }
    }
}

/// <summary>Completes the controller's sequence at once, with its completion callbacks, on every notification of a bound property.</summary>
public class TweenAnimationSkipApplicator : Behaviour, ISubscriber
{
    private Subscription _subscription;

    public AnimationSequenceController? Tween { get; set; }

    public Binding? SourceEvent { get; set; }

    public void OnChanged()
    {
        if (Tween is { IsDestroyed: false } tween)
        {
            tween.Complete();
        }
    }

    protected override void OnEnable()
    {
        if (Tween is not null)
        {
            _subscription.Retain(SourceEvent?.LookupProperty(), this);
        }
    }

    protected override void OnDisable() => _subscription.Release();
}
