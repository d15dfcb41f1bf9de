/*
 * Lets a component react to gaining selection; like OnDeselect, the call carries no event data.
 */
namespace Playhost;

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}
