namespace Wirecell.DebugTools;

/// <summary>A logger that drops everything.</summary>
public sealed class LoggerStub : ILogger
{
    public static readonly LoggerStub Instance = new();

    public void Exception(Exception exception)
    {
    }
}
