using System.Globalization;
using Playhost;
using TQ.Logs.Infrastructure;

namespace TQ.Logs.Playhost;

/// <summary>The engine log handler installed by the front: routes every engine log call into the client log.</summary>
public sealed class LogManagerLogHandler : ILogHandler
{
    public void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args)
    {
        var (file, member) = TryGetCallerFromContext(context);
        LogManager.Log(PlayhostLogTypeHelper.GetLogManagerLogLevel(logType), Format(format, args), false, null, null,
            null, file ?? string.Empty, member ?? string.Empty, 0);
    }

    public void LogException(Exception exception, PlayhostObject? context)
    {
        var (file, member) = TryGetCallerFromContext(context);
        LogManager.Log(LogLevel.Error, null, false, exception, null, null, file ?? string.Empty, member ?? string.Empty, 0);
    }

    /// <summary>For a live behaviour: its type's short name as the file and the object's name as the member.</summary>
    public static (string? File, string? Member) TryGetCallerFromContext(PlayhostObject? context) =>
        context is Behaviour behaviour && PlayhostObject.IsAlive(behaviour)
            ? (behaviour.GetType().Name, behaviour.Name)
            : (null, null);

    private static string Format(string? format, object?[]? args)
    {
        if (format is null)
        {
            return string.Empty;
        }

        if (args is null || args.Length == 0)
        {
            return format;
        }

        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException)
        {
            // A broken format from engine code must not lose the message.
            return format;
        }
    }
}
