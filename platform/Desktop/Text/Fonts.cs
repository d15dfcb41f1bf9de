using FontStashSharp;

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
    {
        ArgumentNullException.ThrowIfNull(ttf);
        _system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
        try
        {
            _system.AddFont(ttf);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The font data could not be read.", e);
        }
    }

    public static Fonts Default => _default ??= new Fonts(LoadDefault());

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

    private static byte[] LoadDefault()
    {
        using var stream = typeof(Fonts).Assembly.GetManifestResourceStream(DefaultResource)
            ?? throw new InvalidOperationException($"The host's font '{DefaultResource}' is missing from the build.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
