/*
 * Severity levels whose numbers do not rank them: Warning is 0, hence the default value.
 */
namespace QorFrame;

public enum QFLogLevel
{
    Warning = 0,
    Error = 1,
    Debug = 2,
    Info = 3,
}
