using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Model;

/// <summary>A half-open interval of time: its start is inside, its end is not.</summary>
public readonly struct DateRange : IEquatable<DateRange>
{
    public DateRange(DateTime start, DateTime end)
    {
        Ensure.That(start <= end, "Date range start can't be after its end.");
        Start = start;
        End = end;
    }

    public DateTime Start { get; }

    public DateTime End { get; }

    public bool Contains(DateTime date) => Start <= date && date < End;

    // Points in time compare by their ticks; the time-zone kind is not compared.
    public bool Equals(DateRange other) => Start == other.Start && End == other.End;

    public override bool Equals(object? obj) => obj is DateRange other && Equals(other);

    public override int GetHashCode() => unchecked((Start.GetHashCode() * 397) ^ End.GetHashCode());

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "DateRange: [{0:yyyyMMdd HH:mm:ss}, {1:yyyyMMdd HH:mm:ss})", Start, End);

    public static bool operator ==(DateRange left, DateRange right) => left.Equals(right);

    public static bool operator !=(DateRange left, DateRange right) => !left.Equals(right);
}
