using Playhost;

namespace Extensions.Viewrig;

/// <summary>
/// An impulse listener that hears camera shakes at its virtual camera's look-at target rather than at the camera,
/// so a camera far behind its subject still shakes with what happens at the subject. It acts after the aim stage
/// only; a camera with no look-at target is left alone.
/// </summary>
public sealed class ViewrigTargetImpulseListener : CameraImpulseListener
{
    protected override void PostStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (stage != CameraStage.Aim || camera.LookAtTarget is not { } target
            || !TryGetImpulse(target.Position, out var position, out var rotation))
        {
            return;
        }

        state.PositionCorrection -= position * Gain;
        state.OrientationCorrection *= Quaternion.SlerpUnclamped(Quaternion.Identity, rotation, -Gain);
    }
}
