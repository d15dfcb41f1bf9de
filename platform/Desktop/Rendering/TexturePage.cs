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
    /// <summary>Width and height of the page in pixels.</summary>
    public const int Side = 2048;

    /// <summary>Rows of the band that textures made in code are placed in, left to right.</summary>
    public const int BandHeight = 1024;

    // Between two placed textures: linear sampling at a texture's edge must not reach its neighbour.
    private const int Gap = 2;

    // A white block under the band, drawn from its inner texels so that linear sampling stays white.
    private const int WhiteSide = 4;

    private readonly Dictionary<Texture, (XRectangle Area, int Version)> _placed = new(ReferenceEqualityComparer.Instance);
    private int _shelfX;

    public TexturePage(GraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        Texture = new Texture2D(device, Side, Side);
        var white = new XColor[WhiteSide * WhiteSide];
        Array.Fill(white, XColor.White);
        Texture.SetData(0, new XRectangle(0, BandHeight, WhiteSide, WhiteSide), white, 0, white.Length);
    }

    public Texture2D Texture { get; }

    /// <summary>The texels that plain shapes are drawn from.</summary>
    public static XRectangle White => new(1, BandHeight + 1, WhiteSide - 2, WhiteSide - 2);

    /// <summary>What the glyph packer must leave alone: the band and the white block.</summary>
    public static XRectangle Reserved => new(0, 0, Side, BandHeight + WhiteSide);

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

        if (texture.Height > BandHeight || _shelfX + texture.Width > Side)
        {
            area = default;
            return false;
        }

        area = new XRectangle(_shelfX, 0, texture.Width, texture.Height);
        _shelfX += texture.Width + Gap;
        Upload(area, pixels);
        _placed.Add(texture, (area, texture.Version));
        return true;
    }

    /// <summary>Forgets destroyed textures; their places stay used.</summary>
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
    }

    public void Dispose() => Texture.Dispose();

    private void Upload(XRectangle area, byte[] pixels)
    {
        var data = SceneRenderer.ToGpuRows(pixels, area.Width, area.Height);
        Texture.SetData(0, area, data, 0, data.Length);
    }
}
