namespace QorFrame;

public static class QFLoggerUtils
{
    /// <summary>Forwards to <see cref="IQFLogger.Log"/>; does nothing without a logger.</summary>
    public static void LogSafe(IQFLogger? logger, QFLogLevel level, string format, params object?[] args)
    {
        logger?.Log(level, format, args);
    }
}
