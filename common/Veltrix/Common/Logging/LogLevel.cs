/*
 * Ranks log levels by severity; LogCompanion.Message has no case for Off and so writes nothing for
 * it.
 */
namespace Veltrix.Common.Logging;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Off = 4,
}
