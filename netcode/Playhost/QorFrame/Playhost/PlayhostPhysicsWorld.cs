/*
 * Steps the physics scene it is given and answers false to each cast, leaving the result
 * untouched. The methods are virtual, so a derived world can supply real casts.
 */
using System.Numerics;
using QorFrame.Physics;

namespace QorFrame.Playhost;

/// <summary>A physics world over one engine physics scene; the scene here has no colliders, so casts never hit.</summary>
public class PlayhostPhysicsWorld : IPhysicsWorld, IDisposable
{
    private readonly global::Playhost.PhysicsScene _scene;

    public PlayhostPhysicsWorld(global::Playhost.PhysicsScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _scene = scene;
    }

    /// <summary>
    /// Leaves the scene alone, which stays with the caller that passed it in.
    /// </summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);

    public virtual void Simulate(float delta)
    {
        // Synced first, so the step sees moved transforms.
        _scene.SyncTransforms();
        _scene.Simulate(delta);
    }

    public virtual bool RayCast(Vector3 origin, Vector3 movement, ref RaycastResult result) => false;

    public virtual bool SphereCast(Vector3 origin, float radius, Vector3 movement, ref RaycastResult result) => false;

    public virtual bool CapsuleCast(Vector3 origin, float radius, float height, Vector3 movement, ref RaycastResult result) => false;
}
