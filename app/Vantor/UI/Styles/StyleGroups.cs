using Playhost;
using Utility;
using Vantor.Definitions;
using Vantor.Foundation;
using Color = Playhost.Color;

namespace Vantor.UI.Styles;

/// <summary>A named colour.</summary>
public struct UiColorStyle : IKeyValueEntry
{
    public string id;
    public Color color;
}

/// <summary>The five state colours of a button.</summary>
public struct UiButtonStyle
{
    public string id;
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
}

/// <summary>The settings of a composite button's targets, one per target graphic in order.</summary>
public struct UiCompositeButtonStyle
{
    public string id;
    public CompositeButton.TargetGraphics.CompositeButtonSettings[] settings;
}

public sealed class ColorGroup : StyleGroup<UiColorStyle>
{
    public override string GetEntryId(in UiColorStyle entry) => entry.id;
}

public sealed class ButtonGroup : StyleGroup<UiButtonStyle>
{
    public override string GetEntryId(in UiButtonStyle entry) => entry.id;
}

public sealed class CompositeButtonGroup : StyleGroup<UiCompositeButtonStyle>
{
    public override string GetEntryId(in UiCompositeButtonStyle entry) => entry.id;
}

/// <summary>Sprites by id, each a resource path.</summary>
public sealed class SpriteGroup : StyleGroup<SpriteGroup.GroupEntry>
{
    /// <summary>An authoring check that the group's sprites share an atlas; nothing at run time reads it.</summary>
    public bool checkForSingleAtlas = true;

    public override string GetEntryId(in GroupEntry entry) => entry.id;

    /// <summary>The path of the first entry of that id (ignoring letter case).</summary>
    public bool TryGetReference(string spriteId, out string? spritePath)
    {
        if (TryGetEntryIndex(spriteId, out var index))
        {
            spritePath = entries[index].reference.resourcePath;
            return true;
        }

        spritePath = null;
        return false;
    }

    public struct GroupEntry
    {
        public string id;
        public ResourceAssetReference<Sprite> reference;
    }
}

/// <summary>Sprite maps by id.</summary>
public sealed class SpriteMapGroup : StyleGroup<SpriteMapGroup.GroupEntry>
{
    public override string GetEntryId(in GroupEntry entry) => entry.id;

    public struct GroupEntry : IKeyValueEntry
    {
        public string id;
        public ResourceAssetReference<SpriteMapAsset> reference;
    }
}

/// <summary>Colour maps by id.</summary>
public sealed class ColorMapGroup : StyleGroup<ColorMapGroup.GroupEntry>
{
    public override string GetEntryId(in GroupEntry entry) => entry.id;

    public struct GroupEntry : IKeyValueEntry
    {
        public string id;
        public ResourceAssetReference<ColorMapAsset> reference;
    }
}

/// <summary>Maps of default sprite sizes and pivots by id.</summary>
public sealed class SpriteDefaultSettingsGroup : StyleGroup<SpriteDefaultSettingsGroup.GroupEntry>
{
    public override string GetEntryId(in GroupEntry entry) => entry.id;

    public struct GroupEntry : IKeyValueEntry
    {
        public string id;
        public ResourceAssetReference<SpriteDefaultSettingsMap> reference;
    }
}
