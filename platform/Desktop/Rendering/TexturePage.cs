using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// The renderer's shared GPU page, so that a frame batches by layer rather than by texture: a white block that plain
/// rectangles, lines and gradients are drawn from, the textures made in code that fit its top band (the art's atlas
/// above all), and below that band the glyphs of the renderer's face. A texture that no longer fits keeps a GPU
/// texture of its own.
/// </summary>
internal sealed class TexturePage : IDisposable
{
    /// <summary>Width of the page in pixels: the most a texture of the host's graphics profile may have.</summary>
    public const int Width = 4096;

    /// <summary>Height of the page in pixels: the band, the white block and the glyphs' rows under them.</summary>
    public const int Height = 3072;

    /// <summary>
    /// Rows of the band that textures made in code are placed in, on shelves from the top, left to right: room for
    /// several art pages of 1024 by 2048 beside each other.
    /// </summary>
    public const int BandHeight = 2048;

    // Between two placed textures: linear sampling at a texture's edge must not reach its neighbour.
    private const int Gap = 2;

    // A white block under the band, drawn from its inner texels so that linear sampling stays white.
    private const int WhiteSide = 4;

    private readonly Dictionary<Texture, (XRectangle Area, int Version)> _placed = new(ReferenceEqualityComparer.Instance);

    // The open shelf: its top row, its height so far and the next free column.
    private int _shelfY;
    private int _shelfHeight;
    private int _shelfX;

    public TexturePage(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        Texture = new Texture2D(device, Width, Height);
        var white = new XColor[WhiteSide * WhiteSide];
        Array.Fill(white, XColor.White);
        Texture.SetData(0, new XRectangle(0, BandHeight, WhiteSide, WhiteSide), white, 0, white.Length);
    }

    public Texture2D Texture { get; }

    /// <summary>Textures made in code that hold a place on the page now.</summary>
    public int PlacedCount => _placed.Count;

    /// <summary>The texels that plain shapes are drawn from.</summary>
    public static XRectangle White => new(1, BandHeight + 1, WhiteSide - 2, WhiteSide - 2);

    /// <summary>What the glyph packer must leave alone: the band and the white block.</summary>
    public static XRectangle Reserved => new(0, 0, Width, BandHeight + WhiteSide);

    /// <summary>
    /// Where <paramref name="texture"/> lies on the page, its pixels uploaded again when they changed since; false
    /// when it does not fit (then nothing of it is on the page).
    /// </summary>
    public bool TryGet(Texture texture, byte[] pixels, out XRectangle area)
    {
        if (_placed.TryGetValue(texture, out var placed))
        {
            area = placed.Area;
            if (placed.Version != texture.Version)
            {
                if (area.Width != texture.Width || area.Height != texture.Height)
                {
                    // Resized: it keeps no place, and a texture of its own takes over.
                    _placed.Remove(texture);
                    return false;
                }

                Upload(area, pixels);
                _placed[texture] = (area, texture.Version);
            }

            return true;
        }

        if (!TryPlace(texture.Width, texture.Height, out area))
        {
            return false;
        }

        Upload(area, pixels);
        _placed.Add(texture, (area, texture.Version));
        return true;
    }

    /// <summary>Forgets destroyed textures; their places stay used until none of the band's textures is left.</summary>
    public void ReleaseDestroyed()
    {
        List<Texture>? dead = null;
        foreach (var texture in _placed.Keys)
        {
            if (texture.IsDestroyed)
            {
                (dead ??= []).Add(texture);
            }
        }

        dead?.ForEach(t => _placed.Remove(t));
        if (_placed.Count == 0)
        {
            // A scene's art goes with the scene: the next one gets the whole band.
            (_shelfX, _shelfY, _shelfHeight) = (0, 0, 0);
        }
    }

    public void Dispose() => Texture.Dispose();

    // Shelves: a texture goes right of the last one on the open shelf, else on a new shelf under it.
    private bool TryPlace(int width, int height, out XRectangle area)
    {
        area = default;
        if (width > Width || height > BandHeight)
        {
            return false;
        }

        if (_shelfX + width > Width)
        {
            if (_shelfY + _shelfHeight + Gap + height > BandHeight)
            {
                return false;
            }

            _shelfY += _shelfHeight + Gap;
            _shelfHeight = 0;
            _shelfX = 0;
        }

        if (_shelfY + height > BandHeight)
        {
            return false;
        }

        area = new XRectangle(_shelfX, _shelfY, width, height);
        _shelfX += width + Gap;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return true;
    }

    private void Upload(XRectangle area, byte[] pixels)
    {
        var data = SceneRenderer.ToGpuRows(pixels, area.Width, area.Height);
        Texture.SetData(0, area, data, 0, data.Length);
    }
}
