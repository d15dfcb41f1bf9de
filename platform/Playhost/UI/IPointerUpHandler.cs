/*
 * Lets a component react to the pointer's release, the counterpart of IPointerDownHandler.
 */
namespace Playhost;

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
