using System.Globalization;
using Engine = Playhost;

namespace QorFrame.Playhost;

public static class DebugExt
{
    public static string FormatInvariant(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Writes the text, formatted in the invariant culture, to the engine's log as an ordinary message.</summary>
    public static void LogFormatInvariant(string format, params object?[] args) => Engine.PlayhostLog.Log(FormatInvariant(format, args));
}
