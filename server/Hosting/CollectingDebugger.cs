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

/// <summary>Keeps the battle's log lines in memory; drawing is dropped.</summary>
public sealed class CollectingDebugger : IDebugger
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    /// <summary>Echoes lines of this level and above to the console's error stream; none when null.</summary>
    public LogLevel? Echo { get; set; }

    public IEnumerable<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public IEnumerable<string> Warnings => _lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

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
        if (Echo is { } echo && level >= echo)
        {
            Console.Error.WriteLine(level + ": " + message);
        }
    }
}
