namespace Playhost;

/// <summary>
/// A volume texture of RGBA bytes: a colour look-up table, indexed by red (x), green (y) and blue (z). Built from a
/// strip image of square slices side by side, blue rising from slice to slice, red along each slice and green up it.
/// </summary>
public sealed class Texture3D : DataAsset
{
    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Depth { get; private set; }

    /// <summary>RGBA bytes, x fastest, then y, then z.</summary>
    public byte[] Pixels { get; private set; } = [];

    /// <summary>Bumped when the pixels change, so the host uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The volume of a strip of N slices of N × N pixels (N its height): slice z is the square at x from z·N; its row
    /// y from the bottom is green y.
    /// </summary>
    /// <exception cref="ArgumentException">The strip is not size² by size pixels, or has no pixels of its own.</exception>
    public static Texture3D FromStrip(Texture strip)
    {
        ArgumentNullException.ThrowIfNull(strip);
        var size = strip.Height;
        if (strip.Pixels is not { } source || size < 2 || strip.Width != size * size)
        {
            throw new ArgumentException(
                $"A look-up strip is N slices of N x N pixels side by side; '{strip.Name}' is {strip.Width} x {strip.Height}{(strip.Pixels is null ? " without pixels" : string.Empty)}.",
                nameof(strip));
        }

        var texture = CreateInstance<Texture3D>();
        texture.Name = strip.Name;
        texture.Width = texture.Height = texture.Depth = size;
        var pixels = new byte[size * size * size * 4];
        for (var z = 0; z < size; z++)
        {
            for (var y = 0; y < size; y++)
            {
                var from = (y * strip.Width + z * size) * 4;
                var to = ((z * size + y) * size) * 4;
                source.AsSpan(from, size * 4).CopyTo(pixels.AsSpan(to));
            }
        }

        texture.Pixels = pixels;
        texture.Version++;
        return texture;
    }

    /// <summary>The identity table of that size, or one whose entry is <paramref name="map"/> of the identity colour.</summary>
    public static Texture3D Generate(string name, int size, Func<Color, Color>? map = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 64);
        var strip = Texture.Generate(name, size * size, size, (x, y) =>
        {
            var c = new Color(x % size / (size - 1f), y / (size - 1f), x / size / (size - 1f), 1);
            return map?.Invoke(c) ?? c;
        });
        var volume = FromStrip(strip);
        Destroy(strip);
        return volume;
    }
}
