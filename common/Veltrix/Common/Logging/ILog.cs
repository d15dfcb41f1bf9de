namespace Veltrix.Common.Logging;

/// <summary>A log of the backend libraries; messages are templates with one argument per placeholder.</summary>
public interface ILog
{
    bool IsDebugEnabled { get; }

    bool IsInfoEnabled { get; }

    void Debug(string message);

    void Debug(string message, object[] args);

    void Info(string message, object[] args);

    void Warn(string message);

    void Warn(string message, object[] args);

    void Error(string message);

    void Error(string message, object[] args);

    void Error(string message, Exception exception);

    void Error(string message, Exception exception, object[] args);
}
