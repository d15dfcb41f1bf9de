/*
 * Lets a component finish or undo drag state when the drag ends.
 */
namespace Playhost;

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
