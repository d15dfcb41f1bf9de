namespace Playhost;

/// <summary>One message delivered to the engine's log listeners.</summary>
public readonly record struct LogMessage(string Text, string StackTrace, LogType Type, bool OnMainThread);
