namespace Playhost.Tweening;

/// <summary>
/// Value tweens of a transform that are more than a straight run from one value to another: a local jump along
/// arcs and a punch of the scale that shakes out. Each is a progress tween on <see cref="TweenEngine.Default"/>
/// whose target is the transform; built once, they allocate nothing per frame.
/// </summary>
public static class TweenMotions
{
    /// <summary>
    /// Moves the local position from where it is when the tween first plays to <paramref name="endValue"/> in
    /// <paramref name="numJumps"/> arcs <paramref name="jumpPower"/> high (up the y axis); with a curve, the curve
    /// eases the progress. A replay starts again from that same first start.
    /// </summary>
    public static Tweener<float> TweenLocalJump(this Transform transform, Vector3 endValue, float jumpPower, int numJumps, float duration,
        AnimationCurve? ease = null)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var jump = new Jump(transform, endValue, jumpPower, Math.Max(1, numJumps), ease);
        return TweenEngine.Default.To(jump, static _ => 0f, static (j, p) => ((Jump)j).Apply(p), 1f, duration)
            .SetEase(Ease.Linear)
            .SetTarget(transform);
    }

    /// <summary>
    /// Punches the local scale by <paramref name="punch"/> and lets it swing back <paramref name="vibrato"/> times,
    /// dying away to the scale it had; <paramref name="elasticity"/> (0 .. 1) is how far each swing passes back
    /// beyond the rest scale.
    /// </summary>
    public static Tweener<float> TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var state = new Punch(transform, punch, Math.Max(1, vibrato), Math.Clamp(elasticity, 0, 1));
        return TweenEngine.Default.To(state, static _ => 0f, static (s, p) => ((Punch)s).Apply(p), 1f, duration)
            .SetEase(Ease.Linear)
            .SetTarget(transform);
    }

    private sealed class Jump(Transform transform, Vector3 end, float height, int count, AnimationCurve? ease)
    {
        private Vector3 _start;
        private bool _started;

        public void Apply(float progress)
        {
            if (!_started)
            {
                _start = transform.LocalPosition;
                _started = true;
            }

            var p = ease is { Length: > 0 } curve ? curve.Evaluate(progress) : progress;
            var along = _start + (end - _start) * p;
            var arc = p * count;
            var s = arc - MathF.Floor(arc);
            if (p >= 1)
            {
                s = 0;
            }

            transform.LocalPosition = along + new Vector3(0, 4 * height * s * (1 - s), 0);
        }
    }

    private sealed class Punch(Transform transform, Vector3 punch, int vibrato, float elasticity)
    {
        private Vector3 _rest;
        private bool _started;

        public void Apply(float progress)
        {
            if (!_started)
            {
                _rest = transform.LocalScale;
                _started = true;
            }

            var wave = MathF.Sin(progress * vibrato * MathF.PI);
            var swing = (1 - progress) * (wave >= 0 ? wave : wave * elasticity);
            transform.LocalScale = progress >= 1 ? _rest : _rest + punch * swing;
        }
    }
}
