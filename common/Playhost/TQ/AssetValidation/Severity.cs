/*
 * Grades asset checks in rising order, from Info at 0 to Error at 2.
 */
namespace TQ.AssetValidation;

public enum Severity
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
