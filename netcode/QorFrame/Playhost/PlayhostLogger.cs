/*
 * Formats each message with the invariant culture, then picks the engine log method from the
 * level.
 */
namespace QorFrame.Playhost;

/// <summary>The framework logger over the engine's log.</summary>
public sealed class PlayhostLogger : IQFLogger
{
    private readonly IPlayhostLog _log;

    public PlayhostLogger(IPlayhostLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    public void Log(QFLogLevel level, string format, params object?[] args)
    {
        // Literal braces must be doubled even when there are no arguments, or string.Format throws
        // before anything is logged.
        var text = DebugExt.FormatInvariant(format, args);
        switch (level)
        {
            case QFLogLevel.Warning:
                _log.LogWarning(text);
                break;
            case QFLogLevel.Error:
                _log.LogError(text);
                break;
            // Debug and Info both end here, so the engine's log receives them alike.
            default:
                _log.Log(text);
                break;
        }
    }
}
