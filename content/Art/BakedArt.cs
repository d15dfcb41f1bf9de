using System.Diagnostics;
using Playhost;
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>An item to draw an icon for: its view id, its id (whose words pick the drawing) and its rarity's name.</summary>
public readonly record struct ItemArt(string ViewId, string Id, string Rarity);

/// <summary>A status effect to draw a chip for: its view id, id, whether it is a buff, and what it does by kind.</summary>
public readonly record struct EffectArt(string ViewId, string Id, bool IsBuff, string PeriodicAction, string SingleAction, string HitAction,
    string HitRevengeAction);

/// <summary>A chest to draw by its view id: its type's name ("Shop", "Battle", ... or "Guaranteed", "Temporary") and its mark ("lock", "hourglass" or empty).</summary>
public readonly record struct ChestArt(string ViewId, string Type, string Mark);

/// <summary>A character to draw a portrait for: its id and its rarity's name.</summary>
public readonly record struct CharacterArt(string Id, string Rarity);

/// <summary>What the lobby shows beside the items: the catalog's currencies, chests and characters.</summary>
public sealed record LobbyArt(IReadOnlyList<string> Currencies, IReadOnlyList<ChestArt> Chests, IReadOnlyList<CharacterArt> Characters)
{
    public static readonly LobbyArt None = new([], [], []);
}

/// <summary>Where the art is registered: every address begins with "Art/".</summary>
public static class ArtAddresses
{
    public const string Atlas = "Art/Atlas";
    public const string Items = "Art/Items/";
    public const string Chips = "Art/Chips/";
    public const string Emoji = "Art/Emoji/";
    public const string Hud = "Art/Hud/";
    public const string Currencies = "Art/Currencies/";
    public const string Chests = "Art/Chests/";
    public const string Rewards = "Art/Rewards/";
    public const string Characters = "Art/Characters/";
    public const string Figures = "Art/Fonts/Figures";
    public const string UnknownItem = "Art/Fallback/item";
    public const string UnknownChip = "Art/Fallback/chip";
    public const string UnknownEmoji = "Art/Fallback/emoji";
}

/// <summary>
/// The game's art, drawn at start-up as vector shapes into one atlas page at twice the size it is shown: item icons
/// framed in their rarity's colour, status-effect chips, emoji, the HUD's pieces, the figures' glyphs, and the
/// lobby's currency, chest, reward-kind and portrait icons, with a white texel beside them. The same input draws the same pixels. Item icons and emoji carry the convex hull of
/// their shape as a mesh.
/// </summary>
public sealed class BakedArt
{
    /// <summary>Sprite pixels per canvas unit: twice the canvas reference, as the art is drawn twice its shown size.</summary>
    public const float PixelsPerUnit = 200;

    /// <summary>The page's width in pixels; its height is the power of two that holds what was drawn.</summary>
    public const int PageWidth = 1024;

    private readonly Dictionary<string, Sprite> _items = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _chips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _emoji = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _hud = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _currencies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _chests = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _rewards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _characters = new(StringComparer.Ordinal);

    // Icons are drawn on a grid of 128 and kept at 120 pixels, so eight fit a row of the page.
    private const int IconCell = 120;

    private BakedArt(Texture atlas, FontAsset figures)
    {
        Atlas = atlas;
        Figures = figures;
    }

    public Texture Atlas { get; }

    /// <summary>The figures' sprite font: digits and + - % / : x.</summary>
    public FontAsset Figures { get; }

    public IReadOnlyDictionary<string, Sprite> Items => _items;

    public IReadOnlyDictionary<string, Sprite> Chips => _chips;

    public IReadOnlyDictionary<string, Sprite> Emoji => _emoji;

    /// <summary>The HUD's pieces by name ("panel", "button", "bar-fill", "coin", "cell-unlocked", "white" ...).</summary>
    public IReadOnlyDictionary<string, Sprite> Hud => _hud;

    /// <summary>Currency icons by currency name.</summary>
    public IReadOnlyDictionary<string, Sprite> Currencies => _currencies;

    /// <summary>Chest icons by chest view id.</summary>
    public IReadOnlyDictionary<string, Sprite> Chests => _chests;

    /// <summary>Icons of the reward kinds without an item of their own, by the kind's name ("CharacterShard", "Mode", ...).</summary>
    public IReadOnlyDictionary<string, Sprite> Rewards => _rewards;

    /// <summary>Character portraits by character id.</summary>
    public IReadOnlyDictionary<string, Sprite> Characters => _characters;

    /// <summary>A gem for a view id the bake did not see.</summary>
    public Sprite UnknownItem { get; private set; } = null!;

    public Sprite UnknownChip { get; private set; } = null!;

    /// <summary>A face with a question mark.</summary>
    public Sprite UnknownEmoji { get; private set; } = null!;

    /// <summary>How long the drawing took.</summary>
    public TimeSpan BakeTime { get; private set; }

    /// <summary>
    /// Draws the art of these items, effects and emoji. View ids that are empty, repeated or not plain relative
    /// paths get no sprite of their own (the unknown sprites stand for them).
    /// </summary>
    public static BakedArt Bake(IReadOnlyList<ItemArt> items, IReadOnlyList<EffectArt> effects, IReadOnlyList<string> emoji) =>
        Bake(items, effects, emoji, LobbyArt.None);

    /// <summary>The same with the lobby's icons: currencies, chests, the reward kinds and character portraits.</summary>
    public static BakedArt Bake(IReadOnlyList<ItemArt> items, IReadOnlyList<EffectArt> effects, IReadOnlyList<string> emoji, LobbyArt lobby)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(lobby);
        ArgumentNullException.ThrowIfNull(effects);
        ArgumentNullException.ThrowIfNull(emoji);
        var clock = Stopwatch.StartNew();
        var jobs = new List<Job>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (Usable(item.ViewId, ArtAddresses.Items, seen))
            {
                jobs.Add(new Job(Kind.Item, item.ViewId, IconCell, IconCell, 0, c => Icon(c, () => ItemRecipes.Draw(c, item.Id, item.Rarity))));
            }
        }

        jobs.Add(new Job(Kind.UnknownItem, string.Empty, IconCell, IconCell, 0, static c => Icon(c, () => ItemRecipes.Draw(c, "?", "none"))));
        foreach (var effect in effects)
        {
            if (Usable(effect.ViewId, ArtAddresses.Chips, seen))
            {
                var (family, mark) = ChipRecipes.Classify(effect);
                var buff = effect.IsBuff;
                jobs.Add(new Job(Kind.Chip, effect.ViewId, ChipRecipes.Size, ChipRecipes.Size, 0, c => ChipRecipes.Draw(c, buff, family, mark)));
            }
        }

        jobs.Add(new Job(Kind.UnknownChip, string.Empty, ChipRecipes.Size, ChipRecipes.Size, 0,
            static c => ChipRecipes.Draw(c, false, ChipRecipes.Family.Dot, ChipRecipes.Mark.None)));
        foreach (var id in emoji)
        {
            if (Usable(id, ArtAddresses.Emoji, seen))
            {
                jobs.Add(new Job(Kind.Emoji, id, EmojiRecipes.Size, EmojiRecipes.Size, 0, c => EmojiRecipes.Draw(c, id)));
            }
        }

        jobs.Add(new Job(Kind.UnknownEmoji, string.Empty, EmojiRecipes.Size, EmojiRecipes.Size, 0, static c => EmojiRecipes.Draw(c, "?")));
        foreach (var currency in lobby.Currencies)
        {
            if (Usable(currency, ArtAddresses.Currencies, seen))
            {
                jobs.Add(new Job(Kind.Currency, currency, IconCell, IconCell, 0, c => Icon(c, () => LobbyRecipes.Currency(c, currency))));
            }
        }

        foreach (var chest in lobby.Chests)
        {
            if (Usable(chest.ViewId, ArtAddresses.Chests, seen))
            {
                jobs.Add(new Job(Kind.Chest, chest.ViewId, IconCell, IconCell, 0, c => Icon(c, () => LobbyRecipes.Chest(c, chest.Type, chest.Mark, chest.ViewId))));
            }
        }

        foreach (var kind in LobbyRecipes.RewardKinds)
        {
            jobs.Add(new Job(Kind.Reward, kind, IconCell, IconCell, 0, c => Icon(c, () => LobbyRecipes.Reward(c, kind))));
        }

        foreach (var character in lobby.Characters)
        {
            if (Usable(character.Id, ArtAddresses.Characters, seen))
            {
                jobs.Add(new Job(Kind.Character, character.Id, IconCell, IconCell, 0, c => Icon(c, () => LobbyRecipes.Portrait(c, character.Id, character.Rarity))));
            }
        }

        foreach (var (name, w, h, border) in HudRecipes.Pieces)
        {
            jobs.Add(new Job(Kind.Hud, name, w, h, border, c => HudRecipes.Draw(c, name, w, h)));
        }

        foreach (var (name, w, h, border) in SeasonRecipes.Pieces)
        {
            jobs.Add(new Job(Kind.Hud, name, w, h, border, c => SeasonRecipes.Draw(c, name, w, h)));
        }

        foreach (var glyph in GlyphRecipes.Characters)
        {
            jobs.Add(new Job(Kind.Glyph, glyph.ToString(), GlyphRecipes.Width, GlyphRecipes.Height, 0, c => GlyphRecipes.Draw(c, glyph)));
        }

        var places = AtlasPacker.Pack([.. jobs.Select(static j => (j.Width, j.Height))], PageWidth, out var used);
        var height = 1;
        while (height < used)
        {
            height *= 2;
        }

        var info = new SKImageInfo(PageWidth, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            for (var i = 0; i < jobs.Count; i++)
            {
                canvas.Save();
                canvas.ClipRect(new SKRect(places[i].X, places[i].Y, places[i].X + jobs[i].Width, places[i].Y + jobs[i].Height));
                canvas.Translate(places[i].X, places[i].Y);
                jobs[i].Draw(canvas);
                canvas.Restore();
            }

            canvas.Flush();
        }

        var pixels = bitmap.GetPixelSpan();
        var atlas = Texture.FromRgbaTopDown(ArtAddresses.Atlas, PageWidth, height, pixels);
        var figures = FontAsset.CreateSpriteFont(ArtAddresses.Figures, GlyphRecipes.Height);
        figures.Spacing = -7;
        var art = new BakedArt(atlas, figures);
        for (var i = 0; i < jobs.Count; i++)
        {
            var job = jobs[i];
            var (x, top) = places[i];
            // The page keeps rows from the bottom: a region's lower-left corner counts up from there.
            var region = new Rect(x, height - top - job.Height, job.Width, job.Height);
            var sprite = Sprite.Create(atlas, region, new Vector4(job.Border, job.Border, job.Border, job.Border), PixelsPerUnit);
            sprite.Name = job.Name.Length > 0 ? job.Name : job.Kind.ToString();
            if (job.Kind is Kind.Item or Kind.UnknownItem or Kind.Emoji or Kind.UnknownEmoji)
            {
                var hull = ConvexHull.Of(pixels, PageWidth * 4, x, top, job.Width, job.Height);
                sprite.OverrideGeometry([.. hull.Select(static p => new Vector2(p.X, p.Y))], ConvexHull.Fan(hull.Count));
            }

            art.Take(job, sprite);
        }

        art.BakeTime = clock.Elapsed;
        return art;
    }

    /// <summary>Keeps every sprite, the atlas and the figures' font at their "Art/" addresses.</summary>
    public void Register()
    {
        Resources.Register(ArtAddresses.Atlas, Atlas);
        Resources.Register(ArtAddresses.Figures, Figures);
        Resources.Register(ArtAddresses.UnknownItem, UnknownItem);
        Resources.Register(ArtAddresses.UnknownChip, UnknownChip);
        Resources.Register(ArtAddresses.UnknownEmoji, UnknownEmoji);
        RegisterAll(ArtAddresses.Items, _items);
        RegisterAll(ArtAddresses.Chips, _chips);
        RegisterAll(ArtAddresses.Emoji, _emoji);
        RegisterAll(ArtAddresses.Hud, _hud);
        RegisterAll(ArtAddresses.Currencies, _currencies);
        RegisterAll(ArtAddresses.Chests, _chests);
        RegisterAll(ArtAddresses.Rewards, _rewards);
        RegisterAll(ArtAddresses.Characters, _characters);
    }

    private static void RegisterAll(string folder, Dictionary<string, Sprite> sprites)
    {
        foreach (var (key, sprite) in sprites)
        {
            Resources.Register(folder + key, sprite);
        }
    }

    private static void Icon(SKCanvas canvas, Action draw)
    {
        canvas.Scale(IconCell / (float)ItemRecipes.Size);
        draw();
    }

    private static bool Usable(string key, string folder, HashSet<string> seen)
    {
        if (string.IsNullOrEmpty(key) || !ResourceRegistry.IsSafeAddress(folder + key))
        {
            if (!string.IsNullOrEmpty(key))
            {
                PlayhostLog.LogWarning($"The art skips '{key}': not a plain relative name.");
            }

            return false;
        }

        return seen.Add(folder + key);
    }

    private void Take(Job job, Sprite sprite)
    {
        switch (job.Kind)
        {
            case Kind.Item:
                _items[job.Name] = sprite;
                break;
            case Kind.Chip:
                _chips[job.Name] = sprite;
                break;
            case Kind.Emoji:
                _emoji[job.Name] = sprite;
                break;
            case Kind.Hud:
                _hud[job.Name] = sprite;
                break;
            case Kind.Currency:
                _currencies[job.Name] = sprite;
                break;
            case Kind.Chest:
                _chests[job.Name] = sprite;
                break;
            case Kind.Reward:
                _rewards[job.Name] = sprite;
                break;
            case Kind.Character:
                _characters[job.Name] = sprite;
                break;
            case Kind.Glyph:
                Figures.SetGlyph(job.Name[0], sprite);
                break;
            case Kind.UnknownItem:
                UnknownItem = sprite;
                break;
            case Kind.UnknownChip:
                UnknownChip = sprite;
                break;
            default:
                UnknownEmoji = sprite;
                break;
        }
    }

    private enum Kind
    {
        Item,
        UnknownItem,
        Chip,
        UnknownChip,
        Emoji,
        UnknownEmoji,
        Hud,
        Glyph,
        Currency,
        Chest,
        Reward,
        Character,
    }

    private sealed record Job(Kind Kind, string Name, int Width, int Height, int Border, Action<SKCanvas> Draw);
}
