namespace Playhost;

/// <summary>Kinds of engine log messages; the numbers are part of the engine's contract.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
