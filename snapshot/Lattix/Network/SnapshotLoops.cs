namespace Lattix.Network;

/// <summary>A loop whose data is one snapshot.</summary>
public class SnapshotLoop : Loop<LattixSnapshot>
{
    public void Execute(LattixSnapshot snapshot)
    {
        LoopData = snapshot;
        Execute();
    }
}

/// <summary>A system run over a loop's snapshot with the world's tables locked.</summary>
public abstract class SnapshotSystem : ComponentSystem<LattixSnapshot>
{
    protected SnapshotSystem()
        : base(lockWorld: true)
    {
    }

    protected sealed override void Execute() => Execute(LoopData);

    protected abstract void Execute(LattixSnapshot snapshot);
}
