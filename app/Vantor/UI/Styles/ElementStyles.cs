using Playhost;

namespace Vantor.UI.Styles;

/// <summary>
/// Puts one entry of the current style asset (its root's, read at the moment) on a widget of its object: when
/// enabled and on every <see cref="ChangeStyle"/>. Without a root, a valid reference or a target it does nothing.
/// A missing entry throws to the caller and leaves the widget as it was.
/// </summary>
public abstract class ElementStyle<TTarget, TStyleGroup> : Behaviour
    where TTarget : Behaviour
    where TStyleGroup : IStyleGroup
{
    public UiStyleRootReference rootReference;
    public StyleReference<TStyleGroup> style;

    private TTarget? _target;

    public StyleReference<TStyleGroup> Style => style;

    public void ChangeStyle(StyleReference<TStyleGroup> newStyle)
    {
        style = newStyle;
        Apply();
    }

    public void Apply()
    {
        if (rootReference.Root is not { } root || !style.IsValid)
        {
            return;
        }

        if (!IsAlive(_target))
        {
            _target = SceneObject.GetComponent<TTarget>();
        }

        if (!IsAlive(_target) || root.Style is not { } asset)
        {
            return;
        }

        ApplyStyle(_target!, style, asset);
    }

    protected abstract void ApplyStyle(TTarget target, StyleReference<TStyleGroup> reference, StyleAsset asset);

    protected override void Awake() => _target = SceneObject.GetComponent<TTarget>();

    protected override void OnEnable() => Apply();
}

/// <summary>A button's five state colours from a button entry; its multiplier and fade duration stay.</summary>
public sealed class ButtonStyle : ElementStyle<Button, ButtonGroup>
{
    protected override void ApplyStyle(Button target, StyleReference<ButtonGroup> reference, StyleAsset asset) =>
        target.Colors = WithColors(target.Colors, asset.GetButtonStyle(reference));

    internal static ColorBlock WithColors(ColorBlock block, in UiButtonStyle entry)
    {
        block.NormalColor = entry.normalColor;
        block.HighlightedColor = entry.highlightedColor;
        block.PressedColor = entry.pressedColor;
        block.SelectedColor = entry.selectedColor;
        block.DisabledColor = entry.disabledColor;
        return block;
    }
}

/// <summary>A composite button's target settings from a composite-button entry, copied by index.</summary>
public sealed class CompositeButtonStyle : ElementStyle<CompositeButton, CompositeButtonGroup>
{
    protected override void ApplyStyle(CompositeButton target, StyleReference<CompositeButtonGroup> reference, StyleAsset asset) =>
        target.ApplyStyle(asset.GetCompositeButtonStyle(reference));
}

/// <summary>A graphic's colour from a colour entry; with <see cref="keepAlpha"/> the graphic's own alpha stays.</summary>
public sealed class GraphicsColorStyle : ElementStyle<Graphic, ColorGroup>
{
    public bool keepAlpha;

    protected override void ApplyStyle(Graphic target, StyleReference<ColorGroup> reference, StyleAsset asset) =>
        target.Color = StyleColors.Apply(asset.GetColor(reference), target.Color, keepAlpha);
}

/// <summary>
/// An image's override sprite from a sprite entry, loaded without waiting: only the newest load is shown, none once
/// the component is destroyed; a missing entry or a failed load is logged and leaves the sprite.
/// </summary>
public sealed class SpriteStyle : ElementStyle<Image, SpriteGroup>
{
    private static readonly Trace Trace = Trace.ForType<SpriteStyle>();

    private readonly LatestLoad _loads = new();

    protected override void ApplyStyle(Image target, StyleReference<SpriteGroup> reference, StyleAsset asset) =>
        _loads.Start(this, Trace, token => asset.LoadSprite(reference, token), sprite =>
        {
            if (IsAlive(target))
            {
                target.OverrideSprite = sprite;
            }
        });

    protected override void OnDestroy() => _loads.Dispose();
}

/// <summary>The colour rule of styles: the picked colour, with the graphic's current alpha when asked.</summary>
internal static class StyleColors
{
    public static Color Apply(Color picked, Color current, bool keepAlpha) =>
        keepAlpha ? new Color(picked.R, picked.G, picked.B, current.A) : picked;
}
