namespace Playhost;

/// <summary>Textures made from pixels at hand.</summary>
public sealed partial class Texture
{
    /// <summary>
    /// A texture of the given RGBA bytes (not premultiplied), rows from the top down as image files and canvases
    /// keep them; stored bottom row first.
    /// </summary>
    public static Texture FromRgbaTopDown(string name, int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, 8192);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, 8192);
        var row = width * 4;
        if (rgba.Length != row * height)
        {
            throw new ArgumentException($"{rgba.Length} bytes for {width} x {height} pixels of four bytes.", nameof(rgba));
        }

        var texture = CreateInstance<Texture>();
        texture.Name = name;
        texture.Width = width;
        texture.Height = height;
        var bytes = new byte[rgba.Length];
        for (var y = 0; y < height; y++)
        {
            rgba.Slice((height - 1 - y) * row, row).CopyTo(bytes.AsSpan(y * row, row));
        }

        texture.Pixels = bytes;
        texture.Version++;
        return texture;
    }
}
