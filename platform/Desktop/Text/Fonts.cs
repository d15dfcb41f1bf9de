using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Playhost.Desktop.Text;

/// <summary>
/// Text faces rasterised on demand by size. <see cref="Default"/> is the sans-serif face shipped with the host
/// (DejaVu Sans, under its own licence in Fonts/).
/// </summary>
public sealed class Fonts
{
    private const string DefaultResource = "Playhost.Desktop.Fonts.DejaVuSans.ttf";
    private static Fonts? _default;
    private readonly FontSystem _system;
    private readonly Dictionary<int, SpriteFontBase> _bySize = [];

    public Fonts(byte[] ttf)
        : this(ttf, null, default)
    {
    }

    /// <summary>
    /// The face with its glyphs packed on <paramref name="page"/> outside <paramref name="reserved"/>, so that text
    /// and what else is drawn from that page go out in one batch; without a page they get pages of their own.
    /// </summary>
    public Fonts(byte[] ttf, Texture2D? page, XRectangle reserved)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        var settings = new FontSystemSettings { PremultiplyAlpha = true };
        if (page is not null)
        {
            settings.TextureWidth = page.Width;
            settings.TextureHeight = page.Height;
            settings.ExistingTexture = page;
            settings.ExistingTextureUsedSpace = reserved;
        }

        _system = new FontSystem(settings);
        try
        {
            _system.AddFont(ttf);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The font data could not be read.", e);
        }
    }

    public static Fonts Default => _default ??= new Fonts(DefaultFace());

    /// <summary>The face at a pixel size, rounded to whole pixels so the glyph cache stays small.</summary>
    public SpriteFontBase Get(float pixelSize)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize), 1, 512);
        if (!_bySize.TryGetValue(size, out var font))
        {
            font = _system.GetFont(size);
            _bySize.Add(size, font);
        }

        return font;
    }

    /// <summary>The bytes of the host's own face.</summary>
    public static byte[] DefaultFace()
    {
        using var stream = typeof(Fonts).Assembly.GetManifestResourceStream(DefaultResource)
            ?? throw new InvalidOperationException($"The host's font '{DefaultResource}' is missing from the build.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
