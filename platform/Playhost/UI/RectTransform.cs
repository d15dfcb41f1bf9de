namespace Playhost;

/// <summary>
/// A layout rectangle of the user interface: placed inside its parent's rectangle by anchors (shares of the
/// parent's size), a pivot (share of its own size), an anchored position (pivot from the anchor reference point)
/// and a size delta (own size less the anchors' span). A rectangle without a rectangle parent lays out inside
/// the screen. Screen pixels, y up.
/// </summary>
public sealed partial class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private (Vector2 Origin, Vector2 Scale) _cached;
    private int _cachedVersion = -1;
    private Rect _screenRect;
    private int _screenRectVersion = -1;

    private RectTransform(SceneObject sceneObject)
        : base(sceneObject)
    {
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The rectangle's own size: the anchors' span of the parent plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect();
            return new Vector2(
                (_anchorMax.X - _anchorMin.X) * parent.Width + _sizeDelta.X,
                (_anchorMax.Y - _anchorMin.Y) * parent.Height + _sizeDelta.Y);
        }
    }

    /// <summary>The rectangle relative to its pivot, in its own unscaled units.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>Sets the size along one axis, keeping the anchors: the size delta takes up the difference.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect();
        var delta = _sizeDelta;
        if (axis == Axis.Vertical)
        {
            delta.Y = size - (_anchorMax.Y - _anchorMin.Y) * parent.Height;
        }
        else
        {
            delta.X = size - (_anchorMax.X - _anchorMin.X) * parent.Width;
        }

        SizeDelta = delta;
    }

    /// <summary>Makes a scene object whose transform is a layout rectangle.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var sceneObject = new SceneObject(name, static o => new RectTransform(o));
        var rect = (RectTransform)sceneObject.Transform;
        if (parent is not null)
        {
            rect.SetParent(parent);
        }

        return rect;
    }

    /// <summary>Sets the size along the anchors' span so the rectangle is exactly that big.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect();
        SizeDelta = new Vector2(size.X - (_anchorMax.X - _anchorMin.X) * parent.Width, size.Y - (_anchorMax.Y - _anchorMin.Y) * parent.Height);
    }

    /// <summary>Anchors to all four edges of the parent with no margin.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// The rectangle on screen, with every ancestor's local scale applied about its pivot (rotation is not
    /// followed: hit tests and drawing treat rectangles as upright, a turn about the vertical axis only narrows them).
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            if (_screenRectVersion == LayoutVersion)
            {
                return _screenRect;
            }

            var (origin, scale) = PivotOnScreen();
            var rect = Rect;
            _screenRect = new Rect(origin.X + rect.X * scale.X, origin.Y + rect.Y * scale.Y, rect.Width * scale.X, rect.Height * scale.Y);
            _screenRectVersion = LayoutVersion;
            return _screenRect;
        }
    }

    /// <summary>The scale from the rectangle's own units to screen pixels: every ancestor's and its own local scale.</summary>
    public Vector2 ScreenScale => PivotOnScreen().Scale;

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 point) => ScreenRect.Contains(point);

    private (Vector2 Origin, Vector2 Scale) PivotOnScreen()
    {
        // Layout is read many times a frame (drawing, hit tests) and changes rarely.
        if (_cachedVersion == LayoutVersion)
        {
            return _cached;
        }

        _cached = ComputePivotOnScreen();
        _cachedVersion = LayoutVersion;
        return _cached;
    }

    private (Vector2 Origin, Vector2 Scale) ComputePivotOnScreen()
    {
        Vector2 origin;
        var parentScale = Vector2.One;
        Rect parentRect;
        if (Parent is RectTransform parent)
        {
            var (parentOrigin, scale) = parent.PivotOnScreen();
            var local = parent.Rect;
            parentScale = scale;
            parentRect = new Rect(parentOrigin.X + local.X * scale.X, parentOrigin.Y + local.Y * scale.Y, local.Width * scale.X,
                local.Height * scale.Y);
        }
        else
        {
            parentRect = new Rect(0, 0, Screen.Width, Screen.Height);
        }

        // The anchor reference point: the anchors' box placed by the pivot.
        var minX = parentRect.X + _anchorMin.X * parentRect.Width;
        var maxX = parentRect.X + _anchorMax.X * parentRect.Width;
        var minY = parentRect.Y + _anchorMin.Y * parentRect.Height;
        var maxY = parentRect.Y + _anchorMax.Y * parentRect.Height;
        origin = new Vector2(minX + (maxX - minX) * _pivot.X + _anchoredPosition.X * parentScale.X,
            minY + (maxY - minY) * _pivot.Y + _anchoredPosition.Y * parentScale.Y);
        var own = LocalScale;
        return (origin, new Vector2(parentScale.X * own.X * TurnNarrowing(LocalRotation), parentScale.Y * own.Y));
    }

    /// <summary>
    /// How much a turn about the vertical axis narrows the rectangle seen from the front: the cosine of the turn,
    /// whatever the turn in the screen's plane (which drawing does not follow).
    /// </summary>
    internal static float TurnNarrowing(Quaternion q)
    {
        // The local x axis turned, in the horizontal plane.
        var ax = 1 - 2 * (q.Y * q.Y + q.Z * q.Z);
        var az = 2 * (q.X * q.Z - q.W * q.Y);
        var length = MathF.Sqrt(ax * ax + az * az);
        return length > 1e-6f ? MathF.Abs(ax) / length : 1;
    }

    private Rect ParentRect() => Parent is RectTransform parent
        ? new Rect(0, 0, parent.Size.X, parent.Size.Y)
        : new Rect(0, 0, Screen.Width, Screen.Height);

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            MarkChanged();
        }
    }
}
