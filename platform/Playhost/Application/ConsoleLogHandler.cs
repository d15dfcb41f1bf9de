/*
 * Turns engine log calls into console text and then passes the message to
 * PlayhostLog.CallLogCallback, so listeners run after the line is written. Both entry points leave
 * the choice of stream to Write.
 */
using System.Globalization;

namespace Playhost;

/// <summary>Writes engine log calls to the process console and notifies the listeners.</summary>
internal sealed class ConsoleLogHandler : ILogHandler
{
    public void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args)
    {
        // Without arguments the format is taken literally, so a text such as "{x}" cannot fail as
        // a format string.
        var text = args.Length == 0 ? format : string.Format(CultureInfo.CurrentCulture, format, args);
        Write(logType, text);
        PlayhostLog.CallLogCallback(text, string.Empty, logType, Application.IsMainThread);
    }

    public void LogException(Exception exception, PlayhostObject? context)
    {
        Write(LogType.Exception, exception.ToString());
        PlayhostLog.CallLogCallback(exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception,
            Application.IsMainThread);
    }

    private static void Write(LogType logType, string text)
    {
        var writer = logType == LogType.Log ? Console.Out : Console.Error;
        writer.WriteLine(text);
    }
}
