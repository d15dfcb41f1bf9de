using Playhost;
using ReactiveBindings.Applicators;
using Utility;
using Vantor.UI;
using Vantor.UI.Styles;

namespace Reactive.Applicators.UI;

/// <summary>A graphic's colour from a colour map by the key for true or for false; a key the map lacks throws the map's key error.</summary>
public class GraphicColorBooleanApplicator : BooleanApplicator
{
    public ColorMapAsset? colors;
    public bool keepAlpha;
    public string IfTrueKey = string.Empty;
    public string IfFalseKey = string.Empty;

    private Graphic? _graphic;

    public override void Apply(bool value)
    {
        if (!IsAlive(_graphic) || colors is null)
        {
            return;
        }

        var color = colors[value ? IfTrueKey : IfFalseKey];
        _graphic!.Color = keepAlpha ? new Color(color.R, color.G, color.B, _graphic.Color.A) : color;
    }

    protected override void Awake() => _graphic = SceneObject.GetComponent<Graphic>();
}

/// <summary>Points the legacy styled graphic of its object at the colour id the value names and shows it.</summary>
public class GraphicsColorStyleApplicator : StringApplicator
{
    private UiStyledColorGraphics? _styled;

    public override void Apply(string? value)
    {
        if (string.IsNullOrEmpty(value) || !IsAlive(_styled))
        {
            return;
        }

        _styled!.ColorId = value;
        _styled.UpdateStyle();
    }

    protected override void Awake() => _styled = SceneObject.GetComponent<UiStyledColorGraphics>();
}

/// <summary>The fill amount of its object's image.</summary>
public class ImageFillApplicator : FloatApplicator
{
    private Image? _image;

    public override void Apply(float value)
    {
        if (IsAlive(_image))
        {
            _image!.FillAmount = value;
        }
    }

    protected override void Awake() => _image = SceneObject.GetComponent<Image>();
}

/// <summary>
/// The default sprite size and pivot of its object's icon image, from a settings map by the value's text (the map's
/// fallback for a missing key). The image takes them at its next rebuild.
/// </summary>
public class PolygonImageDefaultSettingsApplicator : AnyValueApplicator
{
    public SpriteDefaultSettingsMap? settingsMap;

    private TexturePackerIconImage? _image;

    public override void Apply(object? value)
    {
        if (settingsMap is null || !settingsMap.TryGetValue(TextOf(value), out var settings) || settings is null || !IsAlive(_image))
        {
            return;
        }

        _image!.DefaultSpriteSize = settings.size;
        _image.DefaultPivot = settings.pivot;
    }

    protected override void Awake() => _image = SceneObject.GetComponent<TexturePackerIconImage>();
}

/// <summary>A bar drawn by a mask: one side's padding hides (1 − value) of the rectangle; the value is not clamped.</summary>
public class RectMaskPaddingBarApplicator : FloatApplicator
{
    public Direction direction;

    private RectMask2D? _mask;

    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    public override void Apply(float value)
    {
        if (!IsAlive(_mask) || SceneObject.Transform is not RectTransform rect)
        {
            return;
        }

        var size = rect.Size;
        var p = _mask!.Padding;
        _mask.Padding = direction switch
        {
            Direction.LeftToRight => new Vector4(p.X, p.Y, (1 - value) * size.X, p.W),
            Direction.RightToLeft => new Vector4((1 - value) * size.X, p.Y, p.Z, p.W),
            Direction.BottomToTop => new Vector4(p.X, p.Y, p.Z, (1 - value) * size.Y),
            _ => new Vector4(p.X, (1 - value) * size.Y, p.Z, p.W),
        };
    }

    protected override void Awake() => _mask = SceneObject.GetComponent<RectMask2D>();
}

/// <summary>A sprite renderer's colour from a colour map by the value's text; a key the map lacks changes nothing.</summary>
public class SpriteRendererColorNameApplicator : AnyValueApplicator
{
    public ColorMapAsset? colors;
    public SpriteRenderer? renderer;
    public bool keepAlpha;

    public override void Apply(object? value)
    {
        if (!IsAlive(renderer) || colors is null || !colors.TryGetValue(TextOf(value), out var color))
        {
            return;
        }

        renderer!.Color = keepAlpha ? new Color(color.R, color.G, color.B, renderer.Color.A) : color;
    }

    protected override void Awake() => renderer ??= SceneObject.GetComponent<SpriteRenderer>();
}

/// <summary>A sprite renderer's sprite from a sprite map by the value's text, its fallback, or none.</summary>
public class SpriteRendererSpriteNameApplicator : AnyValueApplicator
{
    public SpriteMapAsset? sprites;
    public SpriteRenderer? spriteRenderer;

    public override void Apply(object? value)
    {
        Sprite? sprite = null;
        if (sprites is not null && sprites.TryGetValue(TextOf(value), out var found))
        {
            sprite = found;
        }

        if (IsAlive(spriteRenderer))
        {
            spriteRenderer!.Sprite = sprite;
        }
    }

    protected override void Awake() => spriteRenderer ??= SceneObject.GetComponent<SpriteRenderer>();
}

/// <summary>A plain image under a name of its own.</summary>
public class WrappedImage : Image
{
}

/// <summary>Points the legacy styled button of <see cref="target"/> at the button entry the value names and shows it.</summary>
public class ButtonStyleApplicator : StringApplicator
{
    public UiStyledButton? target;

    public override void Apply(string? value)
    {
        if (!IsAlive(target))
        {
            return;
        }

        target!.ButtonId = value ?? string.Empty;
        target.UpdateStyle();
    }
}
