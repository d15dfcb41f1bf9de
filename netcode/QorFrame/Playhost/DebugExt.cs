/*
 * Formats text with the invariant culture, so numbers and dates do not change with the machine's
 * locale, and can pass the result to the engine's plain log.
 */
using System.Globalization;

namespace QorFrame.Playhost;

public static class DebugExt
{
    public static string FormatInvariant(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    public static void LogFormatInvariant(this IPlayhostLog log, string format, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(log);
        log.Log(FormatInvariant(format, args));
    }
}
