namespace QorFrame;

public interface IQFLogger
{
    /// <summary>Logs a composite format text with its arguments.</summary>
    void Log(QFLogLevel level, string format, params object?[] args);
}
