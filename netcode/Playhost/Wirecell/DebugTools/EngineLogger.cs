namespace Wirecell.DebugTools;

/// <summary>The transport's logger over the engine's log, which the client log takes over once a host sets it up.</summary>
public sealed class EngineLogger : ILogger
{
    public static readonly EngineLogger Instance = new();

    public void Exception(Exception exception) => global::Playhost.PlayhostLog.LogException(exception);
}
