/*
 * Lets a component react to scrolling, which arrives as the same PointerEventData that presses
 * use.
 */
namespace Playhost;

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
