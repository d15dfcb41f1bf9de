namespace Playhost;

/// <summary>The pointer events <see cref="EventSystem.ExecuteOnly"/> can send.</summary>
public enum PointerEvent
{
    Down,
    Up,
    Click,
    Enter,
    Exit,
    BeginDrag,
    Drag,
    EndDrag,
    Scroll,
}
