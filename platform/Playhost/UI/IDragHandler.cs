/*
 * Lets a component follow a drag through the pointer data passed to it.
 */
namespace Playhost;

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
