using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>Something drawn in the world, ordered by sorting layer, order in layer, then hierarchy.</summary>
public abstract class Renderer : Behaviour
{
    public string SortingLayerName { get; set; } = SortingLayers.Default;

    public int SortingOrder { get; set; }

    public Color Color { get; set; } = Color.White;

    protected internal abstract void Collect(DrawList list, int sequence);

    /// <summary>The turn about the view axis, in radians.</summary>
    private protected static float Roll(Quaternion q) =>
        MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z));

    private protected DrawCommand Start(DrawKind kind, int sequence) => new()
    {
        Kind = kind,
        Layer = SortingLayers.ValueOf(SortingLayerName),
        Order = SortingOrder,
        Sequence = sequence,
        Color = Color,
        Source = SceneObject,
    };
}

/// <summary>
/// A sprite, or a plain rectangle without one, centred on its object's position, scaled by its lossy scale and
/// turned by its rotation about the view axis.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>World size before scale; with a sprite and no size set, the sprite's pixel size over its pixels per unit.</summary>
    public Vector2 Size { get; set; }

    public ImageType DrawMode { get; set; }

    /// <summary>Drawn through the host's shader of this name when it has one; plainly otherwise.</summary>
    public Material? Material { get; set; }

    /// <summary>The drawn rectangle in world units.</summary>
    public Rect WorldRect
    {
        get
        {
            var t = SceneObject.Transform;
            var scale = t.LossyScale;
            var size = Size;
            if (size == Vector2.Zero && Sprite is { } sprite)
            {
                size = new Vector2(sprite.Size.X / sprite.PixelsPerUnit, sprite.Size.Y / sprite.PixelsPerUnit);
            }

            var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            var w = size.X * scale.X;
            var h = size.Y * scale.Y;
            var p = t.Position;
            return new Rect(p.X - pivot.X * w, p.Y - pivot.Y * h, w, h);
        }
    }

    protected internal override void Collect(DrawList list, int sequence)
    {
        var command = Start(Sprite is null ? DrawKind.Rect : DrawKind.Image, sequence);
        command.Bounds = WorldRect;
        command.Rotation = Roll(SceneObject.Transform.Rotation);
        command.Sprite = Sprite;
        command.ImageType = DrawMode;
        command.FillAmount = 1;
        command.PixelsPerUnit = Sprite?.PixelsPerUnit ?? 1;
        command.Material = Material;
        list.Add(command);
    }
}

/// <summary>
/// A polyline through its positions (in its object's space, or the world's with <see cref="UseWorldSpace"/>); colour
/// and width blend from the start to the end along it, the colours times <see cref="Renderer.Color"/>.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;

    [JsonInclude]
    public bool UseWorldSpace { get; set; }

    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length)
            {
                Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            }

            for (var i = _count; i < value; i++)
            {
                _positions[i] = default;
            }

            _count = value;
        }
    }

    [JsonInclude]
    public Color StartColor { get; set; } = Color.White;

    [JsonInclude]
    public Color EndColor { get; set; } = Color.White;

    /// <summary>World units at the first position.</summary>
    [JsonInclude]
    public float StartWidth { get; set; } = 0.05f;

    [JsonInclude]
    public float EndWidth { get; set; } = 0.05f;

    /// <summary>Both widths; reads the start one.</summary>
    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    /// <summary>The first point, as a 2D point of the line's space.</summary>
    public Vector2 From
    {
        get => new(GetPosition(0).X, GetPosition(0).Y);
        set => SetEnd(0, value);
    }

    /// <summary>The second point, as a 2D point of the line's space.</summary>
    public Vector2 To
    {
        get => new(GetPosition(1).X, GetPosition(1).Y);
        set => SetEnd(1, value);
    }

    // The renderer's look, which a clone copies with the line's own settings.
    [JsonInclude]
    private string StoredSortingLayer
    {
        get => SortingLayerName;
        set => SortingLayerName = value ?? SortingLayers.Default;
    }

    [JsonInclude]
    private int StoredSortingOrder
    {
        get => SortingOrder;
        set => SortingOrder = value;
    }

    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return _positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        _positions[index] = position;
    }

    /// <summary>Replaces every position: the count becomes the span's length.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    private void SetEnd(int index, Vector2 point)
    {
        if (_count <= index)
        {
            PositionCount = index + 1;
        }

        _positions[index] = new Vector3(point.X, point.Y, _positions[index].Z);
    }

    protected internal override void Collect(DrawList list, int sequence)
    {
        var t = SceneObject.Transform;
        var tint = Color;
        for (var i = 0; i + 1 < _count; i++)
        {
            var share = _count > 2 ? (i + 0.5f) / (_count - 1) : 0.5f;
            var command = Start(DrawKind.Line, sequence);
            var from = UseWorldSpace ? _positions[i] : t.TransformPoint(_positions[i]);
            var to = UseWorldSpace ? _positions[i + 1] : t.TransformPoint(_positions[i + 1]);
            command.From = new Vector2(from.X, from.Y);
            command.To = new Vector2(to.X, to.Y);
            command.Width = StartWidth + (EndWidth - StartWidth) * share;
            var c = MinMaxGradient.Lerp(StartColor, EndColor, share);
            command.Color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            list.Add(command);
        }
    }
}

/// <summary>A text drawn in the world, centred on its object; size in world units.</summary>
public sealed class WorldText : Renderer
{
    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 0.5f;

    public Vector2 Size { get; set; } = new(4, 1);

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>A sprite font to draw the text with; none draws the host's face.</summary>
    public FontAsset? Font { get; set; }

    protected internal override void Collect(DrawList list, int sequence)
    {
        if (string.IsNullOrEmpty(Text))
        {
            return;
        }

        var p = SceneObject.Transform.Position;
        var command = Start(DrawKind.Text, sequence);
        command.Bounds = new Rect(p.X - Size.X / 2, p.Y - Size.Y / 2, Size.X, Size.Y);
        command.Text = Text;
        command.FontSize = FontSize;
        command.Alignment = Alignment;
        command.Font = Font;
        list.Add(command);
    }
}
