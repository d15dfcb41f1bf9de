using Playhost;

namespace Vantor.UI.Styles;

/// <summary>
/// A button's state colours from a legacy style: the button entry <see cref="ButtonId"/> of the legacy style
/// <see cref="StyleId"/>. Setting an id changes nothing until <see cref="UpdateStyle"/>.
/// </summary>
public sealed class UiStyledButton : Behaviour
{
    public UiStylesConfig? uiStylesConfig;
    public string styleId = string.Empty;
    public string buttonId = string.Empty;

    private Button? _target;

    public string StyleId { get => styleId; set => styleId = value; }

    public string ButtonId { get => buttonId; set => buttonId = value; }

    public Button? Target => IsAlive(_target) ? _target : _target = SceneObject.GetComponent<Button>();

    /// <summary>Shows the entry; nothing while an id is empty. A missing style or entry throws and changes nothing.</summary>
    public void UpdateStyle()
    {
        if (Target is not { } button || string.IsNullOrEmpty(styleId) || string.IsNullOrEmpty(buttonId) || uiStylesConfig is null)
        {
            return;
        }

        button.Colors = ButtonStyle.WithColors(button.Colors, uiStylesConfig.GetStyleOld(styleId).GetButtonStyle(buttonId));
    }

    protected override void Awake() => _target = SceneObject.GetComponent<Button>();

    protected override void OnEnable() => UpdateStyle();
}

/// <summary>A graphic's colour, alpha included, from a colour entry of a legacy style.</summary>
public sealed class UiStyledColorGraphics : Behaviour
{
    public UiStylesConfig? uiStylesConfig;
    public StyleSelector selector;

    private Graphic? _target;

    public string StyleId { get => selector.styleId; set => selector.styleId = value; }

    /// <summary>Takes a new colour id only when the current legacy style has it; otherwise the old id stays.</summary>
    public string ColorId
    {
        get => selector.colorId;
        set
        {
            if (!string.IsNullOrEmpty(selector.styleId) && uiStylesConfig is { } config && TryGetStyle(config, selector.styleId) is { } style
                && style.HasColorStyle(value))
            {
                selector.colorId = value;
            }
        }
    }

    public Graphic? Target => IsAlive(_target) ? _target : _target = SceneObject.GetComponent<Graphic>();

    public void UpdateStyle()
    {
        if (Target is not { } graphic || string.IsNullOrEmpty(selector.styleId) || string.IsNullOrEmpty(selector.colorId) || uiStylesConfig is null)
        {
            return;
        }

        graphic.Color = uiStylesConfig.GetStyleOld(selector.styleId).GetColorStyle(selector.colorId).color;
    }

    protected override void Awake() => _target = SceneObject.GetComponent<Graphic>();

    protected override void OnEnable() => UpdateStyle();

    private static UiStyle? TryGetStyle(UiStylesConfig config, string id)
    {
        try
        {
            return config.GetStyleOld(id);
        }
        catch (KeyNotFoundException)
        {
            return null;
        }
    }
}

/// <summary>A composite button's target settings from a composite-button entry of a legacy style.</summary>
public sealed class UiStyledCompositeButton : Behaviour
{
    public UiStylesConfig? uiStylesConfig;
    public string styleId = string.Empty;
    public string buttonId = string.Empty;

    private CompositeButton? _target;

    public string StyleId { get => styleId; set => styleId = value; }

    public string ButtonId { get => buttonId; set => buttonId = value; }

    public CompositeButton? Target => IsAlive(_target) ? _target : _target = SceneObject.GetComponent<CompositeButton>();

    public void UpdateStyle()
    {
        if (Target is not { } button || string.IsNullOrEmpty(styleId) || string.IsNullOrEmpty(buttonId) || uiStylesConfig is null)
        {
            return;
        }

        button.ApplyStyle(uiStylesConfig.GetStyleOld(styleId).GetCompositeButtonStyle(buttonId));
    }

    protected override void Awake() => _target = SceneObject.GetComponent<CompositeButton>();

    protected override void OnEnable() => UpdateStyle();
}
