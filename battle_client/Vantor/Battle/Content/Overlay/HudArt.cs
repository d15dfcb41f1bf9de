using Playhost;
using Vantor.UI;
using Vantor.UI.Styles;
using Vantor.UI.Styles.Applicators;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// The art the HUD is being built with, set around a build: panels and plates become sliced sprites, buttons
/// composite buttons styled from the style asset, figures the art's sprite font beside an icon. Without the art
/// every widget keeps its flat colour and text.
/// </summary>
internal static class HudArt
{
    private static readonly StyleReference<CompositeButtonGroup> ButtonStyle = new(SatchelArt.HudGroup, "button");
    private static readonly StyleReference<SpriteGroup> ButtonSprite = new(SatchelArt.HudGroup, "button");

    public static SatchelArt? Art { get; private set; }

    /// <summary>The style root the styled components of the HUD read.</summary>
    public static UiStyleRoot? Root { get; private set; }

    /// <summary>Builds under this art until the scope ends; a style root goes on <paramref name="canvas"/>.</summary>
    public static IDisposable Use(SatchelArt? art, SceneObject canvas)
    {
        var previous = (Art, Root, Widgets.Use(HudSkin.Instance));
        Art = art;
        Root = null;
        if (art is not null)
        {
            Root = canvas.GetComponent<UiStyleRoot>() ?? canvas.AddComponent<UiStyleRoot>();
            Root.uiStylesConfig = art.Config;
            Root.styleId = SatchelArt.StyleId;
        }

        return new Scope(previous);
    }

    /// <summary>A fill becomes the sliced panel, tinted by its colour.</summary>
    public static void Panel(Image image) => Slice(image, "panel");

    /// <summary>The bar's track and fill become the sliced frame and fill.</summary>
    public static void Bar(Image track, Image fill)
    {
        Slice(track, "bar-frame");
        Slice(fill, "bar-fill");
    }

    /// <summary>
    /// The control of a button: with the art a composite button over its plate and caption, styled by the style
    /// asset's "hud/button" entries; without it a plain button.
    /// </summary>
    public static Button Button(SceneObject o, Image plate, TextLabel caption)
    {
        if (Art is null || Art.Hud("button") is not { } sprite)
        {
            return o.AddComponent<Button>();
        }

        plate.Sprite = sprite;
        plate.Type = ImageType.Sliced;
        var wasActive = o.IsActive;
        o.IsActive = false;
        var button = o.AddComponent<CompositeButton>();
        button.graphics =
        [
            new CompositeButton.TargetGraphics { target = plate, settings = new() },
            new CompositeButton.TargetGraphics { target = caption, settings = new() },
        ];
        var look = o.AddComponent<CompositeButtonStyle>();
        look.rootReference = new UiStyleRootReference(Root);
        look.style = ButtonStyle;
        var face = o.AddComponent<SpriteStyle>();
        face.rootReference = new UiStyleRootReference(Root);
        face.style = ButtonSprite;
        o.IsActive = wasActive;
        return button;
    }

    /// <summary>A figure label in the art's font, with the icon that stands for its sign on its left.</summary>
    public static void Figure(TextLabel label, string? icon)
    {
        if (Art?.Figures is not { } font)
        {
            return;
        }

        label.Font = font;
        if (icon is null || Art.Hud(icon) is not { } sprite)
        {
            return;
        }

        label.SceneObject.AddComponent<FigureIcon>();
        var rect = RectTransform.Create("icon", label.SceneObject.Transform);
        var height = label.RectTransform.SizeDelta.Y;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(height, height);
        rect.AnchoredPosition = new Vector2(-height * 1.05f, 0);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        label.Alignment = TextAnchor.MiddleLeft;
        // The label gives up its left end to the icon, which sits just outside it.
        var own = label.RectTransform;
        own.SizeDelta = new Vector2(own.SizeDelta.X - height, own.SizeDelta.Y);
        own.AnchoredPosition = new Vector2(own.AnchoredPosition.X + height * (1 - own.Pivot.X), own.AnchoredPosition.Y);
    }

    /// <summary>The round clock: a ring filled radially, clockwise from the top, as the phase's time runs.</summary>
    public static RoundClock? Clock(RectTransform parent, Vector2 anchor, Vector2 position, float size)
    {
        if (Art?.Hud("clock-ring") is not { } ring)
        {
            return null;
        }

        var rect = Widgets.Place("round clock", parent, anchor, position, new Vector2(size, size));
        var back = rect.SceneObject.AddComponent<Image>();
        back.Sprite = ring;
        back.Color = new Color(1, 1, 1, 0.18f);
        back.RaycastTarget = false;
        var fillRect = Widgets.Stretched("fill", rect);
        var fill = fillRect.SceneObject.AddComponent<ImageMesh>();
        fill.Sprite = ring;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.RaycastTarget = false;
        return new RoundClock(fill);
    }

    /// <summary>A chip's icon: the effect's sprite by view id through the style's chip map.</summary>
    public static StyledSpriteNameApplicator? ChipIcon(RectTransform chip, float size)
    {
        if (Art is null)
        {
            return null;
        }

        var rect = Widgets.Place("icon", chip, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size, size));
        rect.SceneObject.IsActive = false;
        var image = rect.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        var applicator = rect.SceneObject.AddComponent<StyledSpriteNameApplicator>();
        applicator.rootReference = new UiStyleRootReference(Root);
        applicator.mapStyle = new StyleReference<SpriteMapGroup>(SatchelArt.MapGroup, "chips");
        rect.SceneObject.IsActive = true;
        return applicator;
    }

    /// <summary>The item popup's icon: the item's sprite mesh fitted to its frame by the style's icon settings.</summary>
    public static ItemIcon? Icon(RectTransform parent, Vector2 anchor, Vector2 position, float size)
    {
        if (Art is null)
        {
            return null;
        }

        var rect = Widgets.Place("icon", parent, anchor, position, new Vector2(size, size));
        rect.SceneObject.IsActive = false;
        var image = rect.SceneObject.AddComponent<TexturePackerIconImage>();
        image.UseSpriteMesh = true;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var settings = rect.SceneObject.AddComponent<PolygonImageDefaultSettingsApplicator>();
        settings.rootReference = new UiStyleRootReference(Root);
        settings.mapStyle = new StyleReference<SpriteDefaultSettingsGroup>(SatchelArt.MapGroup, "icons");
        rect.SceneObject.IsActive = true;
        return new ItemIcon(Art, image, settings);
    }

    private static void Slice(Image image, string piece)
    {
        if (Art?.Hud(piece) is { } sprite)
        {
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
        }
    }

    private sealed class Scope((SatchelArt? Art, UiStyleRoot? Root, IDisposable Skin) previous) : IDisposable
    {
        public void Dispose()
        {
            (Art, Root) = (previous.Art, previous.Root);
            previous.Skin.Dispose();
        }
    }
}

/// <summary>
/// The HUD's look on the widget kit: fills become the art's sliced panels (a full-window screen stays a flat shade),
/// buttons its composite buttons, captions the HUD's text colours. Without the art it builds what the plain skin does.
/// </summary>
internal sealed class HudSkin : WidgetSkin
{
    public static readonly HudSkin Instance = new();

    public override Color Text => OverlayColors.Text;

    public override Color DimText => OverlayColors.Dim;

    public override void Panel(Image image, Color color)
    {
        if (color != OverlayColors.Screen)
        {
            HudArt.Panel(image);
        }
    }

    public override Button Button(SceneObject sceneObject, Image plate, TextLabel caption) => HudArt.Button(sceneObject, plate, caption);
}

/// <summary>Marks a figure label whose sign is the icon beside it.</summary>
internal sealed class FigureIcon : Behaviour
{
}

/// <summary>The round clock's fill: the share of the phase's time left, of the most seen since the phase began.</summary>
internal sealed class RoundClock(ImageMesh fill)
{
    private float _full;
    private bool _packing;

    public ImageMesh Fill { get; } = fill;

    public void Show(float seconds, bool packing)
    {
        if (packing != _packing || seconds > _full)
        {
            _packing = packing;
            _full = seconds;
        }

        Fill.FillAmount = _full > 0 ? Math.Clamp(seconds / _full, 0, 1) : 0;
        Fill.Color = packing ? new Color(0.45f, 0.85f, 1, 1) : new Color(1, 0.55f, 0.3f, 1);
    }
}

/// <summary>An item's icon by its view id: the art's sprite, sized by the style's icon settings.</summary>
internal sealed class ItemIcon(SatchelArt art, TexturePackerIconImage image, PolygonImageDefaultSettingsApplicator settings)
{
    private string? _shown;

    public TexturePackerIconImage Image { get; } = image;

    public void Show(string viewId)
    {
        if (string.Equals(viewId, _shown, StringComparison.Ordinal))
        {
            return;
        }

        _shown = viewId;
        Image.Sprite = art.Items.TryGetValue(viewId, out var sprite) ? sprite : null;
        settings.Apply(viewId);
    }
}
