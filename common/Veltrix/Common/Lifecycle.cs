using System.Diagnostics;
using Veltrix.Common.Logging;

namespace Veltrix.Common;

/// <summary>Times one operation through named steps and logs its begin, steps, end and failure.</summary>
public class Lifecycle
{
    private readonly Lock _lock = new();
    private readonly List<LifecycleStep> _steps = [];
    private Stopwatch? _stopwatch;

    public Lifecycle(ILog log, LogEntry logEntry)
    {
        Log = log;
        LogEntry = logEntry;
    }

    protected ILog Log { get; }

    public LogEntry LogEntry { get; }

    /// <summary>The steps recorded so far, in order, each with its time since the first.</summary>
    public IReadOnlyList<LifecycleStep> Steps
    {
        get
        {
            lock (_lock)
                return _steps.ToArray();
        }
    }

    public void Begin()
    {
        RegisterStep("Begin");
        if (Log.IsDebugEnabled)
            Log.Debug("Begin (" + LogEntry.Keys + ")", LogEntry.Values);
    }

    public void RegisterStep(string description) => RegisterStep(description, Option<LogLevel>.None);

    public void RegisterStep(string description, Option<LogLevel> writeToLog)
    {
        lock (_lock)
        {
            if (_stopwatch is null)
            {
                // The first step only starts the clock.
                _stopwatch = Stopwatch.StartNew();
                _steps.Add(new LifecycleStep(description, TimeSpan.Zero));
                return;
            }

            _steps.Add(new LifecycleStep(description, _stopwatch.Elapsed));
        }

        if (writeToLog.TryGetValue(out var level))
            LogCompanion.Message(Log, level, description + " (" + LogEntry.Keys + ")", LogEntry.Values);
    }

    public void End()
    {
        RegisterStep("End");
        var stopwatch = _stopwatch!;
        stopwatch.Stop();
        if (!Log.IsDebugEnabled)
            return;
        var entry = LogEntry.And("elapsed_total", stopwatch.Elapsed);
        Log.Debug("End (" + entry.Keys + ")", entry.Values);
    }

    public void Error(Exception exception)
    {
        RegisterStep("Error");
        Log.Error("Error", exception);
    }

    /// <summary>The operation failed in a way its caller handles: one line at Warning, without a stack.</summary>
    public void Failed(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        RegisterStep("Error");
        Log.Warn("Failed (" + LogEntry.Keys + "): {reason}", [.. LogEntry.Values, exception.Message]);
    }
}
