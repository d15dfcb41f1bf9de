/*
 * Lets a component drop its hover state when the pointer leaves it.
 */
namespace Playhost;

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
