namespace Playhost;

/// <summary>A font drawn from sprites, one per character, such as figures in a game's own lettering.</summary>
public sealed partial class FontAsset
{
    private readonly Dictionary<char, Sprite> _glyphs = [];

    /// <summary>Pixels of a glyph sprite's height that make one line: a glyph that tall draws at the font size.</summary>
    public float LineHeight { get; private set; }

    /// <summary>Pixels, at the line height, between one glyph's sprite and the next (negative tucks outlines together).</summary>
    public float Spacing { get; set; }

    /// <summary>True once it has a glyph: labels then draw its sprites.</summary>
    public bool IsSpriteFont => _glyphs.Count > 0;

    public int GlyphCount => _glyphs.Count;

    /// <summary>A sprite font of the given line height, in pixels of its sprites.</summary>
    public static FontAsset CreateSpriteFont(string name, float lineHeight)
    {
        if (!(lineHeight > 0) || !float.IsFinite(lineHeight))
        {
            throw new ArgumentOutOfRangeException(nameof(lineHeight), lineHeight, "A sprite font's line height is a positive number of pixels.");
        }

        var font = CreateInstance<FontAsset>();
        font.Name = name;
        font.LineHeight = lineHeight;
        return font;
    }

    /// <summary>Sets the sprite drawn for a character; its width in pixels is its advance.</summary>
    public void SetGlyph(char character, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (LineHeight <= 0)
        {
            throw new InvalidOperationException($"The font '{Name}' is not a sprite font.");
        }

        _glyphs[character] = sprite;
    }

    /// <summary>True when it or one of its fallbacks draws glyphs from sprites.</summary>
    public bool HasSpriteGlyphs => HasSpriteGlyphsAt(0);

    /// <summary>
    /// The sprite of a character from this font, else from its fallbacks in order (each with its own fallbacks), with
    /// the font it came from, whose line height scales it. Fallback chains deeper than a few fonts, or looping back,
    /// are not followed further.
    /// </summary>
    public bool TryFindGlyph(char character, out Sprite sprite, out FontAsset from) => TryFindGlyphAt(character, 0, out sprite, out from);

    /// <summary>The sprite of a character of this font itself, without its fallbacks.</summary>
    public bool TryGetGlyph(char character, out Sprite sprite)
    {
        if (_glyphs.TryGetValue(character, out var found) && !found.IsDestroyed)
        {
            sprite = found;
            return true;
        }

        sprite = null!;
        return false;
    }

    private const int MaxFallbackDepth = 4;

    private bool HasSpriteGlyphsAt(int depth)
    {
        if (IsSpriteFont)
        {
            return true;
        }

        if (depth < MaxFallbackDepth)
        {
            foreach (var fallback in FallbackFonts)
            {
                if (IsAlive(fallback) && fallback.HasSpriteGlyphsAt(depth + 1))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private bool TryFindGlyphAt(char character, int depth, out Sprite sprite, out FontAsset from)
    {
        from = this;
        if (TryGetGlyph(character, out sprite))
        {
            return true;
        }

        if (depth < MaxFallbackDepth)
        {
            foreach (var fallback in FallbackFonts)
            {
                if (IsAlive(fallback) && fallback.TryFindGlyphAt(character, depth + 1, out sprite, out from))
                {
                    return true;
                }
            }
        }

        from = this;
        return false;
    }
}
