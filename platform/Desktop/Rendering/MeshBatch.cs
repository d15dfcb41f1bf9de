using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// The renderer's one batch: textured quads and the triangles of canvas meshes in target pixels, gathered in order
/// while they share a texture and drawn in one call with the sprite batch's states, so a frame's meshes do not break
/// it. Its buffers only grow: once warm, drawing allocates nothing.
/// </summary>
internal sealed class MeshBatch : IDisposable
{
    // Indices are 16-bit and signed on the device's side.
    private const int MaxVertices = short.MaxValue;

    private readonly GraphicsDevice _device;
    private readonly SpriteEffect _effect;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[256];
    private short[] _indices = new short[384];
    private int _vertexCount;
    private int _indexCount;
    private Texture2D? _texture;

    public MeshBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new SpriteEffect(device);
    }

    public bool IsEmpty => _indexCount == 0;

    /// <summary>The state the triangles go out with: the canvas's scissor while a clip holds.</summary>
    public RasterizerState Rasterizer { get; set; } = RasterizerState.CullNone;

    /// <summary>The blend and stencil states of the pass being gathered: a material's colour mask and stencil.</summary>
    public BlendState Blend { get; set; } = BlendState.AlphaBlend;

    public DepthStencilState Stencil { get; set; } = DepthStencilState.None;

    /// <summary>Quads added since the batch was made, for the frame's counts.</summary>
    public long Quads { get; private set; }

    /// <summary>
    /// Adds one quad of <paramref name="size"/> target pixels whose point <paramref name="origin"/> (in those pixels,
    /// from its top left) lies at <paramref name="position"/>, turned by <paramref name="angle"/> radians about it, as
    /// the sprite batch places a sprite; <paramref name="source"/> is in the texture's pixels.
    /// </summary>
    public void AddQuad(Texture2D texture, XRectangle source, XVector2 position, XVector2 origin, XVector2 size, float angle, XColor color,
        Effect? effect, SamplerState sampler)
    {
        if (!ReferenceEquals(texture, _texture) || _vertexCount + 4 > MaxVertices)
        {
            Flush(effect, sampler);
            _texture = texture;
        }

        Grow(ref _vertices, _vertexCount + 4);
        Grow(ref _indices, _indexCount + 6);
        float cos = 1, sin = 0;
        if (angle != 0)
        {
            (sin, cos) = MathF.SinCos(angle);
        }

        var dx = -origin.X;
        var dy = -origin.Y;
        var u0 = (float)source.X / texture.Width;
        var v0 = (float)source.Y / texture.Height;
        var u1 = (float)source.Right / texture.Width;
        var v1 = (float)source.Bottom / texture.Height;
        var v = _vertexCount;
        _vertices[v] = Corner(position, dx, dy, cos, sin, color, u0, v0);
        _vertices[v + 1] = Corner(position, dx + size.X, dy, cos, sin, color, u1, v0);
        _vertices[v + 2] = Corner(position, dx, dy + size.Y, cos, sin, color, u0, v1);
        _vertices[v + 3] = Corner(position, dx + size.X, dy + size.Y, cos, sin, color, u1, v1);
        var i = _indexCount;
        _indices[i] = (short)v;
        _indices[i + 1] = (short)(v + 1);
        _indices[i + 2] = (short)(v + 2);
        _indices[i + 3] = (short)(v + 1);
        _indices[i + 4] = (short)(v + 3);
        _indices[i + 5] = (short)(v + 2);
        _vertexCount += 4;
        _indexCount += 6;
        Quads++;
    }

    /// <summary>
    /// Adds one mesh placed by <paramref name="place"/>, its texture coordinates mapped into <paramref name="area"/>
    /// of <paramref name="texture"/> (the mesh's own texture where it lies on a shared page); the vertex colours are
    /// multiplied by <paramref name="tint"/> and premultiplied. A change of texture draws what was gathered first.
    /// </summary>
    public void Add(CanvasMesh mesh, Texture2D texture, XRectangle area, Color tint, in MeshPlacement place, Effect? effect, SamplerState sampler)
    {
        var vertexCount = mesh.VertexCount;
        var indexCount = mesh.IndexCount;
        if (vertexCount == 0 || indexCount == 0 || vertexCount > MaxVertices)
        {
            return;
        }

        if (!ReferenceEquals(texture, _texture) || _vertexCount + vertexCount > MaxVertices)
        {
            Flush(effect, sampler);
            _texture = texture;
        }

        Grow(ref _vertices, _vertexCount + vertexCount);
        Grow(ref _indices, _indexCount + indexCount);
        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var u0 = (float)area.X / texture.Width;
        var v0 = (float)area.Y / texture.Height;
        var du = (float)area.Width / texture.Width;
        var dv = (float)area.Height / texture.Height;
        for (var i = 0; i < vertexCount; i++)
        {
            var c = colors[i];
            var a = c.A / 255f * Math.Clamp(tint.A, 0, 1);
            var p = place.ToPixels(positions[i]);
            _vertices[_vertexCount + i] = new VertexPositionColorTexture(
                new XVector3(p.X, p.Y, 0),
                new XColor(c.R / 255f * Math.Clamp(tint.R, 0, 1) * a, c.G / 255f * Math.Clamp(tint.G, 0, 1) * a, c.B / 255f * Math.Clamp(tint.B, 0, 1) * a, a),
                // Textures go up top row first; v runs from the bottom.
                new XVector2(u0 + (uvs[i].X * du), v0 + ((1 - uvs[i].Y) * dv)));
        }

        var indices = mesh.Indices;
        for (var i = 0; i < indexCount; i++)
        {
            _indices[_indexCount + i] = (short)(_vertexCount + indices[i]);
        }

        _vertexCount += vertexCount;
        _indexCount += indexCount;
    }

    /// <summary>Draws what was gathered, with <paramref name="effect"/> or the plain sprite effect.</summary>
    public void Flush(Effect? effect, SamplerState sampler)
    {
        if (_indexCount == 0 || _texture is null)
        {
            _vertexCount = 0;
            _indexCount = 0;
            return;
        }

        _device.BlendState = Blend;
        _device.DepthStencilState = Stencil;
        _device.RasterizerState = Rasterizer;
        var passes = (effect ?? _effect).CurrentTechnique.Passes;
        for (var i = 0; i < passes.Count; i++)
        {
            // Applying a pass binds the effect's own textures: the page goes on after it, as the sprite batch does.
            passes[i].Apply();
            _device.Textures[0] = _texture;
            _device.SamplerStates[0] = sampler;
            _device.DrawUserIndexedPrimitives(Microsoft.Xna.Framework.Graphics.PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        }

        _vertexCount = 0;
        _indexCount = 0;
    }

    public void Dispose() => _effect.Dispose();

    private static VertexPositionColorTexture Corner(XVector2 position, float x, float y, float cos, float sin, XColor color, float u, float v) =>
        new(new XVector3(position.X + (x * cos) - (y * sin), position.Y + (x * sin) + (y * cos), 0), color, new XVector2(u, v));

    private static void Grow<T>(ref T[] buffer, int needed)
    {
        if (needed > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(needed, buffer.Length * 2));
        }
    }
}

/// <summary>
/// Where a mesh's own space lands: list units are origin + p × scale, then the view's pixels (y flipped: the
/// target's rows run down).
/// </summary>
internal readonly record struct MeshPlacement(Vector2 Origin, Vector2 Scale, float ViewX, float ViewY, float PixelsPerUnit, int TargetHeight)
{
    public XVector2 ToPixels(Vector3 p) => new(
        (Origin.X + p.X * Scale.X - ViewX) * PixelsPerUnit,
        TargetHeight - (Origin.Y + p.Y * Scale.Y - ViewY) * PixelsPerUnit);
}
