namespace Vantor.Foundation.Diagnostics;

/// <summary>Writes to a debugger with the owner's simple type name in square brackets before every message.</summary>
public readonly struct DebuggerTrace<T>
{
    private static readonly string Prefix = "[" + SimpleName(typeof(T)) + "] ";

    private readonly IDebugger _debugger;

    public DebuggerTrace(IDebugger debugger) => _debugger = debugger;

    public void Info(string message) => _debugger.LogInfo(Prefix + message);

    public void Warning(string message) => _debugger.LogWarning(Prefix + message);

    public void Error(string message) => _debugger.LogError(Prefix + message);

    /// <summary>The debugger has no debug level: debug messages go out as information.</summary>
    public void Debug(string message) => _debugger.LogInfo(Prefix + message);

    private static string SimpleName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return tick < 0 ? name : name[..tick];
    }
}
