namespace Playhost.Tweening;

/// <summary>
/// Tweens on one timeline. <see cref="Append"/> places a tween at the end, <see cref="Join"/> at the start of the one
/// placed last, <see cref="Insert"/> at a given time; intervals leave gaps. A tween is placed once it is set up (its
/// delay and duration count as placed) and before the sequence starts. Moving forward the tweens are driven in order
/// of their start times, moving back in the reverse order, so overlapping tweens of one value end with the right one.
/// </summary>
public sealed class Sequence : Tween
{
    [ThreadStatic]
    private static Stack<Sequence>? _pool;

    // One free list a thread: hosts stepping on other threads never share one.
    private static Stack<Sequence> Pool => _pool ??= new();

    private readonly List<Placed> _tweens = [];
    private float _lastPlacedAt;
    private float _time;

    private Sequence()
    {
    }

    /// <summary>The number of tweens placed.</summary>
    public int Count => _tweens.Count;

    public Sequence Append(Tween tween) => Place(tween, _duration);

    public Sequence Join(Tween tween) => Place(tween, _lastPlacedAt);

    public Sequence Insert(float at, Tween tween)
    {
        if (!float.IsFinite(at) || at < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(at), at, "A tween is inserted at 0 or later.");
        }

        return Place(tween, at);
    }

    /// <summary>A gap of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        _lastPlacedAt = _duration;
        _duration += Length(seconds);
        return this;
    }

    /// <summary>A gap of <paramref name="seconds"/> at the start: everything placed so far moves later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckOpen();
        var gap = Length(seconds);
        for (var i = 0; i < _tweens.Count; i++)
        {
            _tweens[i] = _tweens[i] with { At = _tweens[i].At + gap };
        }

        _duration += gap;
        _lastPlacedAt += gap;
        return this;
    }

    internal static Sequence Rent() => Pool.TryPop(out var sequence) ? sequence : new Sequence();

    private protected override void Startup()
    {
    }

    private protected override void Render(float local, bool withCallbacks, bool mayComplete)
    {
        var time = Math.Clamp(local, 0, _duration);
        var forward = time >= _time;
        _time = time;
        if (forward)
        {
            for (var i = 0; i < _tweens.Count; i++)
            {
                Drive(_tweens[i], time, withCallbacks, mayComplete);
            }
        }
        else
        {
            for (var i = _tweens.Count - 1; i >= 0; i--)
            {
                Drive(_tweens[i], time, withCallbacks, mayComplete);
            }
        }
    }

    internal override void KillNow()
    {
        base.KillNow();
        foreach (var placed in _tweens)
        {
            placed.Tween.KillNow();
        }
    }

    internal override void Clear()
    {
        base.Clear();
        _tweens.Clear();
        _lastPlacedAt = 0;
        _time = 0;
    }

    internal override void Recycle()
    {
        foreach (var placed in _tweens)
        {
            placed.Tween.Recycle();
        }

        Clear();
        Pool.Push(this);
    }

    private static void Drive(Placed placed, float time, bool withCallbacks, bool mayComplete)
    {
        var tween = placed.Tween;
        var local = time - placed.At;
        if (local < 0)
        {
            // Not reached yet: a tween never started stays untouched, so it takes its start values when reached.
            if (!tween.IsStarted && tween.Position == 0)
            {
                return;
            }

            local = 0;
        }

        local = Math.Min(local, tween.FullDuration);
        if (local == tween.Position && tween.IsStarted && (tween.IsComplete || local < tween.FullDuration))
        {
            return;
        }

        tween.Apply(local, withCallbacks, mayComplete);
    }

    private static float Length(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0;

    private Sequence Place(Tween tween, float at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (!tween.IsActive || tween.Parent is not null || tween.IsStarted || !ReferenceEquals(tween.Engine, Engine))
        {
            throw new ArgumentException("Only a fresh tween of this engine, in no sequence, can be placed.", nameof(tween));
        }

        for (Tween? s = this; s is not null; s = s.Parent)
        {
            if (ReferenceEquals(s, tween))
            {
                throw new ArgumentException("A sequence cannot hold itself.", nameof(tween));
            }
        }

        tween.Parent = this;
        tween.Engine!.NoteDropped();

        // Kept in order of start times; equal times keep the order of placing.
        var index = _tweens.Count;
        while (index > 0 && _tweens[index - 1].At > at)
        {
            index--;
        }

        _tweens.Insert(index, new Placed(tween, at));
        _lastPlacedAt = at;
        _duration = Math.Max(_duration, at + tween.FullDuration);
        return this;
    }

    private void CheckOpen()
    {
        if (!IsActive || IsStarted)
        {
            throw new InvalidOperationException("Tweens are placed in a sequence before it starts.");
        }
    }

    private readonly record struct Placed(Tween Tween, float At);
}
