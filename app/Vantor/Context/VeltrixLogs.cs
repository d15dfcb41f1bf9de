using Veltrix.Common.Logging;

namespace Vantor.Context;

/// <summary>
/// One backend logger over the client log, tagged with the name the facade asked for. Message templates are written
/// with their values in place ("Session 7 opened from 127.0.0.1:5"), so a line never stands with its placeholders
/// unfilled. Debug records are not written.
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

    public void Info(string message, object[] args) => _trace.Info(LogTemplate.Fill(message, args), callerMemberName: "Info");

    public void Warn(string message) => _trace.Warning(message, callerMemberName: "Warn");

    public void Warn(string message, object[] args) => _trace.Warning(LogTemplate.Fill(message, args), callerMemberName: "Warn");

    public virtual void Warn(string message, Exception exception) =>
        _trace.Warning(message + "  " + exception?.Message, callerMemberName: "Warn");

    public virtual void Warn(string message, Exception exception, object[] args) =>
        _trace.Warning(LogTemplate.Fill(message, args) + "   " + exception?.Message, callerMemberName: "Warn");

    public void Error(string message) => _trace.Error(message, callerMemberName: "Error");

    public void Error(string message, object[] args) => _trace.Error(LogTemplate.Fill(message, args), callerMemberName: "Error");

    public void Error(string message, Exception exception) =>
        _trace.Error(message + " " + exception?.Message, callerMemberName: "Error");

    public void Error(string message, Exception exception, object[] args) =>
        _trace.Error(LogTemplate.Fill(message, args) + "  " + exception?.Message, callerMemberName: "Error");
}
