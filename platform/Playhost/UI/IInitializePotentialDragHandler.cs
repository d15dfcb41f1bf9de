namespace Playhost;

/// <summary>Told when a press lands on it or below it, before any drag begins (a scroll view stops gliding).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
