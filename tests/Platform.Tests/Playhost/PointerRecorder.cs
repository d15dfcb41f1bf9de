/*
 * Gives pointer tests behaviours that turn the events they receive into short text lines, so that
 * a test can compare order and target in one list. The list belongs to the current host through
 * PerHost, and both recorders write to it, which keeps their entries in one shared sequence.
 */
using Playhost;

namespace Platform.Tests.Playhost;

/// <summary>Writes every pointer event it gets as "name:event" into <see cref="Log"/>.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public static List<string> Log => PerHost<PointerRecorder, List<string>>.Current;

    public bool ThrowOnClick { get; set; }

    public void OnPointerDown(PointerEventData eventData) => Log.Add($"{Name}:down");

    public void OnPointerUp(PointerEventData eventData) => Log.Add($"{Name}:up");

    public void OnPointerClick(PointerEventData eventData)
    {
        // Recorded before the throw, so a failing click still shows in the log.
        Log.Add($"{Name}:click");
        if (ThrowOnClick)
        {
            throw new InvalidOperationException("click failed");
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Log.Add($"{Name}:enter");

    public void OnPointerExit(PointerEventData eventData) => Log.Add($"{Name}:exit");

    public void OnBeginDrag(PointerEventData eventData) => Log.Add($"{Name}:begindrag");

    /// <summary>
    /// Invariant formatting keeps the decimal separator the same under every culture, so expected
    /// strings such as "a:drag1.5" hold on any machine.
    /// </summary>
    public void OnDrag(PointerEventData eventData) => Log.Add(FormattableString.Invariant($"{Name}:drag{eventData.Position.X}"));

    public void OnEndDrag(PointerEventData eventData) => Log.Add($"{Name}:enddrag");

    public void OnScroll(PointerEventData eventData) => Log.Add(FormattableString.Invariant($"{Name}:scroll{eventData.ScrollDelta.Y}"));
}

/// <summary>Clicks only: what a plain button does.</summary>
public sealed class ClickRecorder : Behaviour, IPointerClickHandler
{
    /// <summary>
    /// Uses PointerRecorder's list, not one of its own, so a test reads both kinds of recorder in
    /// order.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => PointerRecorder.Log.Add($"{Name}:click");
}
