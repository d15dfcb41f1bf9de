namespace Vantor.Foundation;

/// <summary>Counters shared with the host.</summary>
public sealed class MetricsRegistry
{
    /// <summary>Human players.</summary>
    public int ActiveUsers;

    /// <summary>Bot players.</summary>
    public int BotsCount;

    /// <summary>Kept by the host.</summary>
    public int TotalTickStutters;
}
