using System.Runtime.CompilerServices;
using Veltrix.Common.Logging;

namespace Backend.Tests;

/// <summary>
/// The log factory of the whole test run: every facade log writes into the capture the current test (or async flow)
/// opened, so a class's static log still reaches the test that checks its lines.
/// </summary>
internal sealed class CapturedLog : IDisposable
{
    private static readonly AsyncLocal<CapturedLog?> Current = new();

    private readonly CapturedLog? _previous;
    private readonly List<string> _lines = [];

    private CapturedLog(bool debug)
    {
        Debug = debug;
        _previous = Current.Value;
        Current.Value = this;
    }

    public bool Debug { get; }

    /// <summary>Each line as the level's letter, a space, the message with its arguments filled in.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    [ModuleInitializer]
    internal static void Install() => LogManager.Factory ??= new Factory();

    public static CapturedLog Open(bool debug = true) => new(debug);

    public void Dispose() => Current.Value = _previous;

    private void Add(string level, string message, object[] args, Exception? exception)
    {
        var text = level + " " + LogTemplate.Fill(message, args) + (exception is null ? string.Empty : " | " + exception.Message);
        lock (_lines)
            _lines.Add(text);
    }

    private sealed class Factory : ILogFactory
    {
        public ILog Create(string name) => new Log();
    }

    private sealed class Log : ILog
    {
        public bool IsDebugEnabled => Current.Value?.Debug ?? false;

        public bool IsInfoEnabled => Current.Value is not null;

        public void Debug(string message) => Write("D", message, [], null);

        public void Debug(string message, object[] args) => Write("D", message, args, null);

        public void Info(string message, object[] args) => Write("I", message, args, null);

        public void Warn(string message) => Write("W", message, [], null);

        public void Warn(string message, object[] args) => Write("W", message, args, null);

        public void Error(string message) => Write("E", message, [], null);

        public void Error(string message, object[] args) => Write("E", message, args, null);

        public void Error(string message, Exception exception) => Write("E", message, [], exception);

        public void Error(string message, Exception exception, object[] args) => Write("E", message, args, exception);

        private static void Write(string level, string message, object[] args, Exception? exception) =>
            Current.Value?.Add(level, message, args, exception);
    }
}
