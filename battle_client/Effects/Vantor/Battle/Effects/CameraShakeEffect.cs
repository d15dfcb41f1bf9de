using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// Emits one camera-shake impulse from its source at every play, its velocity given in the world or turned by the
/// effect object's rotation; the rig's listeners ring with it. It never reports playing: the shake lives in the rig.
/// </summary>
public sealed class CameraShakeEffect : Effect
{
    public ImpulseSource? impulseSource;
    public CoordinateSpace impulseSpace = CoordinateSpace.World;
    public Vector3 impulse = new(0, -1, 0);

    public override bool IsPlaying => false;

    public override void Play()
    {
        base.Play();
        var source = impulseSource ?? throw new InvalidOperationException($"The camera shake {Name} has no impulse source.");
        source.GenerateImpulse(Velocity);
    }

    public override void Stop()
    {
    }

    /// <summary>The velocity the next play emits: a direction, turned only, never scaled or moved.</summary>
    public Vector3 Velocity => impulseSpace == CoordinateSpace.Self ? SceneObject.Transform.Rotation * impulse : impulse;
}
