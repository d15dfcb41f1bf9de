/*
 * Lets a component react when the pointer comes onto it, the counterpart of IPointerExitHandler.
 */
namespace Playhost;

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
