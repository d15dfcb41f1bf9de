using System.Numerics;
using Vantor.Foundation;
using Vantor.Foundation.Diagnostics;

namespace Vantor.Server.Hosting;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Keeps the battle's log lines in memory and writes them to the command's server log under its logger's name;
/// drawing is dropped.
/// </summary>
public sealed class CollectingDebugger : IDebugger
{
    /// <summary>The logger name of the battle's own lines: the game state, its systems and the network logger.</summary>
    public const string BattleLogger = "battle";

    /// <summary>The logger name of the frame framework's lines.</summary>
    public const string FrameworkLogger = "framework";

    private readonly List<(LogLevel Level, string Message)> _lines;
    private readonly string _logger;

    public CollectingDebugger()
        : this([], BattleLogger)
    {
    }

    private CollectingDebugger(List<(LogLevel Level, string Message)> lines, string logger)
    {
        _lines = lines;
        _logger = logger;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    public IEnumerable<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> Warnings => _lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    /// <summary>The hooks of a battle session: this debugger, and the framework's lines kept here under their own logger.</summary>
    public BattleDebugHooks Hooks => new() { Debugger = this, FrameworkLogger = new DebuggerFrameworkLogger(new CollectingDebugger(_lines, FrameworkLogger)) };

    public void LogInfo(string message) => Add(LogLevel.Info, message);

    public void LogWarning(string message) => Add(LogLevel.Warning, message);

    public void LogError(string message) => Add(LogLevel.Error, message);

    public void DrawDurableLine(Vector3 origin, Vector3 target, Color color, float duration)
    {
    }

    public void Clear() => _lines.Clear();

    private void Add(LogLevel level, string message)
    {
        _lines.Add((level, message));
        ServerLog.Current?.Write(level, _logger, message);
    }
}
