namespace Playhost;

public sealed partial class RectTransform
{
    /// <summary>An edge of the parent's rectangle, for <see cref="SetInsetAndSizeFromParentEdge"/>.</summary>
    public enum Edge
    {
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor point, in the parent's units.</summary>
    public Vector2 OffsetMin => new(AnchoredPosition.X - SizeDelta.X * Pivot.X, AnchoredPosition.Y - SizeDelta.Y * Pivot.Y);

    /// <summary>The upper-right corner's offset from the upper-right anchor point, in the parent's units.</summary>
    public Vector2 OffsetMax => new(AnchoredPosition.X + SizeDelta.X * (1 - Pivot.X), AnchoredPosition.Y + SizeDelta.Y * (1 - Pivot.Y));

    /// <summary>
    /// Where the pivot stands in the parent's rectangle, measured from the parent's pivot in the parent's units (the
    /// screen's for a rectangle without a rectangle parent). Setting it moves the anchored position; anchors stay.
    /// </summary>
    public Vector2 LocalPivotPosition
    {
        get => AnchorReference() + AnchoredPosition;
        set => AnchoredPosition = value - AnchorReference();
    }

    /// <summary>
    /// Where the pivot stands on the screen, in pixels (the user interface's world position). Setting it moves the
    /// anchored position by the parent's scale; anchors, pivot and size stay.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var rect = ScreenRect;
            return new Vector2(rect.X + Pivot.X * rect.Width, rect.Y + Pivot.Y * rect.Height);
        }

        set
        {
            var scale = Parent is RectTransform parent ? parent.ScreenScale : Vector2.One;
            var shift = value - ScreenPosition;
            AnchoredPosition += new Vector2(scale.X != 0 ? shift.X / scale.X : 0, scale.Y != 0 ? shift.Y / scale.Y : 0);
        }
    }

    /// <summary>Moves the rectangle under <paramref name="parent"/>, keeping its place on the screen.</summary>
    public void SetParentKeepingScreenPosition(Transform? parent)
    {
        var position = ScreenPosition;
        SetParent(parent);
        ScreenPosition = position;
    }

    // The anchors' box placed by the pivot, from the parent's pivot.
    private Vector2 AnchorReference()
    {
        var parent = Parent is RectTransform p ? p.Rect : new Rect(0, 0, Screen.Width, Screen.Height);
        var min = AnchorMin;
        var max = AnchorMax;
        var pivot = Pivot;
        return new Vector2(parent.X + (min.X + (max.X - min.X) * pivot.X) * parent.Width, parent.Y + (min.Y + (max.Y - min.Y) * pivot.Y) * parent.Height);
    }

    /// <summary>
    /// Anchors the rectangle to one edge of its parent on that edge's axis, <paramref name="inset"/> in from it and
    /// <paramref name="size"/> long; the pivot stays, the other axis is left alone.
    /// </summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var vertical = edge is Edge.Top or Edge.Bottom;
        var far = edge is Edge.Right or Edge.Top;
        var anchor = far ? 1f : 0f;
        var anchorMin = AnchorMin;
        var anchorMax = AnchorMax;
        var delta = SizeDelta;
        var position = AnchoredPosition;
        if (vertical)
        {
            anchorMin.Y = anchorMax.Y = anchor;
            delta.Y = size;
            position.Y = far ? -inset - size * (1 - Pivot.Y) : inset + size * Pivot.Y;
        }
        else
        {
            anchorMin.X = anchorMax.X = anchor;
            delta.X = size;
            position.X = far ? -inset - size * (1 - Pivot.X) : inset + size * Pivot.X;
        }

        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        SizeDelta = delta;
        AnchoredPosition = position;
    }
}
