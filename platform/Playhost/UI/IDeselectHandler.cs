/*
 * Lets a component react to losing selection; the call carries no event data.
 */
namespace Playhost;

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}
