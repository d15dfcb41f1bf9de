namespace Playhost;

/// <summary>Receives every call made to the engine's log.</summary>
public interface ILogHandler
{
    void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args);

    void LogException(Exception exception, PlayhostObject? context);
}
