/*
 * Converts severities in both directions: the front and the console target map levels to engine
 * types, the engine log handler maps back. The maps are not inverses: Debug becomes Log, which
 * returns as Info, and Exception becomes Error, which stays Error.
 */
using Playhost;
using TQ.Logs.Infrastructure;

namespace TQ.Logs.Playhost;

/// <summary>The maps between record levels and the engine's message kinds.</summary>
public static class PlayhostLogTypeHelper
{
    public static readonly IReadOnlyDictionary<LogLevel, LogType> LogTypeMap = new Dictionary<LogLevel, LogType>
    {
        [LogLevel.Debug] = LogType.Log,
        [LogLevel.Info] = LogType.Log,
        [LogLevel.Warning] = LogType.Warning,
        [LogLevel.Error] = LogType.Error,
    };

    public static readonly IReadOnlyDictionary<LogType, LogLevel> LogLevelMap = new Dictionary<LogType, LogLevel>
    {
        [LogType.Error] = LogLevel.Error,
        [LogType.Assert] = LogLevel.Error,
        [LogType.Exception] = LogLevel.Error,
        [LogType.Warning] = LogLevel.Warning,
        [LogType.Log] = LogLevel.Info,
    };

    /// <summary>
    /// A level missing from the map counts as Log instead of throwing.
    /// </summary>
    public static LogType GetPlayhostLogType(LogLevel logLevel) =>
        LogTypeMap.TryGetValue(logLevel, out var type) ? type : LogType.Log;

    public static LogLevel GetLogManagerLogLevel(LogType logType) =>
        LogLevelMap.TryGetValue(logType, out var level) ? level : LogLevel.Info;
}
