using Veltrix.Common.Logging;

namespace Vantor.Context;

/// <summary>
/// One backend logger over the client log, tagged with the name the facade asked for. Message templates are written
/// as they are, placeholders included, followed by their arguments by name ("(session=7, remote=127.0.0.1:5)"), so a
/// line never stands with its values missing. Debug records are not written.
/// </summary>
public class VeltrixLogs : ILog
{
    private readonly Trace _trace;

    public VeltrixLogs(string name) => _trace = new Trace(name);

    public bool IsDebugEnabled => true;

    public bool IsInfoEnabled => true;

    public void Debug(string message)
    {
    }

    public void Debug(string message, object[] args)
    {
    }

    public virtual void Info(string message) => _trace.Info(message, callerMemberName: "Info");

    public void Info(string message, object[] args) => _trace.Info(WithValues(message, args), callerMemberName: "Info");

    public void Warn(string message) => _trace.Warning(message, callerMemberName: "Warn");

    public void Warn(string message, object[] args) => _trace.Warning(WithValues(message, args), callerMemberName: "Warn");

    public virtual void Warn(string message, Exception exception) =>
        _trace.Warning(message + "  " + exception?.Message, callerMemberName: "Warn");

    public virtual void Warn(string message, Exception exception, object[] args) =>
        _trace.Warning(message + "   " + exception?.Message + Values(message, args), callerMemberName: "Warn");

    public void Error(string message) => _trace.Error(message, callerMemberName: "Error");

    public void Error(string message, object[] args) => _trace.Error(WithValues(message, args), callerMemberName: "Error");

    public void Error(string message, Exception exception) =>
        _trace.Error(message + " " + exception?.Message, callerMemberName: "Error");

    public void Error(string message, Exception exception, object[] args) =>
        _trace.Error(message + "  " + exception?.Message + Values(message, args), callerMemberName: "Error");

    /// <summary>The template followed by each placeholder's name and argument in order; an argument past the names is named by its place.</summary>
    public static string WithValues(string message, object?[]? args) => message + Values(message, args);

    // " (name=value, ...)" of the template's placeholders, or nothing without arguments.
    private static string Values(string message, object?[]? args)
    {
        if (args is not { Length: > 0 })
        {
            return string.Empty;
        }

        var text = new System.Text.StringBuilder(" (");
        var at = 0;
        for (var i = 0; i < args.Length; i++)
        {
            var open = at < message.Length ? message.IndexOf('{', at) : -1;
            var close = open < 0 ? -1 : message.IndexOf('}', open + 1);
            string name;
            if (close > open + 1)
            {
                name = message[(open + 1)..close];
                at = close + 1;
            }
            else
            {
                name = "arg" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                at = message.Length;
            }

            text.Append(i == 0 ? string.Empty : ", ").Append(name).Append('=')
                .Append(Convert.ToString(args[i], System.Globalization.CultureInfo.InvariantCulture) ?? "null");
        }

        return text.Append(')').ToString();
    }
}
