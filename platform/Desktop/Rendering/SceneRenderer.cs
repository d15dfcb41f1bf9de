using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Playhost.Desktop.Graphics;
using Playhost.Desktop.Text;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// Draws the scene's draw lists with one batch of quads and mesh triangles: the world through the camera, then the
/// canvases in screen pixels. Colours are premultiplied on the way in; textures made in code are uploaded once per
/// version, onto the renderer's shared page where they fit, which plain shapes and the renderer's own face draw from
/// too, so that a frame's batch breaks only at textures off the page and at material shaders.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly MeshBatch _quads;
    private readonly TextQuads _text;
    private readonly TexturePage _page;
    private readonly Fonts _fonts;
    private readonly System.Text.StringBuilder _characters = new(64);
    private readonly Dictionary<Texture, (Texture2D Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private int _width;
    private int _height;
    private float _ppu;
    private float _viewX;
    private float _viewY;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private ShaderEffect? _plainEffect;

    // The effect the batch's quads are drawn with now; none for the plain sprite effect.
    private Effect? _effect;

    // While a cooldown band is drawn: its boundary, as a texture row of the page or, for a plain shape, as a share
    // of the quad from its top; the quads above it are darkened.
    private bool _banded;
    private float _bandRow = float.NaN;
    private float _bandShare;

    // Shaders of materials by name: made on first use, a shader that fails to build is logged once and drawn plainly.
    private readonly Dictionary<string, ShaderEffect?> _materialShaders = new(StringComparer.Ordinal);

    public SceneRenderer(GraphicsDevice device, Fonts? fonts = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        _device = device;
        _batch = new SpriteBatch(device);
        _quads = new MeshBatch(device);
        _text = new TextQuads(this);
        _page = new TexturePage(device);
        _fonts = fonts ?? new Fonts(Fonts.DefaultFace(), _page.Texture, TexturePage.Reserved);
    }

    /// <summary>A sprite batch of the renderer's device for callers that draw beside it; the renderer does not use it.</summary>
    public SpriteBatch Batch => _batch;

    /// <summary>What the last <see cref="Draw"/> cost the device: draw calls, quads (glyphs included) and list commands.</summary>
    public FrameCounts LastFrame { get; private set; }

    /// <summary>Draws into the bound target, which is <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Draw(DrawList world, DrawList canvas, Camera? camera, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        var metrics = _device.Metrics;
        var quads = _quads.Quads;
        PrepareShaders(world);
        PrepareShaders(canvas);
        if (camera is not null)
        {
            _device.Clear(Premultiply(camera.BackgroundColor));
            DrawPreparedWorld(world, camera, width, height, LayerMask.Everything, null);
        }
        else
        {
            _device.Clear(XColor.Black);
        }

        DrawPreparedCanvas(canvas, width, height);
        var used = _device.Metrics - metrics;
        LastFrame = new FrameCounts((int)used.DrawCount, _quads.Quads - quads, world.Commands.Length + canvas.Commands.Length);
    }

    /// <summary>
    /// Draws the world's commands of the given object layers through the camera's 2D fit into the bound viewport,
    /// <paramref name="width"/> by <paramref name="height"/> pixels; with <paramref name="colorEffect"/> plain commands
    /// go through that effect (a linear scene target).
    /// </summary>
    public void DrawWorld(DrawList world, Camera camera, int width, int height, int layers, ShaderEffect? colorEffect)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(camera);
        // Building a shader draws into a scratch target: done before this frame's target holds anything.
        PrepareShaders(world);
        DrawPreparedWorld(world, camera, width, height, layers, colorEffect);
    }

    /// <summary>Draws the canvases' commands in screen pixels over what the bound target holds.</summary>
    public void DrawCanvas(DrawList canvas, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        PrepareShaders(canvas);
        DrawPreparedCanvas(canvas, width, height);
    }

    private void DrawPreparedWorld(DrawList world, Camera camera, int width, int height, int layers, ShaderEffect? colorEffect)
    {
        _width = width;
        _height = height;
        var orthographic = camera.OrthographicSize;
        var p = camera.SceneObject.Transform.Position;
        _ppu = height / (2 * orthographic);
        _viewX = p.X - orthographic * width / height;
        _viewY = p.Y - orthographic;
        _sampler = SamplerState.LinearClamp;
        _plainEffect = colorEffect;
        colorEffect?.FitTo(width, height);
        BeginBatch(colorEffect?.Effect);
        foreach (ref readonly var command in world.Commands)
        {
            if (layers == LayerMask.Everything || command.Source is not { } source || LayerMask.Contains(layers, source.Layer))
            {
                DrawWithMaterial(command, world: true);
            }
        }

        EndPass();
        _plainEffect = null;
    }

    private void DrawPreparedCanvas(DrawList canvas, int width, int height)
    {
        _width = width;
        _height = height;
        _ppu = 1;
        _viewX = 0;
        _viewY = 0;
        // The canvas is drawn at pixel scale: point sampling keeps slice margins from bleeding into each other.
        _sampler = SamplerState.PointClamp;
        BeginBatch();
        foreach (ref readonly var command in canvas.Commands)
        {
            ClipTo(command);
            DrawWithMaterial(command, world: false);
        }

        EndPass();
        Unclip();
    }

    /// <summary>A GPU texture of its own for a texture made in code; uploaded again when its pixels changed.</summary>
    public Texture2D? GpuTexture(Texture? texture)
    {
        if (texture?.Pixels is not { } pixels || texture.IsDestroyed)
        {
            return null;
        }

        if (_textures.TryGetValue(texture, out var cached) && cached.Version == texture.Version)
        {
            return cached.Gpu;
        }

        cached.Gpu?.Dispose();
        var gpu = new Texture2D(_device, texture.Width, texture.Height);
        gpu.SetData(ToGpuRows(pixels, texture.Width, texture.Height));
        _textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    /// <summary>Pixels as stored (bottom row first, straight alpha) as the GPU takes them: top row first, premultiplied.</summary>
    internal static XColor[] ToGpuRows(byte[] pixels, int width, int height)
    {
        var data = new XColor[width * height];
        for (var y = 0; y < height; y++)
        {
            var row = (height - 1 - y) * width;
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                var a = pixels[i + 3];
                data[row + x] = new XColor(pixels[i] * a / 255, pixels[i + 1] * a / 255, pixels[i + 2] * a / 255, a);
            }
        }

        return data;
    }

    /// <summary>
    /// Where a texture made in code is drawn from: its place on the shared page, or a texture of its own when it
    /// does not fit there; the page's white block for none.
    /// </summary>
    private (Texture2D Texture, XRectangle Area, bool Found) Image(Texture? texture)
    {
        if (texture?.Pixels is not { } pixels || texture.IsDestroyed)
        {
            return (_page.Texture, TexturePage.White, false);
        }

        if (_page.TryGet(texture, pixels, out var area))
        {
            return (_page.Texture, area, true);
        }

        var own = GpuTexture(texture)!;
        return (own, own.Bounds, true);
    }

    private void DrawPlain((float X, float Y, float W, float H) dest, float rotation, XColor color) =>
        DrawQuad(_page.Texture, TexturePage.White, dest, rotation, color);

    /// <summary>Textures made in code that hold a GPU texture of their own now, their bytes, and those on the shared page.</summary>
    public (int Own, long OwnBytes, int OnPage) TextureCounts
    {
        get
        {
            long bytes = 0;
            foreach (var (gpu, _) in _textures.Values)
            {
                bytes += 4L * gpu.Width * gpu.Height;
            }

            return (_textures.Count, bytes, _page.PlacedCount);
        }
    }

    /// <summary>Frees GPU copies of textures that were destroyed.</summary>
    public void ReleaseDestroyedTextures()
    {
        List<Texture>? dead = null;
        foreach (var (texture, entry) in _textures)
        {
            if (texture.IsDestroyed)
            {
                entry.Gpu.Dispose();
                (dead ??= []).Add(texture);
            }
        }

        dead?.ForEach(t => _textures.Remove(t));
        _page.ReleaseDestroyed();
    }

    /// <summary>Shaders materials can name, beside the built-in ones; registered before the first frame that uses them.</summary>
    public static Dictionary<string, EffectDefinition> MaterialEffects { get; } = new(StringComparer.Ordinal)
    {
        [BuiltInShaders.CooldownBand] = BuiltInEffects.CooldownBand,
        [BuiltInShaderDefinitions.UiEffects] = LookEffects.UiEffects,
        [BuiltInShaderDefinitions.GradientSprite] = LookEffects.GradientSprite,
        [SoftMask.ShaderName] = SoftMaskEffect.Definition,
    };

    public void Dispose()
    {
        foreach (var shader in _materialShaders.Values)
        {
            shader?.Dispose();
        }

        _materialShaders.Clear();
        foreach (var entry in _textures.Values)
        {
            entry.Gpu.Dispose();
        }

        _textures.Clear();
        _quads.Dispose();
        _page.Dispose();
        _whiteTexture?.Dispose();
        _batch.Dispose();
    }

    internal GraphicsDevice Device => _device;

    internal void Glyph(Texture2D texture, XRectangle source, XVector2 position, XVector2 size, float angle, XColor color) =>
        Quad(texture, source, position, XVector2.Zero, size, angle, color);

    internal static XColor Premultiply(Color c)
    {
        var a = Math.Clamp(c.A, 0, 1);
        return new XColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    // Bottom-left, y-up rectangle in list units to a top-left, y-down pixel rectangle.
    private (float X, float Y, float W, float H) ToPixels(Rect r)
    {
        var x = (r.X - _viewX) * _ppu;
        var top = _height - (r.YMax - _viewY) * _ppu;
        return (x, top, r.Width * _ppu, r.Height * _ppu);
    }

    private XVector2 ToPixels(Vector2 p) => new((p.X - _viewX) * _ppu, _height - (p.Y - _viewY) * _ppu);

    private void BeginBatch(Effect? effect = null) => _effect = effect;

    // The end of a pass: what the batch gathered goes out.
    private void EndPass() => _quads.Flush(_effect, _sampler);

    // A sprite as the sprite batch places one: `size` pixels, its point `origin` (in those pixels) at `position`.
    private void Quad(Texture2D texture, XRectangle source, XVector2 position, XVector2 origin, XVector2 size, float angle, XColor color) =>
        _quads.AddQuad(texture, source, position, origin, size, angle, color, _effect, _sampler);

    // A command with a known shader is drawn in a batch of its own, with the material's values as parameters.
    private void DrawWithMaterial(in DrawCommand command, bool world)
    {
        if (command.Kind == DrawKind.Mesh)
        {
            DrawMesh(command);
            return;
        }

        if (command.Material is { ShaderName: BuiltInShaders.CooldownBand } band && command.Kind is DrawKind.Rect or DrawKind.Image)
        {
            DrawBanded(command, band.GetVector(BuiltInShaders.ProgressProperty), world);
            return;
        }

        if (command.Material is not { } material || command.Kind is not (DrawKind.Rect or DrawKind.Image)
            || MaterialShader(material.ShaderName) is not { } shader)
        {
            DrawOne(command, world);
            return;
        }

        EndPass();
        SetMaterialValues(shader, material, command);
        shader.FitTo(_width, _height);
        BeginBatch(shader.Effect);
        (_quads.Blend, _quads.Stencil) = MaterialStates(material);
        DrawOne(command, world);
        EndPass();
        (_quads.Blend, _quads.Stencil) = (BlendState.AlphaBlend, DepthStencilState.None);
        BeginBatch(_plainEffect?.Effect);
    }

    private void PrepareShaders(DrawList list)
    {
        foreach (ref readonly var command in list.Commands)
        {
            if (command.Material is { } material && !_materialShaders.ContainsKey(material.ShaderName))
            {
                LoadShader(material.ShaderName);
            }
        }
    }

    private ShaderEffect? MaterialShader(string name) =>
        _materialShaders.TryGetValue(name, out var shader) ? shader : LoadShader(name);

    private ShaderEffect? LoadShader(string name)
    {
        ShaderEffect? shader = null;

        if (MaterialEffects.TryGetValue(name, out var definition))
        {
            try
            {
                shader = ShaderEffect.Load(_device, definition);
            }
            catch (ShaderCompileException e)
            {
                PlayhostLog.LogException(e);
            }
        }

        _materialShaders[name] = shader;
        return shader;
    }

    private void DrawOne(in DrawCommand command, bool world)
    {
        var color = Premultiply(command.Color);
        switch (command.Kind)
        {
            case DrawKind.Rect:
                DrawPlain(ToPixels(command.Bounds), command.Rotation, color);
                break;
            case DrawKind.Line:
                DrawLine(ToPixels(command.From), ToPixels(command.To), command.Width * _ppu, color);
                break;
            case DrawKind.Image:
                DrawImage(command, color, world);
                break;
            case DrawKind.Text:
                DrawText(command, color);
                break;
            case DrawKind.Gradient:
                DrawGradient(command);
                break;
        }
    }

    // The sprite batch has no per-vertex colours: a grid of cells, each filled with the blend at its centre.
    private void DrawGradient(in DrawCommand command)
    {
        const int cells = 12;
        var d = ToPixels(command.Bounds);
        if (d.W <= 0 || d.H <= 0)
        {
            return;
        }

        var cw = d.W / cells;
        var ch = d.H / cells;
        for (var j = 0; j < cells; j++)
        {
            // Rows run down the screen; the gradient's v runs up.
            var v = 1 - (j + 0.5f) / cells;
            for (var i = 0; i < cells; i++)
            {
                var u = (i + 0.5f) / cells;
                var bottom = Mix(command.Color, command.Color2, u);
                var top = Mix(command.Color4, command.Color3, u);
                var c = Premultiply(Mix(bottom, top, v));
                var x = MathF.Floor(d.X + i * cw);
                var y = MathF.Floor(d.Y + j * ch);
                DrawPlain((x, y, MathF.Floor(d.X + (i + 1) * cw) - x, MathF.Floor(d.Y + (j + 1) * ch) - y), 0, c);
            }
        }
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private void DrawQuad(Texture2D texture, XRectangle source, (float X, float Y, float W, float H) dest, float rotation, XColor color)
    {
        if (dest.W <= 0 || dest.H <= 0)
        {
            return;
        }

        if (_banded)
        {
            DrawBandedQuad(texture, source, dest, rotation, color);
            return;
        }

        if (rotation == 0)
        {
            Quad(texture, source, new XVector2(dest.X, dest.Y), XVector2.Zero, new XVector2(dest.W, dest.H), 0, color);
            return;
        }

        // Turned about the centre; y points down on screen, so the turn flips.
        Quad(texture, source, new XVector2(dest.X + dest.W / 2, dest.Y + dest.H / 2), new XVector2(dest.W / 2, dest.H / 2), new XVector2(dest.W, dest.H),
            -rotation, color);
    }

    private void DrawLine(XVector2 from, XVector2 to, float width, XColor color)
    {
        var d = to - from;
        var length = d.Length();
        if (length <= 0 || width <= 0)
        {
            return;
        }

        Quad(_page.Texture, TexturePage.White, from, new XVector2(0, width / 2), new XVector2(length, width), MathF.Atan2(d.Y, d.X), color);
    }

    private void DrawImage(in DrawCommand command, XColor color, bool world)
    {
        var sprite = command.Sprite;
        var (texture, area, found) = Image(sprite?.Texture);
        var plain = !found || sprite is null;
        var source = plain ? TexturePage.White : SourceOf(area, sprite!.Offset, sprite.Size);
        var dest = ToPixels(command.Bounds);

        switch (command.ImageType)
        {
            case ImageType.Sliced when !plain && sprite is not null:
                // In the world margins scale with the sprite's units; on the canvas with the image's sprite pixels per screen pixel.
                var scale = world ? _ppu / sprite.PixelsPerUnit : command.PixelsPerUnit > 0 ? 1 / command.PixelsPerUnit : 1f;
                DrawSliced(texture, source, sprite.Border, dest, color, scale);
                break;
            case ImageType.Filled:
                var f = Math.Clamp(command.FillAmount, 0, 1);
                if (f <= 0)
                {
                    break;
                }

                if (command.FillMethod is FillMethod.Radial90 or FillMethod.Radial180 or FillMethod.Radial360)
                {
                    // A radial fill is a mesh's work: the plain image shows the whole.
                    DrawQuad(texture, source, dest, command.Rotation, color);
                }
                else if (command.FillMethod == FillMethod.Horizontal)
                {
                    var w = plain ? source.Width : Math.Max(1, (int)MathF.Round(source.Width * f));
                    DrawQuad(texture, plain ? source : new XRectangle(source.X, source.Y, w, source.Height), (dest.X, dest.Y, dest.W * f, dest.H),
                        0, color);
                }
                else
                {
                    var h = plain ? source.Height : Math.Max(1, (int)MathF.Round(source.Height * f));
                    DrawQuad(texture, plain ? source : new XRectangle(source.X, source.Bottom - h, source.Width, h),
                        (dest.X, dest.Y + dest.H * (1 - f), dest.W, dest.H * f), 0, color);
                }

                break;
            default:
                DrawQuad(texture, source, dest, command.Rotation, color);
                break;
        }
    }

    /// <summary>A sprite's rectangle (offset from the bottom left, y up) in the rows of the texture it is drawn from.</summary>
    private static XRectangle SourceOf(XRectangle area, Vector2 offset, Vector2 size) =>
        new(area.X + (int)offset.X, area.Y + (int)(area.Height - offset.Y - size.Y), (int)size.X, (int)size.Y);

    // The built-in cooldown band without its shader: the quads of the command split at the band's boundary, the
    // part above it darkened as the shader does (the colour, not the alpha), so it stays in the frame's batch.
    private void DrawBanded(in DrawCommand command, Vector4 progress, bool world)
    {
        // The boundary in texture rows from the top: within the sprite's own rows on a shared page, else the whole.
        var share = Math.Clamp(progress.Y, 0, 1);
        var span = progress.W - progress.Z;
        var boundary = span > 0 ? progress.W - (share * span) : 1 - share;
        _bandShare = Math.Clamp(boundary, 0, 1);
        _bandRow = float.NaN;
        if (command.Kind == DrawKind.Image && command.Sprite?.Texture is { } texture && Image(texture) is { Found: true } image)
        {
            _bandRow = image.Area.Y + (boundary * image.Area.Height);
        }

        _banded = true;
        try
        {
            DrawOne(command, world);
        }
        finally
        {
            _banded = false;
        }
    }

    private void DrawBandedQuad(Texture2D texture, XRectangle source, (float X, float Y, float W, float H) dest, float rotation, XColor color)
    {
        var dark = new XColor((byte)(color.R * 0.4f), (byte)(color.G * 0.4f), (byte)(color.B * 0.4f), color.A);

        // A sprite splits between whole rows of its source, so both strips map exactly; a plain shape in its quad.
        var darkRows = float.IsNaN(_bandRow) ? -1 : Math.Clamp((int)MathF.Round(_bandRow - source.Y), 0, source.Height);
        var share = darkRows < 0 ? _bandShare : (float)darkRows / source.Height;
        _banded = false;
        try
        {
            if (share <= 0 || share >= 1)
            {
                DrawQuad(texture, source, dest, rotation, share >= 1 ? dark : color);
            }
            else if (darkRows < 0)
            {
                DrawStrip(texture, source, dest, 0, dest.H * share, rotation, dark);
                DrawStrip(texture, source, dest, dest.H * share, dest.H * (1 - share), rotation, color);
            }
            else
            {
                var split = dest.H * share;
                DrawStrip(texture, new XRectangle(source.X, source.Y, source.Width, darkRows), dest, 0, split, rotation, dark);
                DrawStrip(texture, new XRectangle(source.X, source.Y + darkRows, source.Width, source.Height - darkRows), dest, split, dest.H - split,
                    rotation, color);
            }
        }
        finally
        {
            _banded = true;
        }
    }

    // One horizontal strip of a quad, `height` destination pixels from `top` down, turned about the whole quad's centre.
    private void DrawStrip(Texture2D texture, XRectangle part, (float X, float Y, float W, float H) dest, float top, float height, float rotation,
        XColor color)
    {
        if (height <= 0)
        {
            return;
        }

        if (rotation == 0)
        {
            Quad(texture, part, new XVector2(dest.X, dest.Y + top), XVector2.Zero, new XVector2(dest.W, height), 0, color);
            return;
        }

        // Turned about the whole quad's centre, which lies that far into the strip.
        Quad(texture, part, new XVector2(dest.X + dest.W / 2, dest.Y + dest.H / 2), new XVector2(dest.W / 2, (dest.H / 2) - top), new XVector2(dest.W, height),
            -rotation, color);
    }

    private void DrawSliced(Texture2D texture, XRectangle s, Vector4 border, (float X, float Y, float W, float H) d, XColor color, float scale)
    {
        // Margins in texture pixels: left, bottom, right, top; on screen y runs down, so top comes first.
        int l = (int)border.X, b = (int)border.Y, r = (int)border.Z, t = (int)border.W;
        float dl = l * scale, db = b * scale, dr = r * scale, dt = t * scale;
        // A target smaller than the margins shrinks them evenly.
        if (dl + dr > d.W && dl + dr > 0)
        {
            var k = d.W / (dl + dr);
            dl *= k;
            dr *= k;
        }

        if (dt + db > d.H && dt + db > 0)
        {
            var k = d.H / (dt + db);
            dt *= k;
            db *= k;
        }

        Span<int> sx = [s.X, s.X + l, s.Right - r, s.Right];
        Span<int> sy = [s.Y, s.Y + t, s.Bottom - b, s.Bottom];
        Span<float> dx = [d.X, d.X + dl, d.X + d.W - dr, d.X + d.W];
        Span<float> dy = [d.Y, d.Y + dt, d.Y + d.H - db, d.Y + d.H];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var sw = sx[col + 1] - sx[col];
                var sh = sy[row + 1] - sy[row];
                if (sw <= 0 || sh <= 0)
                {
                    continue;
                }

                DrawQuad(texture, new XRectangle(sx[col], sy[row], sw, sh), (dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]), 0,
                    color);
            }
        }
    }

    private void DrawText(in DrawCommand command, XColor color)
    {
        if (command.Font is { HasSpriteGlyphs: true } spriteFont)
        {
            DrawSpriteText(command, color, spriteFont);
            return;
        }

        var text = command.Text;
        if (text is null)
        {
            if (command.Characters.IsEmpty)
            {
                return;
            }

            // The font takes a builder without making a string; this one keeps its capacity from frame to frame.
            _characters.Clear().Append(command.Characters.Span);
        }
        else if (text.Length == 0)
        {
            return;
        }

        var pixelSize = command.FontSize * _ppu;
        if (pixelSize < 1)
        {
            return;
        }

        var font = _fonts.Get(pixelSize);
        var (x, y, w, h) = ToPixels(command.Bounds);
        var column = (int)command.Alignment % 3;
        var row = (int)command.Alignment / 3;
        // Measuring lays the text out once more; top-left text does not need it.
        var size = column == 0 && row == 0 ? XVector2.Zero : text is null ? font.MeasureString(_characters) : font.MeasureString(text);
        var px = column switch { 0 => x, 1 => x + (w - size.X) / 2, _ => x + w - size.X };
        var py = row switch { 0 => y, 1 => y + (h - size.Y) / 2, _ => y + h - size.Y };
        var at = new XVector2(MathF.Round(px), MathF.Round(py));
        if (text is null)
        {
            font.DrawText(_text, _characters, at, color);
        }
        else
        {
            font.DrawText(_text, text, at, color);
        }
    }
}

/// <summary>The face's glyphs as the renderer's own quads, in the batch's order.</summary>
internal sealed class TextQuads(SceneRenderer renderer) : FontStashSharp.Interfaces.IFontStashRenderer
{
    public GraphicsDevice GraphicsDevice => renderer.Device;

    public void Draw(Texture2D texture, XVector2 pos, XRectangle? src, XColor color, float rotation, XVector2 scale, float depth)
    {
        var source = src ?? texture.Bounds;
        renderer.Glyph(texture, source, pos, new XVector2(source.Width * scale.X, source.Height * scale.Y), rotation, color);
    }
}

/// <summary>One frame's device work: GPU draw calls, quads through the renderer's batch and the draw lists' commands.</summary>
public readonly record struct FrameCounts(int DrawCalls, long Quads, int Commands);
