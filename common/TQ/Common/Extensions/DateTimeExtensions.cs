namespace TQ.Common.Extensions;

public static class DateTimeExtensions
{
    public static readonly DateTime BeginingTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Whole seconds since 1970-01-01 UTC, truncated toward zero and saturated to 32 bits.</summary>
    public static int GetUnixTimeStamp(this DateTime utcTime)
    {
        if (utcTime.Kind == DateTimeKind.Local)
            utcTime = utcTime.ToUniversalTime();
        var seconds = (utcTime.Ticks - BeginingTime.Ticks) / TimeSpan.TicksPerSecond;
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }

    public static int GetUnixTimeStamp() => DateTime.UtcNow.GetUnixTimeStamp();
}
