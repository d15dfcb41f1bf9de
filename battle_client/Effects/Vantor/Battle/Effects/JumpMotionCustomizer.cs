using Playhost;
using Playhost.Tweening;

namespace Vantor.Battle.Effects;

/// <summary>
/// "Glidex/Jump Motion": a raised trigger jumps the target from where it stood at the first jump to its local
/// origin, <see cref="altitude"/> high, eased by <see cref="motionCurve"/>. The jump is built paused once per
/// enabling and kept, so every raise replays it from its start.
/// </summary>
public sealed class JumpMotionCustomizer : Customizer
{
    public EffectPropertyReference<TriggerPropertyValue> input;
    public Transform? target;
    public AnimationCurve motionCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public float altitude = 1;
    public float duration = 0.5f;

    private Tween? _sequence;

    public override void OnEnable()
    {
        _sequence?.Kill();
        var t = target ?? throw new InvalidOperationException("The jump customizer has no target.");
        var jump = t.TweenLocalJump(Vector3.Zero, altitude, 1, duration, motionCurve).SetAutoKill(false);
        jump.Pause();
        _sequence = jump;
    }

    public override void Apply()
    {
        if (input.Property is { isSet: true } && _sequence is { IsActive: true } jump)
        {
            jump.Restart();
        }
    }

    public override void OnDisable()
    {
        _sequence?.Kill();
        _sequence = null;
    }
}
