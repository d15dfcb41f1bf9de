using Playhost;
using Utility;
using Vantor.UI.Styles;

namespace Vantor.Battle.Content;

/// <summary>
/// The generated art as the board and the HUD reach it: through the style asset "default" of the styles
/// configuration, whose sprite group "hud" and map group "art" name it. Without the art (a headless run, a test)
/// there is none, and the views keep their tiles and text. Main thread only.
/// </summary>
public sealed class SatchelArt
{
    public const string StyleId = "default";
    public const string HudGroup = "hud";
    public const string MapGroup = "art";

    /// <summary>The figures' sprite font: digits and + - % / : x.</summary>
    public const string FiguresAddress = "Art/Fonts/Figures";

    private readonly Dictionary<(string, float), Sprite> _worldSprites = [];

    private SatchelArt(UiStylesConfig config, StyleAsset style, SpriteMapAsset items, SpriteMapAsset chips, SpriteMapAsset emoji, ColorMapAsset rarity,
        FontAsset? figures)
    {
        Config = config;
        Style = style;
        Items = items;
        Chips = chips;
        Emoji = emoji;
        Rarity = rarity;
        Figures = figures;
    }

    public UiStylesConfig Config { get; }

    public StyleAsset Style { get; }

    /// <summary>Item icons by view id; an unknown id gives the map's gem.</summary>
    public SpriteMapAsset Items { get; }

    /// <summary>Status-effect chips by view id.</summary>
    public SpriteMapAsset Chips { get; }

    public SpriteMapAsset Emoji { get; }

    /// <summary>Rarity colours by lower-case rarity name.</summary>
    public ColorMapAsset Rarity { get; }

    public FontAsset? Figures { get; }

    /// <summary>The art as registered now, or none while any of it is missing.</summary>
    public static SatchelArt? Resolve()
    {
        if (Resources.Load<UiStylesConfig>(UiStylesConfig.DefaultAssetPath)?.GetStyleAsset(StyleId) is not { } style
            || Map<SpriteMapGroup, SpriteMapGroup.GroupEntry, SpriteMapAsset>(style, "items", static e => e.reference.resourcePath) is not { } items
            || Map<SpriteMapGroup, SpriteMapGroup.GroupEntry, SpriteMapAsset>(style, "chips", static e => e.reference.resourcePath) is not { } chips
            || Map<SpriteMapGroup, SpriteMapGroup.GroupEntry, SpriteMapAsset>(style, "emoji", static e => e.reference.resourcePath) is not { } emoji
            || Map<ColorMapGroup, ColorMapGroup.GroupEntry, ColorMapAsset>(style, "rarity", static e => e.reference.resourcePath) is not { } rarity)
        {
            return null;
        }

        var config = Resources.Load<UiStylesConfig>(UiStylesConfig.DefaultAssetPath)!;
        return new SatchelArt(config, style, items, chips, emoji, rarity, Resources.Load<FontAsset>(FiguresAddress));
    }

    /// <summary>A HUD piece of the style's sprite group "hud", or none.</summary>
    public Sprite? Hud(string name)
    {
        try
        {
            var path = Style.FindStyleEntry<SpriteGroup, SpriteGroup.GroupEntry>(new StyleReference<SpriteGroup>(HudGroup, name)).reference.resourcePath;
            return string.IsNullOrEmpty(path) ? null : Resources.Load<Sprite>(path);
        }
        catch (KeyNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// A HUD piece for the board, over the same pixels at <paramref name="pixelsPerUnit"/>, so its slice margins
    /// keep their size in the world.
    /// </summary>
    public Sprite? World(string name, float pixelsPerUnit)
    {
        if (_worldSprites.TryGetValue((name, pixelsPerUnit), out var made) && !made.IsDestroyed)
        {
            return made;
        }

        if (Hud(name) is not { Texture: { } texture } piece)
        {
            return null;
        }

        made = Sprite.Create(texture, new Rect(piece.Offset.X, piece.Offset.Y, piece.Size.X, piece.Size.Y), piece.Border, pixelsPerUnit);
        made.Name = piece.Name;
        _worldSprites[(name, pixelsPerUnit)] = made;
        return made;
    }

    /// <summary>The rarity's colour of the style's map, or grey.</summary>
    public Color RarityColor(string? rarity) =>
        Rarity.TryGetValue((rarity ?? "none").ToLowerInvariant(), out var color) ? color : new Color(0.55f, 0.55f, 0.55f, 1);

    private static TMap? Map<TGroup, TEntry, TMap>(StyleAsset style, string id, Func<TEntry, string?> path)
        where TGroup : StyleGroup<TEntry>
        where TEntry : struct
        where TMap : DataAsset
    {
        try
        {
            var address = path(style.FindStyleEntry<TGroup, TEntry>(new StyleReference<TGroup>(MapGroup, id)));
            return string.IsNullOrEmpty(address) ? null : Resources.Load<TMap>(address);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException)
        {
            return null;
        }
    }
}
