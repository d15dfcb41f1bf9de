/*
 * Input samples become handler calls here in one pass per sample: a hit test, then hover, then the
 * press state. Process feeds the samples to Handle, which keeps one PointerEventData per pointer
 * id; the targets found at Down are stored in it and reused by the later moves and the Up. Hit
 * testing has two matching walks of the hierarchy: Visit keeps only the last hit for Raycast,
 * Gather lists them all for CollectHits. The pointers, the selection and the scratch lists belong
 * to the current host's State.
 */
namespace Playhost;

/// <summary>
/// Turns pointer samples into user-interface events: one hit test per sample over the canvases from the top,
/// then Down, Up, Click, BeginDrag, Drag, EndDrag, Enter, Exit and Scroll sent to the first object up the hierarchy
/// that handles each. A drag starts once the pointer has moved <see cref="DragThreshold"/> pixels from the press.
/// A failing handler is logged and the others still run. Main thread only.
/// </summary>
public static class EventSystem
{
    public const float DragThreshold = 5;

    /// <summary>
    /// Looked up again on each access, so the state follows whichever host is current.
    /// </summary>
    private static State Current => Host.Current.EventState;

    private static Dictionary<int, PointerEventData> Pointers => Current.Pointers;

    private static List<SceneObject> Chain => Current.Chain;

    private static List<RaycastResult> AllHits => Current.AllHits;

    /// <summary>How many clicks were sent to a handler so far, and the object the last one went to.</summary>
    public static (long Count, SceneObject? Target) LastClick => (Current.Clicks, Current.LastClicked);

    /// <summary>The selected object: set by a press on a <see cref="Selectable"/>, cleared by a press elsewhere.</summary>
    public static SceneObject? CurrentSelectedObject => Dead(Current.Selected) ? null : Current.Selected;

    /// <summary>Moves the selection, telling the old object it lost it and the new one it has it.</summary>
    public static void SetSelectedObject(SceneObject? selected)
    {
        // Read through the property, so a destroyed selection counts as none and is sent no
        // deselect.
        var old = CurrentSelectedObject;
        if (ReferenceEquals(old, selected))
        {
            return;
        }

        // Stored before either side is told, so a handler that reads the selection already sees
        // the new object.
        Current.Selected = selected;
        if (old is not null)
        {
            Notify(old, select: false);
        }

        // A deselect handler may itself move the selection. If A loses it to B and A's handler
        // selects C, the nested call has already told C, and Selected no longer equals B, so B
        // gets no select.
        if (selected is not null && ReferenceEquals(Current.Selected, selected))
        {
            Notify(selected, select: true);
        }
    }

    /// <summary>Handles this frame's pointer samples and wheel from <see cref="Input"/>.</summary>
    public static void Process()
    {
        var samples = Input.PointerSamples;
        for (var i = 0; i < samples.Length; i++)
        {
            Handle(samples[i]);
        }

        var scroll = Input.MouseScrollDelta;
        if (scroll != Vector2.Zero)
        {
            // The wheel travels on pointer 0's data, shared with the samples of that id, so its
            // current raycast is overwritten with the hit under the mouse.
            var data = PointerFor(0);
            data.ScrollDelta = scroll;
            data.PointerCurrentRaycast = Raycast(Input.MousePosition);
            Execute(data.PointerCurrentRaycast, data, Kind.Scroll);
            // Zeroed after sending, so later events of pointer 0 do not carry this frame's wheel.
            data.ScrollDelta = Vector2.Zero;
        }
    }

    /// <summary>Sends the events one sample causes.</summary>
    public static void Handle(PointerSample sample)
    {
        var data = PointerFor(sample.PointerId);
        // Must come before Position is overwritten: a move from (10, 10) to (14, 13) gives (4, 3),
        // while the other order would give zero.
        data.Delta = sample.Position - data.Position;
        data.Position = sample.Position;
        var hit = Raycast(sample.Position);
        data.PointerCurrentRaycast = hit;
        // Runs before the press handling, so an object gets its Enter ahead of a Down caused by
        // the same sample.
        UpdateHover(data, hit);

        switch (sample.Kind)
        {
            // A second Down during a press matches no case, nor does a Move or Up without one;
            // such samples only update position, raycast and hover.
            case PointerSampleKind.Down when !data.Pressed:
                data.Pressed = true;
                data.PressPosition = sample.Position;
                data.Dragging = false;
                // Selection moves before Down is sent, so the old object's deselect runs ahead of
                // the new press. Null from FindSelectable clears it.
                SetSelectedObject(FindSelectable(hit));
                // Resolved before Down is sent, so a Down handler that changes the hierarchy does
                // not alter which object the press may click.
                data.ClickTarget = FindHandler(hit, Kind.Click);
                // This object is later sent Up. Where nothing up the hierarchy handles Down, the
                // click target takes its place.
                data.PointerPress = Execute(hit, data, Kind.Down) ?? data.ClickTarget;
                data.PointerDrag = FindHandler(hit, Kind.Drag);
                if (data.PointerDrag is { } drag)
                {
                    // Sent at the press, before any movement, so the drag target hears of it even
                    // when no drag follows.
                    ExecuteOn(drag, data, Kind.InitializePotentialDrag);
                }

                break;
            case PointerSampleKind.Move when data.Pressed:
                MoveWhilePressed(data);
                break;
            case PointerSampleKind.Up when data.Pressed:
                // The Up may carry movement no Move sample reported. With a drag target, a press
                // at (0, 0) released at (10, 0) still sends BeginDrag and Drag here, then Up and
                // EndDrag from Release, and no Click.
                if (data.Delta != Vector2.Zero)
                {
                    MoveWhilePressed(data);
                }

                Release(data, hit);
                break;
        }
    }

    /// <summary>
    /// The topmost raycast target under the screen point, or null. A canvas whose object carries a
    /// <see cref="GraphicRaycaster"/> is hit only through it, and not at all while it is disabled.
    /// </summary>
    public static SceneObject? Raycast(Vector2 screenPoint)
    {
        // Visit reports through this field and leaves it alone on a miss, so an earlier result
        // must be cleared first.
        Current.Hit = null;
        var canvases = SceneDraw.SortCanvases();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var raycaster = canvases[i].SceneObject.GetComponent<GraphicRaycaster>();
            if (raycaster is not null)
            {
                if (!raycaster.IsEnabled)
                {
                    continue;
                }

                AllHits.Clear();
                raycaster.Raycast(screenPoint, AllHits);
                if (AllHits.Count > 0)
                {
                    // The first result is taken as the front-most, the order CollectHits produces;
                    // it is read before the shared list is cleared.
                    Current.Hit = AllHits[0].SceneObject;
                    AllHits.Clear();
                    return Current.Hit;
                }

                continue;
            }

            Visit(canvases[i].SceneObject, screenPoint, null);
            if (Current.Hit is not null)
            {
                return Current.Hit;
            }
        }

        return Current.Hit;
    }

    /// <summary>
    /// Appends every raycast target under the point, front-most first, over all canvases; each canvas with a
    /// <see cref="GraphicRaycaster"/> appends through it (a raycaster may also filter what earlier ones appended).
    /// </summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var canvases = SceneDraw.SortCanvases();
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            var raycaster = canvas.SceneObject.GetComponent<GraphicRaycaster>();
            if (raycaster is not null)
            {
                if (raycaster.IsEnabled)
                {
                    raycaster.Raycast(screenPoint, results);
                }

                continue;
            }

            CollectHits(canvas, screenPoint, results, null);
        }
    }

    /// <summary>Appends the canvas's targets under the point, front-most first.</summary>
    internal static void CollectHits(Canvas canvas, Vector2 point, List<RaycastResult> results, GraphicRaycaster? module)
    {
        // Gather appends in drawing order, parents before children, so the new part is reversed.
        // Only entries from this index on are turned: two earlier results followed by A, B, C end
        // as the same two, then C, B, A.
        var start = results.Count;
        Gather(canvas.SceneObject, point, null, false, results, canvas.SortingOrder, module);
        results.Reverse(start, results.Count - start);
    }

    /// <summary>Sends one pointer event to the object's own handlers, without looking at its parents.</summary>
    public static void ExecuteOnly(SceneObject target, PointerEventData data, PointerEvent kind)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(data);
        if (!target.IsDestroyed)
        {
            // The cast goes by number, so the two enums must keep their members in step or another
            // event would be sent.
            ExecuteOn(target, data, (Kind)kind);
        }
    }

    /// <summary>Forgets every pointer's press, drag and hover (the window lost focus).</summary>
    internal static void ForgetPointers()
    {
        // Handlers are told nothing: no Up, EndDrag, Exit or deselect is sent. The click count and
        // the last clicked object stay.
        Pointers.Clear();
        Current.Hit = null;
        Current.Selected = null;
    }

    /// <summary>
    /// An entry is made at a pointer's first use and kept until ForgetPointers, which is how the
    /// last position and hover reach the next sample.
    /// </summary>
    private static PointerEventData PointerFor(int id)
    {
        if (!Pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(id);
            Pointers.Add(id, data);
        }

        return data;
    }

    private static void MoveWhilePressed(PointerEventData data)
    {
        // A drag target destroyed during the press is dropped for the rest of it. Dragging keeps
        // its value, so a drag already begun still rules out a click.
        if (Dead(data.PointerDrag))
        {
            data.PointerDrag = null;
        }

        // Without a drag target Dragging is not set, so the pointer may travel any distance and
        // still click if it is released over the same click target.
        if (data.PointerDrag is null)
        {
            return;
        }

        if (!data.Dragging)
        {
            var d = data.Position - data.PressPosition;
            // Squared lengths are compared to spare a root, and the threshold itself counts: a
            // move of (3, 4) gives 25, which is not below 25, so the drag starts. Once started,
            // moving back towards the press does not end it.
            if (d.X * d.X + d.Y * d.Y < DragThreshold * DragThreshold)
            {
                return;
            }

            data.Dragging = true;
            Execute(data.PointerDrag, data, Kind.BeginDrag, walkUp: false);
        }

        // The sample that crosses the threshold sends both BeginDrag and Drag.
        Execute(data.PointerDrag, data, Kind.Drag, walkUp: false);
    }

    /// <summary>
    /// The order is Up, Click, EndDrag. The press fields are reset only after all three, so
    /// handlers can still read them, for example Dragging during Up.
    /// </summary>
    private static void Release(PointerEventData data, SceneObject? hit)
    {
        if (!Dead(data.PointerPress))
        {
            Execute(data.PointerPress, data, Kind.Up, walkUp: false);
        }

        // A click needs a press without a drag and a release that resolves to the same handler.
        // Pressing a button's label and releasing on its icon both lead up to the button, so that
        // clicks; releasing on another button does not.
        if (!data.Dragging && data.ClickTarget is { } click && !Dead(click) && ReferenceEquals(FindHandler(hit, Kind.Click), click))
        {
            // Counted before the handler runs, so LastClick already includes this click when the
            // handler reads it, and a failing handler does not undo it.
            Current.Clicks++;
            Current.LastClicked = click;
            Execute(click, data, Kind.Click, walkUp: false);
        }

        if (data.Dragging && !Dead(data.PointerDrag))
        {
            Execute(data.PointerDrag, data, Kind.EndDrag, walkUp: false);
        }

        data.Pressed = false;
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.ClickTarget = null;
    }

    // Exit from the old target up to the shared ancestor, then enter from the new one up to it.
    private static void UpdateHover(PointerEventData data, SceneObject? hit)
    {
        var old = Dead(data.PointerEnter) ? null : data.PointerEnter;
        if (ReferenceEquals(old, hit))
        {
            return;
        }

        Chain.Clear();
        for (var o = hit; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            Chain.Add(o);
        }

        SceneObject? shared = null;
        // Moving from A to its sibling B under P sends Exit to A and Enter to B, and P hears
        // nothing. With no new hit the chain is empty, so Exit goes all the way to the root.
        for (var o = old; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (Chain.Contains(o))
            {
                shared = o;
                break;
            }

            ExecuteOn(o, data, Kind.Exit);
        }

        // Set between the two loops: Exit handlers still see the old object here, Enter handlers
        // the new one.
        data.PointerEnter = hit;
        foreach (var o in Chain)
        {
            if (ReferenceEquals(o, shared))
            {
                break;
            }

            ExecuteOn(o, data, Kind.Enter);
        }

        Chain.Clear();
    }

    /// <summary>
    /// Walks depth first and overwrites Current.Hit at each match, so the last one drawn remains.
    /// The clip and the blocked flag pass down to the children; neither can be loosened there.
    /// </summary>
    private static void Visit(SceneObject o, Vector2 point, Rect? clip, bool blocked = false, bool root = true)
    {
        // An inactive object hides its whole subtree. A nested object with its own pass is left
        // out too, unless the walk started at it.
        if (!o.IsActive || (!root && SceneDraw.OwnPass(o)))
        {
            return;
        }

        // Nothing clipped away takes the pointer.
        var below = Clipping.Narrow(o, clip);
        // Tested against the clip from above, not the narrowed one, because an object's own
        // clipper does not clip the object itself.
        if (clip is { } own && !own.Contains(point))
        {
            blocked = true;
        }

        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsEnabled: true, BlocksRaycasts: false })
            {
                blocked = true;
            }
        }

        if (!blocked)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { IsEnabled: true, RaycastTarget: true } graphic
                    && o.Transform is RectTransform rect && rect.ContainsScreenPoint(point))
                {
                    // Later in the hierarchy is drawn later, so it wins.
                    Current.Hit = o;
                    break;
                }
            }
        }

        // The children answer to the narrowed clip. If nested clips span 0 to 100 and 50 to 200
        // across, only 50 to 100 is left, so a point at 120 ends the walk here; a hit on the
        // object itself stands.
        if (below is { } inner && !inner.Contains(point))
        {
            return;
        }

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i).SceneObject, point, below, blocked, root: false);
        }
    }

    /// <summary>
    /// Follows the same rules as Visit but appends each hit instead of keeping the last. A change
    /// to one walk belongs in the other as well, or Raycast and RaycastAll would disagree.
    /// </summary>
    private static void Gather(SceneObject o, Vector2 point, Rect? clip, bool blocked, List<RaycastResult> results, int sortingOrder,
        GraphicRaycaster? module, bool root = true)
    {
        if (!o.IsActive || (!root && SceneDraw.OwnPass(o)))
        {
            return;
        }

        var below = Clipping.Narrow(o, clip);
        if (clip is { } own && !own.Contains(point))
        {
            blocked = true;
        }

        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsEnabled: true, BlocksRaycasts: false })
            {
                blocked = true;
            }
        }

        if (!blocked)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { IsEnabled: true, RaycastTarget: true }
                    && o.Transform is RectTransform rect && rect.ContainsScreenPoint(point))
                {
                    results.Add(new RaycastResult(o, sortingOrder, module));
                    // One result per object, however many of its graphics qualify.
                    break;
                }
            }
        }

        if (below is { } inner && !inner.Contains(point))
        {
            return;
        }

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Gather(t.GetChild(i).SceneObject, point, below, blocked, results, sortingOrder, module, root: false);
        }
    }

    /// <summary>
    /// The nearest enabled Selectable decides. If it is not interactable the search ends with null
    /// rather than trying its parents; a disabled one is passed over.
    /// </summary>
    private static SceneObject? FindSelectable(SceneObject? start)
    {
        for (var o = start; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (o.GetComponent<Selectable>() is { IsEnabled: true } selectable)
            {
                return selectable.Interactable ? o : null;
            }
        }

        return null;
    }

    private static void Notify(SceneObject target, bool select)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Checked again for each component, since an earlier handler in this loop may have
            // disabled the next one or destroyed the object.
            if (!c.IsEnabled || target.IsDestroyed)
            {
                continue;
            }

            try
            {
                if (select && c is ISelectHandler s)
                {
                    s.OnSelect();
                }
                else if (!select && c is IDeselectHandler d)
                {
                    d.OnDeselect();
                }
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e, c);
            }
        }
    }

    /// <summary>
    /// Targets are held across samples and frames, so a stored reference may outlive its object;
    /// destroyed is treated like null.
    /// </summary>
    private static bool Dead(SceneObject? o) => o is null || o.IsDestroyed;

    private enum Kind
    {
        // Same order as PointerEvent.
        Down,
        Up,
        Click,
        Enter,
        Exit,
        BeginDrag,
        Drag,
        EndDrag,
        Scroll,
        InitializePotentialDrag,
    }

    /// <summary>
    /// Drag accepts any of the three drag interfaces, so an object that handles only the begin or
    /// the end can still become the drag target. ExecuteOn then calls OnDrag only on an
    /// IDragHandler. The default arm stands for Scroll.
    /// </summary>
    private static bool Handles(Behaviour b, Kind kind) => kind switch
    {
        Kind.Down => b is IPointerDownHandler,
        Kind.Up => b is IPointerUpHandler,
        Kind.Click => b is IPointerClickHandler,
        Kind.Enter => b is IPointerEnterHandler,
        Kind.Exit => b is IPointerExitHandler,
        Kind.BeginDrag => b is IBeginDragHandler,
        Kind.Drag => b is IDragHandler or IBeginDragHandler or IEndDragHandler,
        Kind.EndDrag => b is IEndDragHandler,
        Kind.InitializePotentialDrag => b is IInitializePotentialDragHandler,
        _ => b is IScrollHandler,
    };

    /// <summary>
    /// The start object itself is tried first. A disabled component does not count, so its event
    /// passes on to an ancestor.
    /// </summary>
    private static SceneObject? FindHandler(SceneObject? start, Kind kind)
    {
        for (var o = start; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i].IsEnabled && Handles(components[i], kind))
                {
                    return o;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Returns the object addressed, not whether a handler succeeded. Without walkUp that is the
    /// start itself, even if it handles nothing; callers use this for targets already fixed at the
    /// press.
    /// </summary>
    private static SceneObject? Execute(SceneObject? start, PointerEventData data, Kind kind, bool walkUp = true)
    {
        var target = walkUp ? FindHandler(start, kind) : start;
        if (target is not null)
        {
            ExecuteOn(target, data, kind);
        }

        return target;
    }

    private static void ExecuteOn(SceneObject target, PointerEventData data, Kind kind)
    {
        // Each enabled component that implements the matching interface is called, not just the
        // first.
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsEnabled || target.IsDestroyed)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case Kind.Down when c is IPointerDownHandler h: h.OnPointerDown(data); break;
                    case Kind.Up when c is IPointerUpHandler h: h.OnPointerUp(data); break;
                    case Kind.Click when c is IPointerClickHandler h: h.OnPointerClick(data); break;
                    case Kind.Enter when c is IPointerEnterHandler h: h.OnPointerEnter(data); break;
                    case Kind.Exit when c is IPointerExitHandler h: h.OnPointerExit(data); break;
                    case Kind.BeginDrag when c is IBeginDragHandler h: h.OnBeginDrag(data); break;
                    case Kind.Drag when c is IDragHandler h: h.OnDrag(data); break;
                    case Kind.EndDrag when c is IEndDragHandler h: h.OnEndDrag(data); break;
                    case Kind.Scroll when c is IScrollHandler h: h.OnScroll(data); break;
                    case Kind.InitializePotentialDrag when c is IInitializePotentialDragHandler h: h.OnInitializePotentialDrag(data); break;
                }
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e, c);
            }
        }
    }

    /// <summary>The pointers, hover and selection of one host.</summary>
    internal sealed class State
    {
        public readonly Dictionary<int, PointerEventData> Pointers = [];
        /// <summary>
        /// Scratch for UpdateHover, filled and emptied within one call.
        /// </summary>
        public readonly List<SceneObject> Chain = [];
        public readonly List<RaycastResult> AllHits = [];
        public SceneObject? Hit;
        public SceneObject? Selected;
        /// <summary>
        /// Raised only in Release, so a Click sent through ExecuteOnly is not counted.
        /// </summary>
        public long Clicks;
        public SceneObject? LastClicked;
    }
}
