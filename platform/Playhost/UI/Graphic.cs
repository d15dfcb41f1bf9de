using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>A drawn element of the user interface: it fills its rectangle and, as a raycast target, takes pointer hits.</summary>
public abstract partial class Graphic : Behaviour
{
    [JsonInclude]
    public Color Color { get; set; } = Color.White;

    /// <summary>False: pointers pass through this graphic.</summary>
    [JsonInclude]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The effect it is drawn with; none draws with <see cref="Playhost.Material.Default"/>.</summary>
    [JsonInclude]
    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>Its place in the last canvas pass that drew it, counted over all canvases; -1 until it is drawn.</summary>
    public int AbsoluteDepth { get; internal set; } = -1;

    public RectTransform RectTransform => SceneObject.Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' shows a graphic but has no layout rectangle.");

    /// <summary>Adds what it draws to the canvas list; <paramref name="alpha"/> is the groups' fade above it.</summary>
    protected internal abstract void Collect(DrawList list, int sequence, float alpha);

    protected static Color Faded(Color color, float alpha) => new(color.R, color.G, color.B, color.A * alpha);

    /// <summary>Its colour as drawn now: times the renderer's cross-faded tint and the groups' fade above it.</summary>
    protected Color DrawnColor(float alpha)
    {
        var tint = CanvasTint;
        return new Color(Color.R * tint.R, Color.G * tint.G, Color.B * tint.B, Color.A * tint.A * alpha);
    }
}

/// <summary>
/// An image: a sprite (or a plain colour without one), whole, nine-sliced or partly filled. Kinds that build their
/// own geometry derive from it.
/// </summary>
public partial class Image : Graphic
{
    private float _fillAmount = 1;

    [JsonInclude]
    public Sprite? Sprite { get; set; }

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>The sprite drawn now.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    [JsonInclude]
    public ImageType Type { get; set; }

    [JsonInclude]
    public FillMethod FillMethod { get; set; }

    /// <summary>Share shown of a filled image, from the left or bottom edge.</summary>
    [JsonInclude]
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0, 1);
    }

    protected internal override void Collect(DrawList list, int sequence, float alpha)
    {
        var color = DrawnColor(alpha);
        if (color.A <= 0)
        {
            return;
        }

        var sprite = ActiveSprite;
        if (sprite is null && SceneObject.GetComponent<GradientEffect>() is { IsEnabled: true } gradient)
        {
            gradient.Collect(list, sequence, alpha, RectTransform.ScreenRect, SceneObject);
            return;
        }

        list.Add(new DrawCommand
        {
            Kind = sprite is null && Type != ImageType.Filled ? DrawKind.Rect : DrawKind.Image,
            Sequence = sequence,
            Bounds = RectTransform.ScreenRect,
            Color = color,
            Sprite = sprite,
            ImageType = Type,
            FillMethod = FillMethod,
            FillAmount = _fillAmount,
            PixelsPerUnit = SlicePixelsPerUnit(sprite),
            Source = SceneObject,
            Material = CommandMaterial,
        });
    }
}
