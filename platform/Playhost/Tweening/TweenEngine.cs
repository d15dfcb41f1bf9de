using System.Runtime.InteropServices;

namespace Playhost.Tweening;

/// <summary>
/// Makes and steps tweens. <see cref="Default"/> is stepped by the scene's frame; another engine is stepped by
/// whoever owns it (a test's clock). Tweens come from pools and go back when killed, so a warm engine allocates
/// nothing per frame, nor per tween made with static delegates. A failing getter, setter or callback is logged and
/// kills its tween. Main thread only.
/// </summary>
public sealed class TweenEngine
{
    private static readonly Action<Tween, float> KillOnly = static (t, _) => t.Kill();
    private static readonly Action<Tween, float> CompleteAndKill = static (t, _) => t.Kill(complete: true);

    private readonly List<Tween> _tweens = [];
    private bool _updating;

    // Set when a tween of the list was killed or placed in a sequence: only then is the list compacted.
    private bool _dropped;

    /// <summary>The engine of the current host's scene: <see cref="Scene.Update"/> and <see cref="Scene.LateUpdate"/> step it.</summary>
    public static TweenEngine Default => Host.Current.Tweens;

    /// <summary>Tweens of this engine not killed yet, sequences counted once with what they hold.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var tween in _tweens)
            {
                if (tween is { IsKilled: false, Parent: null })
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>A tween of a value through a getter and a setter, playing from now.</summary>
    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Tweener<T>.Rent();
        tween.Setup(getter, setter, endValue, duration);
        return Register(tween);
    }

    /// <summary>
    /// A tween of a value of <paramref name="state"/>; with static delegates it allocates nothing once the pool is
    /// warm. The state becomes the tween's target.
    /// </summary>
    public Tweener<T> To<T>(object state, Func<object, T> getter, Action<object, T> setter, T endValue, float duration)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Tweener<T>.Rent();
        tween.Setup(state, getter, setter, endValue, duration);
        tween.Target = state;
        return Register(tween);
    }

    /// <summary>An empty sequence, playing from now.</summary>
    public Sequence Sequence() => Register(Tweening.Sequence.Rent());

    /// <summary>Kills the engine's own tweens whose target is <paramref name="target"/>; the number killed.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween is { IsKilled: false, Parent: null } && ReferenceEquals(tween.Target, target))
            {
                Guarded(tween, complete ? CompleteAndKill : KillOnly, 0);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>True when one of the engine's own tweens of that target is not killed yet.</summary>
    public bool IsTweening(object target)
    {
        foreach (var tween in _tweens)
        {
            if (tween is { IsKilled: false, Parent: null } && ReferenceEquals(tween.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Kills every tween and, outside an update, gives them back to the pools at once.</summary>
    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i] is { IsKilled: false, Parent: null } tween)
            {
                Guarded(tween, complete ? CompleteAndKill : KillOnly, 0);
            }
        }

        if (!_updating)
        {
            Compact();
        }
    }

    /// <summary>
    /// Steps the playing tweens of one phase: by <paramref name="deltaTime"/>, or by
    /// <paramref name="unscaledDeltaTime"/> for those independent of the time scale. Tweens made meanwhile wait for
    /// the next step; killed ones go back to the pools.
    /// </summary>
    public void Update(TweenUpdate phase, float deltaTime, float unscaledDeltaTime)
    {
        if (_updating)
        {
            throw new InvalidOperationException("The tween engine is stepped from inside its own step.");
        }

        _updating = true;
        try
        {
            var count = _tweens.Count;

            // Over the list's array as it stands: tweens made meanwhile only append, so the first ones stay put.
            var tweens = CollectionsMarshal.AsSpan(_tweens);
            for (var i = 0; i < count; i++)
            {
                var tween = tweens[i];
                if (!tween.IsPlaying || tween.IsKilled || tween.Parent is not null || tween.UpdateType != phase)
                {
                    continue;
                }

                var step = tween.IsIndependentUpdate ? unscaledDeltaTime : deltaTime;
                if (step <= 0)
                {
                    continue;
                }

                try
                {
                    tween.Advance(step);
                }
                catch (Exception e)
                {
                    Fail(tween, e);
                }
            }
        }
        finally
        {
            _updating = false;
        }

        Compact();
    }

    private static void Guarded(Tween tween, Action<Tween, float> step, float seconds)
    {
        try
        {
            step(tween, seconds);
        }
        catch (Exception e)
        {
            Fail(tween, e);
        }
    }

    private static void Fail(Tween tween, Exception e)
    {
        PlayhostLog.LogException(e, tween.Target as PlayhostObject);
        if (tween.IsKilled)
        {
            return;
        }

        try
        {
            tween.KillNow();
        }
        catch (Exception again)
        {
            PlayhostLog.LogException(again, tween.Target as PlayhostObject);
        }
    }

    private TTween Register<TTween>(TTween tween)
        where TTween : Tween
    {
        tween.Activate(this);
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>A tween of this engine was killed or placed in a sequence: the list needs compacting.</summary>
    internal void NoteDropped() => _dropped = true;

    // Drops killed tweens (back to their pools) and placed ones (their sequence holds them), keeping the order.
    private void Compact()
    {
        if (!_dropped)
        {
            return;
        }

        _dropped = false;
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];

            // Placed in a sequence (which holds it), or already back in a pool with its recycled sequence.
            if (tween.Parent is not null || tween.Engine is null)
            {
                continue;
            }

            if (tween.IsKilled)
            {
                tween.Recycle();
                continue;
            }

            if (kept != i)
            {
                _tweens[kept] = tween;
            }

            kept++;
        }

        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
