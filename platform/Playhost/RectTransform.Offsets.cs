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
