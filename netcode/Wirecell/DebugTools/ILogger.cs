namespace Wirecell.DebugTools;

/// <summary>Where the transport reports socket errors before it raises them.</summary>
public interface ILogger
{
    void Exception(Exception exception);
}
