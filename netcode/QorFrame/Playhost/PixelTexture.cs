using Color = Playhost.Color;
namespace QorFrame.Playhost;

/// <summary>An RGBA texture held as plain pixels, row 0 at the bottom; the renderer uploads it after each <see cref="Apply"/>.</summary>
public sealed class PixelTexture
{
    private readonly Color[] _pixels;

    public PixelTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Counts the applied changes, so a renderer knows when to upload again.</summary>
    public int AppliedVersion { get; private set; }

    public Color GetPixel(int x, int y) => _pixels[IndexOf(x, y)];

    public void SetPixel(int x, int y, Color color) => _pixels[IndexOf(x, y)] = color;

    public void Apply() => AppliedVersion++;

    private int IndexOf(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) outside {Width} x {Height}");
        }

        return (y * Width) + x;
    }
}
