/*
 * Names the two ends of a loop run; the default value, zero, names neither.
 */
namespace Lattix;

public enum LoopEvent
{
    BeforeExecute = 1,
    AfterExecute = 2,
}
