namespace Lattix;

/// <summary>The frame loop: its loop data is the duration of the tick.</summary>
public class Loop : Loop<TimeDelta>
{
    /// <summary>Runs the systems with <paramref name="timeDelta"/> seconds as the tick duration.</summary>
    public void Execute(float timeDelta)
    {
        LoopData.Value = timeDelta;
        Execute();
    }
}
