namespace Wirecell;

/// <summary>The system's millisecond uptime counter.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public int Ticks => Environment.TickCount;
}
