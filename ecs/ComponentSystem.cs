namespace Lattix;

/// <summary>Base of the systems of frame loops.</summary>
public abstract class ComponentSystem : ComponentSystem<TimeDelta>
{
    protected ComponentSystem(bool lockWorld)
        : base(lockWorld)
    {
    }

    /// <summary>The duration of the current tick, in seconds.</summary>
    public ref float TimeDelta => ref LoopData.Value;
}
