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
}
