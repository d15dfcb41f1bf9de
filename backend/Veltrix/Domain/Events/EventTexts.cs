using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Events;

/// <summary>Value texts of the events' log forms.</summary>
internal static class EventTexts
{
    /// <summary>"Some(value)" with the value in the invariant culture, or "None()".</summary>
    public static string Optional<T>(Option<T> value) =>
        value.TryGetValue(out var held) ? string.Format(CultureInfo.InvariantCulture, "Some({0})", held) : "None()";
}
