namespace Veltrix.Domain.Model;

/// <summary>The operation time as the entities that stamp dates with an offset need it.</summary>
internal static class OperationTime
{
    /// <summary>
    /// The time as a date with offset. Operation times are UTC: an unspecified kind is read as UTC rather than as the
    /// machine's local time, so the same operation stamps the same instant everywhere.
    /// </summary>
    public static DateTimeOffset ToOffset(DateTime time) =>
        time.Kind == DateTimeKind.Local ? new DateTimeOffset(time) : new DateTimeOffset(DateTime.SpecifyKind(time, DateTimeKind.Utc));
}
