namespace Playhost;

/// <summary>
/// The engine's 3D physics scene. The stand-in holds no bodies, so both steps do nothing; a host with physics
/// overrides them.
/// </summary>
public class PhysicsScene
{
    /// <summary>Brings the physics transforms in line with the scene objects.</summary>
    public virtual void SyncTransforms()
    {
    }

    /// <summary>Advances the simulation by <paramref name="step"/> seconds.</summary>
    public virtual void Simulate(float step)
    {
    }
}
