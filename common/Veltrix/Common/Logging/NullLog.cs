/*
 * Stands in as a silent log: LogManager.Create returns the shared instance when no factory is set
 * or the factory gives null. A caller that keeps this instance stays silent even if a factory is
 * installed later.
 */
namespace Veltrix.Common.Logging;

/// <summary>The log handed out until a factory is installed: it writes nothing.</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();

    private NullLog()
    {
    }

    /// <summary>
    /// False lets callers such as Lifecycle skip building a message that would be dropped.
    /// </summary>
    public bool IsDebugEnabled => false;

    public bool IsInfoEnabled => false;

    public void Debug(string message)
    {
    }

    public void Debug(string message, object[] args)
    {
    }

    public void Info(string message, object[] args)
    {
    }

    public void Warn(string message)
    {
    }

    public void Warn(string message, object[] args)
    {
    }

    public void Error(string message)
    {
    }

    public void Error(string message, object[] args)
    {
    }

    public void Error(string message, Exception exception)
    {
    }

    public void Error(string message, Exception exception, object[] args)
    {
    }
}
