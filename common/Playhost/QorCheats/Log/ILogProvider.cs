namespace QorCheats.Log;

/// <summary>The cheat console's source of log lines.</summary>
public interface ILogProvider
{
    event Action? Changed;

    IReadOnlyList<LogEntry> LogEntries { get; }

    void Clear();
}
