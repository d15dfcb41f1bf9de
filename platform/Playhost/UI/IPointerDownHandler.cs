/*
 * Lets a component react to the press itself, separately from release and click.
 */
namespace Playhost;

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
