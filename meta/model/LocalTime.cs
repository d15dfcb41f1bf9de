namespace Vantor.Meta.Model;

/// <summary>
/// Day boundaries in the local time of the machine that runs a rule. A scope may name another zone for the code it
/// runs (tests fix one), without touching other threads.
/// </summary>
public static class LocalTime
{
    private static readonly AsyncLocal<TimeZoneInfo?> Scoped = new();

    public static TimeZoneInfo Zone => Scoped.Value ?? TimeZoneInfo.Local;

    /// <summary>Counts local days in <paramref name="zone"/> until the scope is disposed.</summary>
    public static IDisposable Use(TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var previous = Scoped.Value;
        Scoped.Value = zone;
        return new Restore(previous);
    }

    /// <summary>The local midnight that starts the day of <paramref name="now"/>, with the local offset of that moment.</summary>
    public static DateTimeOffset Midnight(DateTimeOffset now) => At(TimeZoneInfo.ConvertTime(now, Zone).Date);

    public static DateTimeOffset NextMidnight(DateTimeOffset now) => At(TimeZoneInfo.ConvertTime(now, Zone).Date.AddDays(1));

    public static DateTimeOffset ToLocal(DateTimeOffset time) => TimeZoneInfo.ConvertTime(time, Zone);

    /// <summary>A local wall time as a time point with its local offset.</summary>
    public static DateTimeOffset At(DateTime localTime)
    {
        var unspecified = DateTime.SpecifyKind(localTime, DateTimeKind.Unspecified);
        return new DateTimeOffset(unspecified, Zone.GetUtcOffset(unspecified));
    }

    private sealed class Restore(TimeZoneInfo? previous) : IDisposable
    {
        public void Dispose() => Scoped.Value = previous;
    }
}
