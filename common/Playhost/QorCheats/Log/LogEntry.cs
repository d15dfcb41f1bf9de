using Playhost;

namespace QorCheats.Log;

/// <summary>One line of the cheat console's log.</summary>
public readonly record struct LogEntry(LogType Type, string? Message, string? Stacktrace);
