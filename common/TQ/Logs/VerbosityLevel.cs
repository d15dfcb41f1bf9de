namespace TQ.Logs;

/// <summary>Set of levels for which a formatter writes the caller part.</summary>
[Flags]
public enum VerbosityLevel
{
    None = 0,
    Debug = 1,
    Info = 2,
    Warning = 4,
    Error = 8,
    All = 15,
}
