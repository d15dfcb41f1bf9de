namespace Playhost.Tweening;

/// <summary>Chained settings of a tween, set up before it starts (and before it is placed in a sequence).</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>The phase that steps it and whether it runs by the unscaled frame time.</summary>
    public static T SetUpdate<T>(this T tween, TweenUpdate phase, bool isIndependentUpdate)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.UpdateType = phase;
        tween.IsIndependentUpdate = isIndependentUpdate;
        return tween;
    }

    /// <summary>Runs in the normal phase; independent: by the unscaled frame time.</summary>
    public static T SetUpdate<T>(this T tween, bool isIndependentUpdate)
        where T : Tween => tween.SetUpdate(TweenUpdate.Normal, isIndependentUpdate);

    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Target = target;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnStart(callback);
        return tween;
    }

    /// <summary>Called after every write of the tween's values.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnUpdate(callback);
        return tween;
    }

    /// <summary>Called when the tween reaches its end by playing or by <see cref="Tween.Complete"/> with callbacks.</summary>
    public static T OnComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnComplete(callback);
        return tween;
    }

    public static T OnKill<T>(this T tween, Action? callback)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnKill(callback);
        return tween;
    }

    public static T OnRewind<T>(this T tween, Action? callback)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnRewind(callback);
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Ease = ease;
        return tween;
    }

    /// <summary>An ease with the overshoot of the back family (<see cref="Easing.DefaultOvershoot"/> unless set).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot)
        where T : Tweener
    {
        tween.SetEase(ease);
        tween.Overshoot = overshoot;
        return tween;
    }

    /// <summary>The end becomes an offset from the value the tween starts at.</summary>
    public static T SetRelative<T>(this T tween, bool isRelative = true)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.IsRelative = isRelative;
        return tween;
    }

    /// <summary>Only one axis of a vector moves; the others keep what they hold when the tween writes.</summary>
    public static T SetAxisConstraint<T>(this T tween, AxisConstraint axis)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AxisConstraint = axis;
        return tween;
    }

    /// <summary>
    /// Runs from the given value (an offset from the current one when relative) back to the current value: it
    /// jumps to the given value now. Only before the tween starts.
    /// </summary>
    public static T From<T>(this T tween, bool isRelative = false)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.MakeFrom(isRelative);
        return tween;
    }
}
