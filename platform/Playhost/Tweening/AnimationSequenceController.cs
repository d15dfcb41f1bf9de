namespace Playhost.Tweening;

/// <summary>
/// An ordered list of steps played as one sequence of <see cref="TweenEngine.Default"/>. <see cref="Play"/> builds
/// the sequence when there is none (each step adds its tweens in order) and plays it; with
/// <see cref="AutoKill"/> on, a completed sequence is killed and the next play builds it anew.
/// <see cref="ResetToInitialState"/> runs each step's restore, last first, and leaves the sequence alone.
/// The sequence is killed when the controller is destroyed.
/// </summary>
public sealed class AnimationSequenceController : Behaviour
{
    private readonly Action _onKilled;
    private readonly Action _onCompleted;
    private Sequence? _sequence;

    public AnimationSequenceController()
    {
        _onKilled = () => _sequence = null;
        _onCompleted = () => Finished.Invoke();
    }

    public List<AnimationStep> Steps { get; } = [];

    /// <summary>On: the sequence is killed when it completes.</summary>
    public bool AutoKill { get; set; } = true;

    /// <summary>The sequence runs by the unscaled frame time, on while the time scale is 0.</summary>
    public bool IsIndependentUpdate { get; set; }

    /// <summary>Raised when the sequence completes, by playing or by <see cref="Complete"/> with callbacks.</summary>
    public PlayhostEvent Finished { get; } = new();

    /// <summary>The sequence built for the last play, until it is killed.</summary>
    public Sequence? Sequence => _sequence;

    public bool IsPlaying => _sequence is { IsPlaying: true };

    public void Play()
    {
        _sequence ??= Build();
        _sequence.Play();
    }

    /// <summary>Jumps the sequence to its end; with callbacks, <see cref="Finished"/> and the completion callbacks run.</summary>
    public void Complete(bool withCallbacks = true) => _sequence?.Complete(withCallbacks);

    /// <summary>Kills the sequence, at its end after its callbacks when <paramref name="complete"/>; the next play builds anew.</summary>
    public void Kill(bool complete = false)
    {
        var sequence = _sequence;
        _sequence = null;
        sequence?.Kill(complete);
    }

    public void ResetToInitialState()
    {
        for (var i = Steps.Count - 1; i >= 0; i--)
        {
            Steps[i].ResetToInitialState();
        }
    }

    protected internal override void OnDestroy() => Kill();

    private Sequence Build()
    {
        var sequence = TweenEngine.Default.Sequence()
            .SetAutoKill(AutoKill)
            .SetUpdate(IsIndependentUpdate)
            .SetTarget(this)
            .OnComplete(_onCompleted)
            .OnKill(_onKilled);
        foreach (var step in Steps)
        {
            // One failing step leaves the rest of the sequence to build.
            try
            {
                step.AddTo(sequence, this);
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e, this);
            }
        }

        return sequence;
    }
}
