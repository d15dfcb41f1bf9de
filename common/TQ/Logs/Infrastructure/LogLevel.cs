namespace TQ.Logs.Infrastructure;

/// <summary>Severity of a record; higher is more severe.</summary>
public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}
