namespace QorFrame.Physics;

/// <summary>Marks a physics world.</summary>
public interface IPhysicsWorld;
