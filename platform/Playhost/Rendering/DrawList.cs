namespace Playhost;

public enum DrawKind : byte
{
    Rect,
    Line,
    Image,
    Text,

    /// <summary>A rectangle whose colour blends between its four corners.</summary>
    Gradient,

    /// <summary>Triangles a canvas element handed its renderer (<see cref="DrawCommand.Mesh"/>).</summary>
    Mesh,
}

public enum ImageType : byte
{
    Simple,
    Sliced,
    Filled,

    /// <summary>Repeated over its rectangle by the engine's own geometry; the desktop host draws it whole.</summary>
    Tiled,
}

public enum FillMethod : byte
{
    Horizontal,
    Vertical,

    /// <summary>A sector about a corner; built as a mesh, the plain image draws it whole.</summary>
    Radial90,

    /// <summary>A half turn about an edge's middle; built as a mesh, the plain image draws it whole.</summary>
    Radial180,

    /// <summary>A full turn about the centre; built as a mesh, the plain image draws it whole.</summary>
    Radial360,
}

public enum TextAnchor : byte
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// One thing to draw. Coordinates are world units for the world list and screen pixels for the canvas list, both
/// with y up. Sorted by <see cref="Layer"/>, then <see cref="Order"/>, then <see cref="Sequence"/> (the hierarchy's
/// depth-first order).
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public int Layer;
    public int Order;
    public int Sequence;

    /// <summary>The quad of a rectangle, image or text before rotation.</summary>
    public Rect Bounds;

    /// <summary>Radians, counter-clockwise about the quad's centre.</summary>
    public float Rotation;

    public Color Color;

    /// <summary>Of a gradient: <see cref="Color"/> is the lower left, then the lower right, upper right and upper left.</summary>
    public Color Color2;
    public Color Color3;
    public Color Color4;
    public Vector2 From;
    public Vector2 To;
    public float Width;
    public Sprite? Sprite;
    public ImageType ImageType;
    public FillMethod FillMethod;
    public float FillAmount;

    /// <summary>In the quad's own units: world units or pixels.</summary>
    public float PixelsPerUnit;

    public string? Text;

    /// <summary>
    /// The text as the label's own characters when it holds no string (set from a span); read when the list is
    /// drawn, in the same frame. Without a <see cref="Text"/> these are drawn.
    /// </summary>
    public ReadOnlyMemory<char> Characters;

    public float FontSize;
    public TextAnchor Alignment;

    /// <summary>A sprite font the text is drawn with; none (or a font without sprites) draws the host's own face.</summary>
    public FontAsset? Font;

    /// <summary>
    /// Of a mesh: the renderer whose triangles and texture are drawn, read when the list is drawn in the same frame.
    /// A vertex at p of the element's own space lands at <see cref="From"/> + p × <see cref="To"/>, component-wise,
    /// in list units.
    /// </summary>
    public CanvasRenderer? Mesh;

    /// <summary>A shader look of a sprite or rectangle; read when the list is drawn.</summary>
    public Material? Material;

    /// <summary>The scene object that asked for it, for tests and hit queries.</summary>
    public SceneObject? Source;

    /// <summary>Only what falls inside is drawn, in list units; none: unclipped.</summary>
    public Rect? Clip;
}

/// <summary>A reusable list of draw commands; after warm-up, filling and sorting it allocates nothing.</summary>
public sealed class DrawList
{
    private static readonly Comparison<DrawCommand> ByDrawOrder = static (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
        : a.Order != b.Order ? a.Order.CompareTo(b.Order)
        : a.Sequence.CompareTo(b.Sequence);

    private DrawCommand[] _items = new DrawCommand[256];
    private int _count;

    public int Count => _count;

    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, _count);

    public ref DrawCommand this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
            return ref _items[index];
        }
    }

    public void Clear()
    {
        // Drop references so sprites and texts of last frame can be collected.
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count++] = command;
    }

    /// <summary>Removes one command, moving the last into its place: only before <see cref="Sort"/>.</summary>
    internal void RemoveAtUnordered(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        _items[index] = _items[--_count];
        _items[_count] = default;
    }

    /// <summary>Orders by layer, order in layer, then hierarchy; sequences are unique, so the order is total.</summary>
    public void Sort() => _items.AsSpan(0, _count).Sort(ByDrawOrder);
}
