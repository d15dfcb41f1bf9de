namespace QorFrame.Playhost;

/// <summary>The engine's physics scene.</summary>
public interface IPlayhostPhysicsScene
{
    /// <summary>Brings the physics transforms in line with the scene objects.</summary>
    void SyncTransforms();

    void Simulate(float delta);
}
