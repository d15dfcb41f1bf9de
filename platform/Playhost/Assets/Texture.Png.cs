using StbImageSharp;

namespace Playhost;

/// <summary>Textures decoded from image files.</summary>
public sealed partial class Texture
{
    /// <summary>A texture of a PNG (or other common) image's pixels, as four channels.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an image this decoder reads, or it is larger than 8192 pixels a side.</exception>
    public static Texture FromImage(string name, byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        ImageResult decoded;
        try
        {
            // The header is read first: a huge size is refused before any pixels are allocated.
            var info = ImageInfo.FromStream(new MemoryStream(image, writable: false))
                ?? throw new InvalidDataException($"The image '{name}' is in no format this host reads.");
            if (info.Width is < 1 or > 8192 || info.Height is < 1 or > 8192)
            {
                throw new InvalidDataException($"The image '{name}' is {info.Width} x {info.Height}; at most 8192 pixels a side are read.");
            }

            decoded = ImageResult.FromMemory(image, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"The image '{name}' could not be decoded: {e.Message}", e);
        }

        return FromRgbaTopDown(name, decoded.Width, decoded.Height, decoded.Data);
    }
}
