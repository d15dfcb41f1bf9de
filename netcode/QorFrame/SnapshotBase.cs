namespace QorFrame;

/// <summary>The framework's view of one stored world state; the network snapshot derives from it and holds the data.</summary>
public abstract class SnapshotBase
{
    /// <summary>Tick of the state held; -1 while the snapshot holds no state.</summary>
    public int Tick = -1;

    /// <summary>Server time of that tick, seconds.</summary>
    public float ServerTime;

    /// <summary>Newest input tick of the receiving player included in the state; 0 when none.</summary>
    public int AppliedInputTick;

    /// <summary>
    /// Whether this locally predicted state differs from <paramref name="last"/>, the received state for the same
    /// applied input tick. Without a real comparison every prediction counts as missed.
    /// </summary>
    public virtual bool PredictionMissed(SnapshotBase last) => true;
}
