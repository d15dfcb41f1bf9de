using Playhost;

namespace Vantor.UI.Styles;

/// <summary>Names, for a subtree of the user interface, the styles configuration and the style its components show.</summary>
public sealed class UiStyleRoot : Behaviour
{
    public UiStylesConfig? uiStylesConfig;
    public string styleId = string.Empty;

    /// <summary>The configuration's style asset of <see cref="styleId"/>, read anew each time.</summary>
    public StyleAsset? Style => uiStylesConfig?.GetStyleAsset(styleId);
}

/// <summary>A styled component's link to its style root.</summary>
public struct UiStyleRootReference
{
    public UiStyleRoot? uiStyleRoot;

    public UiStyleRootReference(UiStyleRoot? root) => uiStyleRoot = root;

    /// <summary>The root while it is alive.</summary>
    public readonly UiStyleRoot? Root => PlayhostObject.IsAlive(uiStyleRoot) ? uiStyleRoot : null;
}

/// <summary>A legacy style's id and a colour id in it.</summary>
public struct StyleSelector
{
    public string styleId;
    public string colorId;
}

/// <summary>What kind of id an authored string holds.</summary>
public enum StyleType
{
    Color = 0,
    Button = 1,
    CompositeButton = 2,
    Sprite = 3,
    SpriteGroup = 4,
}

/// <summary>Marks a string field as a style id of a kind, for the editor; nothing at run time reads it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StyleIdAttribute(StyleType type) : PropertyAttribute
{
    public readonly StyleType Type = type;
}
