/*
 * Lets an implementer be told which end of a loop run is reached.
 */
namespace Lattix;

public interface ILoopEventListener
{
    void OnEvent(LoopEvent loopEvent);
}
