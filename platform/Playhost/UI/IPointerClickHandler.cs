/*
 * Lets a component react to a click, with the pointer's event data.
 */
namespace Playhost;

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
