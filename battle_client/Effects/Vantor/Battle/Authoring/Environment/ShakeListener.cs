using Playhost;

namespace Vantor.Battle.Authoring.Environment;

/// <summary>
/// Moves a transform resting at its parent's origin by the camera shakes heard at the listener, in the ground
/// plane, scaled by <see cref="intensity"/>.
/// </summary>
public sealed class ShakeListener : Behaviour
{
    public Transform? target;
    public float intensity = 1;
    public int channelMask = 1;

    protected override void OnEnable() => target ??= SceneObject.Transform;

    protected override void LateUpdate()
    {
        var t = target ?? SceneObject.Transform;
        if (!CameraImpulses.TryGetImpulseAt(SceneObject.Transform.Position, false, channelMask, out var offset, out _))
        {
            t.LocalPosition = Vector3.Zero;
            return;
        }

        // The world offset in the target's own frame: its rotation and scale undone, no translation.
        var world = new Vector3(offset.X, 0, offset.Z) * intensity;
        var local = t.WorldToLocalMatrix.MultiplyVector(world);
        t.LocalPosition = local;
    }
}
