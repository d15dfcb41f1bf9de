using Playhost;

namespace Vantor.UI;

/// <summary>The nine points of a rectangle a widget is anchored at.</summary>
public enum Anchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Centre,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// The widget kit's layout: a view states its structure (what stands at which anchor, which widgets form a row, a
/// column or a grid) and the kit places the rectangles with the gaps and paddings of one <see cref="LayoutStyle"/>.
/// Everything is anchored to its parent's edges, so a screen that fits its style's reference size fits every larger
/// canvas, and <see cref="StyleScaler"/> keeps the canvas at least that large.
/// </summary>
public static class Layout
{
    /// <summary>The anchor's point as shares of the parent's size (y up).</summary>
    public static Vector2 Point(Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => new Vector2(0, 1),
        Anchor.Top => new Vector2(0.5f, 1),
        Anchor.TopRight => new Vector2(1, 1),
        Anchor.Left => new Vector2(0, 0.5f),
        Anchor.Centre => new Vector2(0.5f, 0.5f),
        Anchor.Right => new Vector2(1, 0.5f),
        Anchor.BottomLeft => new Vector2(0, 0),
        Anchor.Bottom => new Vector2(0.5f, 0),
        _ => new Vector2(1, 0),
    };

    /// <summary>
    /// A rectangle of <paramref name="size"/> at <paramref name="anchor"/> of its parent, its pivot on the anchor,
    /// moved inwards by <paramref name="inset"/> from the edges the anchor touches (x from a side edge, y from the top
    /// or bottom edge); at a centre the inset moves it right and down.
    /// </summary>
    public static RectTransform At(string name, Transform parent, Anchor anchor, Vector2 size, Vector2 inset = default)
    {
        var point = Point(anchor);
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = point;
        rect.AnchoredPosition = Inwards(point, inset);
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rectangle over its parent with <paramref name="padding"/> kept from every edge.</summary>
    public static RectTransform Inset(string name, Transform parent, float padding) => Inset(name, parent, padding, padding, padding, padding);

    /// <summary>A rectangle over its parent with the given distances kept from its left, top, right and bottom edges.</summary>
    public static RectTransform Inset(string name, Transform parent, float left, float top, float right, float bottom)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(-(left + right), -(top + bottom));
        rect.AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return rect;
    }

    /// <summary>
    /// Keeps a rectangle across its parent <paramref name="left"/> and <paramref name="right"/> in from the side edges,
    /// its height and its place up and down kept: a row's line beside the icon or the button at the row's ends.
    /// </summary>
    public static void Indent(RectTransform rect, float left, float right)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.AnchorMin = new Vector2(0, rect.AnchorMin.Y);
        rect.AnchorMax = new Vector2(1, rect.AnchorMax.Y);
        rect.SizeDelta = new Vector2(-(left + right), rect.SizeDelta.Y);
        // The left edge stands at the position less the pivot's share of the size.
        rect.AnchoredPosition = new Vector2(left - (rect.Pivot.X * (left + right)), rect.AnchoredPosition.Y);
    }

    /// <summary>Widgets stacked downwards from the parent's top, <paramref name="gap"/> apart, <paramref name="padding"/> from its edges.</summary>
    public static Stack Column(RectTransform parent, float gap, float padding = 0) => new(parent, vertical: true, gap, padding);

    /// <summary>
    /// Widgets <paramref name="width"/> wide stacked downwards, centred across the parent, from <paramref name="top"/>
    /// below its top, <paramref name="gap"/> apart: a screen's body under its top strip.
    /// </summary>
    public static Stack Column(RectTransform parent, float width, float top, float gap) => new(parent, vertical: true, gap, 0, width, top);

    /// <summary>Widgets side by side from the parent's left, <paramref name="gap"/> apart, <paramref name="padding"/> from its edges.</summary>
    public static Stack Row(RectTransform parent, float gap, float padding = 0) => new(parent, vertical: false, gap, padding);

    /// <summary>
    /// <paramref name="count"/> cells of one <paramref name="size"/> side by side, <paramref name="gap"/> apart, the
    /// row centred on <paramref name="anchor"/> of the parent and moved inwards by <paramref name="inset"/>.
    /// </summary>
    public static RectTransform[] Spread(string name, RectTransform parent, int count, Vector2 size, float gap, Anchor anchor, Vector2 inset = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var cells = new RectTransform[count];
        var point = Point(anchor);
        var origin = Inwards(point, inset);
        var width = count * size.X + Math.Max(0, count - 1) * gap;
        // The row as a whole stands at the anchor as one widget of its width would.
        var start = origin.X - point.X * width;
        for (var i = 0; i < count; i++)
        {
            var rect = RectTransform.Create(count == 1 ? name : name + " " + i, parent);
            rect.AnchorMin = rect.AnchorMax = point;
            rect.Pivot = new Vector2(0.5f, point.Y);
            rect.AnchoredPosition = new Vector2(start + i * (size.X + gap) + size.X / 2, origin.Y);
            rect.SizeDelta = size;
            cells[i] = rect;
        }

        return cells;
    }

    /// <summary>The width each of <paramref name="count"/> cells may take to fit <paramref name="width"/> with <paramref name="gap"/> between them.</summary>
    public static float Share(float width, int count, float gap) => count <= 0 ? 0 : Math.Max(0, (width - (count - 1) * gap) / count);

    // A position from an anchor that moves the rectangle away from the edges the anchor touches.
    private static Vector2 Inwards(Vector2 point, Vector2 inset) => new(
        point.X switch { 0 => inset.X, 1 => -inset.X, _ => inset.X },
        point.Y switch { 0 => inset.Y, 1 => -inset.Y, _ => -inset.Y });
}

/// <summary>
/// A row or a column: each widget added stands after the one before, a gap apart. A widget spans the stack's cross
/// axis (less the padding) unless it is given a size, then it is aligned at the start, the middle or the end of it.
/// </summary>
public sealed class Stack
{
    private readonly RectTransform _parent;
    private readonly bool _vertical;
    private readonly float _gap;
    private readonly float _padding;
    private readonly float _across;
    private float _cursor;
    private int _count;

    internal Stack(RectTransform parent, bool vertical, float gap, float padding, float across = 0, float start = 0)
    {
        _parent = parent ?? throw new ArgumentNullException(nameof(parent));
        _vertical = vertical;
        _gap = gap;
        _padding = padding;
        _across = across;
        _cursor = padding + start;
    }

    /// <summary>Where the next widget would start along the stack's axis, from the parent's top or left edge.</summary>
    public float Next => _cursor;

    /// <summary>How far along its axis the stack reaches now, its padding at both ends included.</summary>
    public float Extent => _cursor + _padding - (_count > 0 ? _gap : 0);

    /// <summary>A widget <paramref name="extent"/> long along the stack, across all of it.</summary>
    public RectTransform Add(string name, float extent)
    {
        if (_across > 0)
        {
            return Add(name, _vertical ? new Vector2(_across, extent) : new Vector2(extent, _across));
        }

        var rect = RectTransform.Create(name, _parent);
        if (_vertical)
        {
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.AnchoredPosition = new Vector2(0, -_cursor);
            rect.SizeDelta = new Vector2(-2 * _padding, extent);
        }
        else
        {
            rect.AnchorMin = new Vector2(0, 0);
            rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 0.5f);
            rect.AnchoredPosition = new Vector2(_cursor, 0);
            rect.SizeDelta = new Vector2(extent, -2 * _padding);
        }

        Advance(extent);
        return rect;
    }

    /// <summary>A widget of <paramref name="size"/> at the start (0), the middle (0.5) or the end (1) of the stack's cross axis.</summary>
    public RectTransform Add(string name, Vector2 size, float align = 0.5f)
    {
        var rect = RectTransform.Create(name, _parent);
        if (_vertical)
        {
            // Aligned left, centred or right under the one before.
            rect.AnchorMin = rect.AnchorMax = new Vector2(align, 1);
            rect.Pivot = new Vector2(align, 1);
            rect.AnchoredPosition = new Vector2(_padding * (1 - 2 * align), -_cursor);
            Advance(size.Y);
        }
        else
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, align);
            rect.Pivot = new Vector2(0, align);
            rect.AnchoredPosition = new Vector2(_cursor, _padding * (1 - 2 * align));
            Advance(size.X);
        }

        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Leaves <paramref name="extent"/> free before the next widget.</summary>
    public Stack Skip(float extent)
    {
        _cursor += extent;
        return this;
    }

    /// <summary>Sizes the parent along the stack's axis to what the stack holds (its anchors along that axis must meet).</summary>
    public void FitParent()
    {
        var size = _parent.SizeDelta;
        _parent.SizeDelta = _vertical ? new Vector2(size.X, Extent) : new Vector2(Extent, size.Y);
    }

    private void Advance(float extent)
    {
        _cursor += extent + _gap;
        _count++;
    }
}

/// <summary>
/// Cells of one size in rows of <see cref="Columns"/>, filled left to right and top to bottom, centred across the
/// parent from <paramref name="top"/> below its top edge; <paramref name="gap"/> apart across, <paramref name="rowGap"/>
/// (or the same gap) down.
/// </summary>
public sealed class Grid(RectTransform parent, int columns, Vector2 cell, float gap, float top = 0, float? rowGap = null)
{
    private readonly float _rowGap = rowGap ?? gap;

    public int Columns { get; } = columns > 0 ? columns : throw new ArgumentOutOfRangeException(nameof(columns));

    public Vector2 CellSize => cell;

    /// <summary>The rows' height for <paramref name="count"/> cells, with no gap after the last.</summary>
    public float Height(int count) => count <= 0 ? 0 : ((count - 1) / Columns + 1) * (cell.Y + _rowGap) - _rowGap;

    /// <summary>The rows' width: <see cref="Columns"/> cells and the gaps between them.</summary>
    public float Width => Columns * cell.X + (Columns - 1) * gap;

    /// <summary>The cell of index <paramref name="index"/>.</summary>
    public RectTransform Cell(string name, int index) => Cell(name, index, int.MaxValue);

    /// <summary>
    /// The cell of index <paramref name="index"/> of <paramref name="count"/> cells: a last row of fewer cells than
    /// <see cref="Columns"/> stands in the middle, not at the left with the right of the row empty.
    /// </summary>
    public RectTransform Cell(string name, int index, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1);
        var row = index / Columns;
        var inRow = Math.Min(Columns, Math.Max(1, count - (row * Columns)));
        var x = (index % Columns - (inRow - 1) / 2f) * (cell.X + gap);
        rect.AnchoredPosition = new Vector2(x, -top - row * (cell.Y + _rowGap));
        rect.SizeDelta = cell;
        return rect;
    }
}

/// <summary>
/// A screen's top strip: widgets in from its left corner and in from its right corner, a gap apart, and the title
/// centred in the room they leave, so the title never runs under them whatever the two sides hold.
/// </summary>
public sealed class TopBar(RectTransform root, LayoutStyle style)
{
    private float _left = style.TopBarInset.X;
    private float _right = style.TopBarInset.X;

    public float Height => style.TopBarHeight;

    /// <summary>The next widget from the left corner, <paramref name="width"/> wide (a top bar button's unless given).</summary>
    public RectTransform Left(string name, float width = 0)
    {
        width = width > 0 ? width : style.TopBarButton;
        var rect = Layout.At(name, root, Anchor.TopLeft, new Vector2(width, Height), new Vector2(_left, style.TopBarInset.Y));
        _left += width + style.Gap;
        return rect;
    }

    /// <summary>The next widget from the right corner, <paramref name="width"/> wide (a top bar button's unless given).</summary>
    public RectTransform Right(string name, float width = 0)
    {
        width = width > 0 ? width : style.TopBarButton;
        var rect = Layout.At(name, root, Anchor.TopRight, new Vector2(width, Height), new Vector2(_right, style.TopBarInset.Y));
        _right += width + style.Gap;
        return rect;
    }

    /// <summary>The title between what stands at both sides now; build it after them.</summary>
    public RectTransform Title(string name) =>
        Layout.At(name, root, Anchor.Top, new Vector2(Math.Max(0, style.Reference.X - 2 * Math.Max(_left, _right)), Height), new Vector2(0, style.TopBarInset.Y));

    /// <summary>Where what stands under the strip may start, below the screen's top.</summary>
    public float Bottom => style.TopBarInset.Y + Height;
}
