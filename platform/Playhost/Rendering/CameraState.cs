namespace Playhost;

/// <summary>The steps of a virtual camera's evaluation after which its extensions are told.</summary>
public enum CameraStage
{
    /// <summary>The position is placed.</summary>
    Follow,

    /// <summary>The rotation is turned.</summary>
    Aim,

    /// <summary>The pose is complete.</summary>
    Finalize,
}

/// <summary>
/// A virtual camera's pose while it is evaluated: the pose the stages computed and the corrections extensions add
/// on top of it (a shake), so that the stages never see their own output shaken.
/// </summary>
public struct CameraState
{
    public Vector3 RawPosition;
    public Quaternion RawOrientation;
    public Vector3 PositionCorrection;
    public Quaternion OrientationCorrection;

    public readonly Vector3 FinalPosition => RawPosition + PositionCorrection;

    public readonly Quaternion FinalOrientation => RawOrientation * OrientationCorrection;
}

/// <summary>The follow stage: the camera stands at a world-space offset from its follow target.</summary>
public sealed class FollowStage
{
    public Vector3 FollowOffset { get; set; } = new(0, 0, -10);

    public Vector3 Place(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Position + FollowOffset;
    }
}

/// <summary>
/// The aim stage: the camera turns so that its look-at target shows at (<see cref="ScreenX"/>, <see cref="ScreenY"/>)
/// of the view, in fractions from the left and bottom edges (0.5 is the centre).
/// </summary>
public sealed class AimStage
{
    public float ScreenX { get; set; } = 0.5f;

    public float ScreenY { get; set; } = 0.5f;

    /// <summary>The rotation from <paramref name="from"/> that frames <paramref name="target"/> at the screen position.</summary>
    public Quaternion Turn(Vector3 from, Vector3 target, float fieldOfView, float aspect)
    {
        var look = Quaternion.LookRotation(target - from, Vector3.Up);
        var tanV = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var tanH = tanV * aspect;
        // Turning right moves the target left on the screen, and pitching down (a positive x turn) moves it up.
        var yaw = -MathF.Atan((ScreenX - 0.5f) * 2 * tanH) * 180 / MathF.PI;
        var pitch = MathF.Atan((ScreenY - 0.5f) * 2 * tanV) * 180 / MathF.PI;
        return look * Quaternion.Euler(pitch, yaw, 0);
    }
}

/// <summary>
/// A component beside a <see cref="VirtualCamera"/> that the camera tells after each stage of its evaluation, with
/// the pose so far; it may change the pose's corrections.
/// </summary>
public abstract class CameraExtension : Behaviour
{
    protected internal abstract void PostStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime);
}
