namespace QorFrame.Input;

public interface IPlayerInputQueue
{
    /// <summary>The newest input tick applied or passed over; on a server it only rises.</summary>
    int LastAppliedInput { get; }

    /// <summary>Ticks by which the application of inputs is delayed; the queue keeps it, the connection sets a new one.</summary>
    int TimePad { get; set; }

    /// <summary>Ticks in a row a late input may hold the application back, growing the pad; 0 never.</summary>
    int MaxLateWait { get; set; }

    /// <summary>The time of the input stored for exactly <paramref name="tick"/>; 0 when there is none.</summary>
    float GetInputTime(int tick);
}
