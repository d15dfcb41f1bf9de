namespace Playhost;

/// <summary>
/// One camera-shake impulse: a velocity emitted at a place and time that rings as a decaying oscillation, at full
/// strength within <see cref="ImpactRadius"/> of its origin and fading to nothing over a further
/// <see cref="DissipationDistance"/>. Its channel mask says which listeners hear it.
/// </summary>
public readonly record struct CameraImpulse(
    Vector3 Origin,
    Vector3 Velocity,
    int ChannelMask,
    float StartTime,
    float Duration,
    float Frequency,
    float ImpactRadius,
    float DissipationDistance,
    float TiltPerUnit)
{
    // The envelope of an impulse made without settings, as a new source emits it.
    public const float DefaultDuration = 0.5f;
    public const float DefaultFrequency = 12;
    public const float DefaultImpactRadius = 100;
    public const float DefaultDissipationDistance = 1000;

    /// <summary>A silent event on every channel with the default envelope, starting at <paramref name="startTime"/>.</summary>
    public static CameraImpulse WithDefaultEnvelope(float startTime) => new(
        Vector3.Zero, Vector3.Zero, ~0, startTime, DefaultDuration, DefaultFrequency, DefaultImpactRadius, DefaultDissipationDistance, 0);

    /// <summary>
    /// The offset this impulse gives at <paramref name="location"/> at <paramref name="time"/>, false when it has not
    /// begun, has ended or does not reach there. At its origin, at its start, the offset is its velocity.
    /// </summary>
    public bool TryGetOffset(Vector3 location, bool distance2D, float time, out Vector3 offset)
    {
        offset = Vector3.Zero;
        var age = time - StartTime;
        if (age < 0 || age >= Duration)
        {
            return false;
        }

        var d = location - Origin;
        var distance = MathF.Sqrt(d.X * d.X + d.Y * d.Y + (distance2D ? 0 : d.Z * d.Z));
        var reach = distance <= ImpactRadius ? 1
            : DissipationDistance > 0 ? 1 - (distance - ImpactRadius) / DissipationDistance
            : 0;
        if (reach <= 0)
        {
            return false;
        }

        var fade = 1 - age / Duration;
        offset = Velocity * (reach * fade * fade * MathF.Cos(2 * MathF.PI * Frequency * age));
        return true;
    }
}

/// <summary>
/// The rig's impulse manager: the impulses emitted and not yet ended, on the game clock, and the signal they make
/// at a place. Ended impulses are dropped as the queries meet them.
/// </summary>
public static class CameraImpulses
{
    private static List<CameraImpulse> Active => Host.Current.ImpulseState.Active;

    /// <summary>The impulses not yet dropped (ended ones go at the next query or emission).</summary>
    public static int Count => Active.Count;

    /// <summary>How many impulses the manager holds before its storage grows.</summary>
    public static int Capacity => Active.Capacity;

    public static void Emit(in CameraImpulse impulse)
    {
        DropEnded(Time.GameTime);
        Register(impulse);
    }

    /// <summary>Adds the impulse as it is, ended or not; the next query or emission drops it once it has ended.</summary>
    public static void Register(in CameraImpulse impulse)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(impulse.Duration);
        Active.Add(impulse);
    }

    /// <summary>
    /// The summed signal of the impulses on any channel of <paramref name="channelMask"/> at
    /// <paramref name="location"/> (its z ignored with <paramref name="distance2D"/>): false, with a zero offset
    /// and the identity, when none is active there.
    /// </summary>
    public static bool TryGetImpulseAt(
        Vector3 location, bool distance2D, int channelMask, out Vector3 positionOffset, out Quaternion rotationOffset)
    {
        var now = Time.GameTime;
        DropEnded(now);
        positionOffset = Vector3.Zero;
        rotationOffset = Quaternion.Identity;
        var active = false;
        foreach (var impulse in Active)
        {
            if ((impulse.ChannelMask & channelMask) == 0 || !impulse.TryGetOffset(location, distance2D, now, out var offset))
            {
                continue;
            }

            active = true;
            positionOffset += offset;
            if (impulse.TiltPerUnit != 0)
            {
                var k = impulse.TiltPerUnit;
                rotationOffset *= Quaternion.Euler(offset.Y * k, offset.X * k, offset.Z * k);
            }
        }

        return active;
    }

    public static void Clear() => Active.Clear();

    private static void DropEnded(float now)
    {
        // In place, without a predicate closure: queries run every frame.
        var kept = 0;
        for (var i = 0; i < Active.Count; i++)
        {
            if (now - Active[i].StartTime < Active[i].Duration)
            {
                Active[kept++] = Active[i];
            }
        }

        Active.RemoveRange(kept, Active.Count - kept);
    }

    /// <summary>This part of one host's engine state.</summary>
    internal sealed class State
    {
        public readonly List<CameraImpulse> Active = [];
    }
}

/// <summary>
/// Emits camera-shake impulses from its object's position, with its own settings: the channels it rings on, how
/// long and how fast each impulse rings, how far it carries, and how much each unit of offset tilts the camera.
/// </summary>
public sealed class ImpulseSource : Behaviour
{
    private float _duration = CameraImpulse.DefaultDuration;

    /// <summary>The velocity <see cref="GenerateImpulse()"/> emits.</summary>
    public Vector3 DefaultVelocity { get; set; } = new(0, -1, 0);

    public int ChannelMask { get; set; } = 1;

    /// <summary>Seconds of game time an impulse rings; above 0.</summary>
    public float Duration
    {
        get => _duration;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _duration = value;
        }
    }

    /// <summary>Oscillations per second.</summary>
    public float Frequency { get; set; } = CameraImpulse.DefaultFrequency;

    public float ImpactRadius { get; set; } = CameraImpulse.DefaultImpactRadius;

    public float DissipationDistance { get; set; } = CameraImpulse.DefaultDissipationDistance;

    /// <summary>Degrees the camera turns per unit of offset; 0 shakes without turning.</summary>
    public float TiltPerUnit { get; set; }

    public void GenerateImpulse() => GenerateImpulse(DefaultVelocity);

    public void GenerateImpulse(Vector3 velocity) => GenerateImpulseAt(SceneObject.Transform.Position, velocity);

    public void GenerateImpulseAt(Vector3 position, Vector3 velocity) => CameraImpulses.Emit(new CameraImpulse(
        position, velocity, ChannelMask, Time.GameTime, Duration, Frequency, ImpactRadius, DissipationDistance, TiltPerUnit));
}

/// <summary>
/// Shakes its virtual camera with the impulses heard at the camera's place after one stage: the offset and tilt,
/// scaled by <see cref="Gain"/>, go into the pose's corrections.
/// </summary>
public class CameraImpulseListener : CameraExtension
{
    public int ChannelMask { get; set; } = 1;

    public float Gain { get; set; } = 1;

    /// <summary>Distances ignore z (a 2D scene).</summary>
    public bool Use2DDistance { get; set; }

    public CameraStage ApplyAfter { get; set; } = CameraStage.Aim;

    protected internal override void PostStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != ApplyAfter || !TryGetImpulse(state.FinalPosition, out var position, out var rotation))
        {
            return;
        }

        state.PositionCorrection += position * Gain;
        state.OrientationCorrection *= Quaternion.SlerpUnclamped(Quaternion.Identity, rotation, Gain);
    }

    /// <summary>The impulse heard at <paramref name="location"/> on this listener's channels and distance kind.</summary>
    protected bool TryGetImpulse(Vector3 location, out Vector3 positionOffset, out Quaternion rotationOffset) =>
        CameraImpulses.TryGetImpulseAt(location, Use2DDistance, ChannelMask, out positionOffset, out rotationOffset);
}
