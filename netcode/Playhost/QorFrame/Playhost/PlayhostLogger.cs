/*
 * Formats each message in the invariant culture, then picks the engine call by level: warnings and
 * errors have their own, and any other level goes out as an ordinary message.
 */
using Engine = Playhost;

namespace QorFrame.Playhost;

/// <summary>The framework logger over the engine's log.</summary>
public sealed class PlayhostLogger : IQFLogger
{
    public void Log(QFLogLevel level, string format, params object?[] args)
    {
        var text = DebugExt.FormatInvariant(format, args);
        switch (level)
        {
            case QFLogLevel.Warning:
                Engine.PlayhostLog.LogWarning(text);
                break;
            case QFLogLevel.Error:
                Engine.PlayhostLog.LogError(text);
                break;
            default:
                Engine.PlayhostLog.Log(text);
                break;
        }
    }
}
