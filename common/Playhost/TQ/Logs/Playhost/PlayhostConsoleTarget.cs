/*
 * Replays records on the handler LogManager saved at start-up; going through the one it installed
 * would feed them back into LogManager.
 */
using Playhost;
using TQ.Logs.Infrastructure;

namespace TQ.Logs.Playhost;

/// <summary>Writes records to the engine console through the handler the front replaced.</summary>
public sealed class PlayhostConsoleTarget : ILogTarget
{
    public void Log(IReadOnlyList<LogInfo> logInfos)
    {
        foreach (var logInfo in logInfos)
        {
            Log(logInfo);
        }
    }

    public void Log(LogInfo logInfo)
    {
        var handler = LogManager.DefaultPlayhostLogHandler;
        // Null until LogManager has been initialized; the record is then dropped.
        if (handler is null)
        {
            return;
        }

        var type = PlayhostLogTypeHelper.GetPlayhostLogType(logInfo.LogLevel);
        var text = logInfo.ToString();
        if (string.IsNullOrEmpty(logInfo.StackTrace))
        {
            // Passing the text as an argument keeps braces inside it from being parsed as
            // placeholders.
            handler.LogFormat(type, logInfo.PlayhostContext, "{0}", text);
        }
        else
        {
            handler.LogFormat(type, logInfo.PlayhostContext, "{0}\n{1}", text, logInfo.StackTrace);
        }
    }
}
