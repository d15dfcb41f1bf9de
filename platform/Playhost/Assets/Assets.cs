namespace Playhost;

/// <summary>A texture: its size in pixels and, for one made in code, its pixels.</summary>
public sealed partial class Texture : DataAsset
{
    public int Width;
    public int Height;

    /// <summary>RGBA bytes, rows from the bottom up; null for a texture the host does not draw.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public byte[]? Pixels { get; private set; }

    /// <summary>Bumped when the pixels change, so the host uploads them again.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public int Version { get; private set; }

    /// <summary>A texture whose pixel (x, y), y from the bottom, is <paramref name="pixel"/>(x, y).</summary>
    public static Texture Generate(string name, int width, int height, Func<int, int, Color> pixel)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, 8192);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, 8192);
        ArgumentNullException.ThrowIfNull(pixel);
        var texture = CreateInstance<Texture>();
        texture.Name = name;
        texture.Width = width;
        texture.Height = height;
        var bytes = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                var i = (y * width + x) * 4;
                bytes[i] = ToByte(c.R);
                bytes[i + 1] = ToByte(c.G);
                bytes[i + 2] = ToByte(c.B);
                bytes[i + 3] = ToByte(c.A);
            }
        }

        texture.Pixels = bytes;
        texture.Version++;
        return texture;
    }

    /// <summary>A texture of clear pixels, to be drawn into with <see cref="SetPixel"/> and shown after <see cref="Apply"/>.</summary>
    public static Texture Create(string name, int width, int height) => Generate(name, width, height, static (_, _) => Color.Clear);

    /// <summary>The pixel (x, y), y from the bottom, as its 8-bit channels give it back.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = PixelIndex(x, y);
        var pixels = Pixels!;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    /// <summary>Changes one pixel; the host sees the change after <see cref="Apply"/>.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var i = PixelIndex(x, y);
        var pixels = Pixels!;
        pixels[i] = ToByte(color.R);
        pixels[i + 1] = ToByte(color.G);
        pixels[i + 2] = ToByte(color.B);
        pixels[i + 3] = ToByte(color.A);
    }

    /// <summary>Hands the changed pixels to the host.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    private int PixelIndex(int x, int y)
    {
        if (Pixels is null)
        {
            throw new InvalidOperationException($"The texture '{Name}' has no pixels of its own.");
        }

        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) outside {Width} x {Height}");
        }

        return ((y * Width) + x) * 4;
    }
}

/// <summary>A region of a texture shown as an image.</summary>
public sealed partial class Sprite : DataAsset
{
    public Texture? Texture;

    /// <summary>Size in pixels of the region.</summary>
    public Vector2 Size;

    /// <summary>Pivot as a share of the size; the centre is (0.5, 0.5).</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Lower-left corner of the region in the texture, in pixels from the bottom left.</summary>
    public Vector2 Offset;

    /// <summary>Nine-slice margins in pixels: left, bottom, right, top.</summary>
    public Vector4 Border;

    /// <summary>Pixels of the sprite per world unit.</summary>
    public float PixelsPerUnit = 100;

    /// <summary>
    /// The kept sprite while it and its texture live; otherwise a new one, kept, over a square texture of
    /// <paramref name="size"/> pixels drawn by <paramref name="pixel"/>, at one world unit across.
    /// </summary>
    internal static Sprite KeptOrDrawn(ref Sprite? kept, string name, int size, Func<int, int, Color> pixel) =>
        kept is { IsDestroyed: false, Texture.IsDestroyed: false } sprite
            ? sprite
            : kept = Create(Texture.Generate(name, size, size, pixel), pixelsPerUnit: size);

    /// <summary>A sprite over a region of a texture (the whole of it by default).</summary>
    public static Sprite Create(Texture texture, Rect? region = null, Vector4 border = default, float pixelsPerUnit = 100)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = region ?? new Rect(0, 0, texture.Width, texture.Height);
        if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.XMax > texture.Width || r.YMax > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(region), r, $"The region lies outside the {texture.Width}x{texture.Height} texture.");
        }

        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > r.Width || border.Y + border.W > r.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(border), "The slice margins must fit inside the region.");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        var sprite = CreateInstance<Sprite>();
        sprite.Name = texture.Name;
        sprite.Texture = texture;
        sprite.Offset = new Vector2(r.X, r.Y);
        sprite.Size = new Vector2(r.Width, r.Height);
        sprite.Border = border;
        sprite.PixelsPerUnit = pixelsPerUnit;
        return sprite;
    }
}

/// <summary>A font of the signed-distance text component; characters it lacks are looked up in its fallbacks, in order.</summary>
public sealed partial class FontAsset : DataAsset
{
    public List<FontAsset> FallbackFonts = [];
}
