namespace Playhost.Tweening;

/// <summary>The frame phase that steps a tween.</summary>
public enum TweenUpdate
{
    /// <summary>After the behaviours' updates.</summary>
    Normal = 0,

    /// <summary>After the behaviours' late updates.</summary>
    Late = 1,
}

/// <summary>
/// A timed change made by a <see cref="TweenEngine"/>: a <see cref="Tweener{T}"/> of one value or a
/// <see cref="Sequence"/> of tweens. Its position runs from 0 to <see cref="FullDuration"/>: first the delay, then
/// the tween itself. A new tween plays at once; when it completes it is killed unless <see cref="AutoKill"/> is off.
/// A killed tween goes back to its engine's pool at the next update and may be handed out again: forget it once
/// it is killed (its kill callback is the place to). A tween inside a sequence is driven by the sequence and
/// ignores its own controls. Main thread only.
/// </summary>
public abstract class Tween
{
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;
    private Action? _onRewind;
    private float _position;

    // Kept here rather than behind a virtual call: the engine reads it for every tween every frame.
    private protected float _duration;

    internal TweenEngine? Engine { get; set; }

    /// <summary>The sequence that drives this tween, or none for a tween of the engine's own.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>What the tween animates, for <see cref="TweenEngine.Kill(object, bool)"/>; none unless set.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds waited before the tween starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds the tween runs after its delay.</summary>
    public float Duration => _duration;

    public float FullDuration => Delay + _duration;

    /// <summary>Seconds into the tween, delay included: 0 to <see cref="FullDuration"/>.</summary>
    public float Position => _position;

    /// <summary>On: the tween is killed when it completes. Off: it stays, to be rewound and played again.</summary>
    public bool AutoKill { get; internal set; } = true;

    public TweenUpdate UpdateType { get; internal set; }

    /// <summary>Stepped by the unscaled frame time: it runs on while the time scale is 0.</summary>
    public bool IsIndependentUpdate { get; internal set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Past its delay at least once: its start values are taken and kept until it is killed.</summary>
    public bool IsStarted { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Not killed yet.</summary>
    public bool IsActive => Engine is not null && !IsKilled;

    internal bool IsKilled { get; private set; }

    private bool IsControllable => Engine is not null && !IsKilled && Parent is null;

    /// <summary>Plays from where it stands; a completed tween stays complete until rewound or restarted.</summary>
    public void Play()
    {
        if (IsControllable && !IsComplete)
        {
            IsPlaying = true;
        }
    }

    public void Pause()
    {
        if (IsControllable)
        {
            IsPlaying = false;
        }
    }

    /// <summary>Back to the start, paused: a started tween writes its start values again.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!IsControllable)
        {
            return;
        }

        IsPlaying = false;
        var position = includeDelay ? 0 : Math.Min(_position, Delay);
        var moved = _position != position || IsComplete;
        if (IsStarted)
        {
            Apply(position, withCallbacks: false, mayComplete: false);
        }
        else
        {
            _position = position;
        }

        IsComplete = false;
        if (moved)
        {
            _onRewind?.Invoke();
        }
    }

    /// <summary>Rewinds and plays, completed or not.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsControllable)
        {
            return;
        }

        Rewind(includeDelay);
        IsPlaying = true;
    }

    /// <summary>Jumps to the end; with callbacks, its completion callbacks run (and an auto-kill tween is killed).</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (IsControllable && !IsComplete)
        {
            Apply(FullDuration, withCallbacks, mayComplete: true);
        }
    }

    /// <summary>Ends the tween where it stands, or at its end after its completion callbacks when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsControllable)
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        if (!IsKilled)
        {
            KillNow();
        }
    }

    internal void SetOnStart(Action? callback) => _onStart = callback;

    internal void SetOnUpdate(Action? callback) => _onUpdate = callback;

    internal void SetOnComplete(Action? callback) => _onComplete = callback;

    internal void SetOnKill(Action? callback) => _onKill = callback;

    internal void SetOnRewind(Action? callback) => _onRewind = callback;

    internal void Advance(float seconds) => Apply(_position + seconds, withCallbacks: true, mayComplete: true);

    /// <summary>Moves to a position: starts the tween when it passes its delay, writes its values, completes it at the end.</summary>
    internal void Apply(float position, bool withCallbacks, bool mayComplete)
    {
        if (IsKilled)
        {
            return;
        }

        var full = FullDuration;
        position = float.IsNaN(position) ? 0 : Math.Clamp(position, 0, full);
        _position = position;
        if (!IsStarted)
        {
            if (position < Delay)
            {
                return;
            }

            IsStarted = true;
            Startup();
            if (withCallbacks)
            {
                _onStart?.Invoke();
            }
        }

        Render(position - Delay, withCallbacks, mayComplete);
        if (withCallbacks && !IsKilled)
        {
            _onUpdate?.Invoke();
        }

        // A setter or callback may have killed it.
        if (IsKilled)
        {
            return;
        }

        if (position < full || !mayComplete)
        {
            IsComplete = false;
            return;
        }

        if (IsComplete)
        {
            return;
        }

        IsComplete = true;
        IsPlaying = false;
        if (withCallbacks)
        {
            _onComplete?.Invoke();
        }

        // A completion callback may have rewound or restarted it.
        if (AutoKill && IsComplete && !IsKilled && Parent is null)
        {
            KillNow();
        }
    }

    internal virtual void KillNow()
    {
        IsKilled = true;
        IsPlaying = false;
        Engine?.NoteDropped();
        _onKill?.Invoke();
    }

    /// <summary>Clears every setting and callback, for the pool.</summary>
    internal virtual void Clear()
    {
        Engine = null;
        Parent = null;
        Target = null;
        Delay = 0;
        AutoKill = true;
        UpdateType = TweenUpdate.Normal;
        IsIndependentUpdate = false;
        IsPlaying = false;
        IsStarted = false;
        IsComplete = false;
        IsKilled = false;
        _position = 0;
        _duration = 0;
        _onStart = _onUpdate = _onComplete = _onKill = _onRewind = null;
    }

    internal void Activate(TweenEngine engine)
    {
        Engine = engine;
        IsPlaying = true;
    }

    /// <summary>Takes the start values, the first time the tween passes its delay.</summary>
    private protected abstract void Startup();

    /// <summary>Writes the values for <paramref name="local"/> seconds after the delay (below 0 counts as 0).</summary>
    private protected abstract void Render(float local, bool withCallbacks, bool mayComplete);

    /// <summary>Gives the tween back to its pool; the engine calls this once it has dropped it.</summary>
    internal abstract void Recycle();
}
