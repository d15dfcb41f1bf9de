/*
 * Lets a component react to the start of a drag, with the pointer's event data.
 */
namespace Playhost;

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
