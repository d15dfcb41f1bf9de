using Playhost;

namespace Vantor.UI;

/// <summary>
/// An image that builds its own mesh: simple (its rectangle, or the sprite's own mesh), sliced (nine cells, the
/// centre optional) and filled (horizontal, vertical, radial 90°, 180° and 360°). Every image of this kind in a host
/// builds into that host's one set of native buffers and hands the result to its canvas renderer through the host's
/// one worker mesh; tiled images are drawn as plain images. The geometry is rebuilt when what it is made of changed. Main
/// thread only.
/// </summary>
public partial class ImageMesh : Image
{
    /// <summary>The most vertices a sprite mesh may have.</summary>
    public const int MaxSpriteMeshVertices = 65000;

    private readonly SpriteData _spriteData = new();
    private readonly ushort[] _quadIndices = [0, 1, 2, 0, 2, 3];
    private CanvasRenderer? _renderer;
    private BuildKey _built;
    private bool _hasBuilt;
    // Its host's buffers, looked up once: an image stays in the host it was made in.
    private BuildBuffers? _buffers;

    /// <summary>The buffers the current host's image meshes share; what they hold is valid only during one image's build.</summary>
    public static Geometry Shared => Built.Geometry;

    // One set per host: hosts side by side run their frames on threads of their own, and one set for the process
    // had two builds write into the same native buffers, one of them perhaps growing them under the other.
    private static BuildBuffers Built => Host.Current.Service(static () => new BuildBuffers());

    /// <summary>The renderer the mesh is handed to (added to the object when missing).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public CanvasRenderer CanvasRenderer => IsAlive(_renderer) ? _renderer! : _renderer = SceneObject.GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();

    /// <summary>Frees the current host's shared buffers; its application's quit and its end do this.</summary>
    public static void DisposeCaches() => Built.Dispose();

    /// <summary>Builds the mesh now and hands it to the renderer.</summary>
    public void UpdateGeometry()
    {
        var built = _buffers ??= Built;
        var geometry = built.Geometry;
        geometry.Reset();
        var hasSprite = _spriteData.Invalidate(this);
        if (hasSprite)
        {
            switch (Type)
            {
                case ImageType.Filled:
                    GenerateSpriteFilled(geometry);
                    break;
                case ImageType.Sliced:
                    GenerateSpriteSlice(geometry);
                    break;
                case ImageType.Simple when UseSpriteMesh:
                    GenerateSpriteMesh(geometry);
                    break;
                case ImageType.Simple:
                    GenerateSpriteQuad(geometry, PreserveAspect);
                    break;
                default:
                    CanvasRenderer.Clear();
                    return;
            }
        }
        else
        {
            GenerateSpriteFallback(geometry);
        }

        geometry.Expose(built.WorkerMesh);
        var renderer = CanvasRenderer;
        renderer.SetMesh(built.WorkerMesh);
        renderer.SetTexture(hasSprite ? _spriteData.Sprite!.Texture : null);
    }

    protected override void Collect(DrawList list, int sequence, float alpha)
    {
        if (Type == ImageType.Tiled || (_buffers ??= Built).IsDisposed)
        {
            base.Collect(list, sequence, alpha);
            return;
        }

        var key = new BuildKey(this);
        if (!_hasBuilt || key != _built || !CanvasRenderer.HasMesh)
        {
            UpdateGeometry();
            _built = key;
            _hasBuilt = true;
        }

        // The vertices carry the image's colour; the draw adds the tint and the groups' fade.
        var tint = CanvasTint;
        CanvasRenderer.Collect(list, sequence, RectTransform, new Color(tint.R, tint.G, tint.B, tint.A * alpha), Material);
    }

    private sealed class BuildBuffers : Host.IEndsWithHost
    {
        public BuildBuffers() => Application.Quitting += Dispose;

        public Geometry Geometry { get; } = new();

        public CanvasMesh WorkerMesh { get; } = new();

        public bool IsDisposed { get; private set; }

        public void HostEnded() => Dispose();

        public void Dispose()
        {
            IsDisposed = true;
            Geometry.Dispose();
        }
    }

    private Color32 VertexColor => Color32.From(Color);

    private (float X0, float Y0, float X1, float Y1) GetDrawingDimensions(bool preserve)
    {
        var r = GetPixelAdjustedRect();
        var size = _spriteData.Size;
        var w = MathF.Round(size.X, MidpointRounding.ToEven);
        var h = MathF.Round(size.Y, MidpointRounding.ToEven);
        if (preserve && size.X * size.X + size.Y * size.Y > 0)
        {
            r = PreserveSpriteAspectRatio(r, size, RectTransform.Pivot);
        }

        var p = _spriteData.Padding;
        return (r.X + r.Width * (w > 0 ? p.X / w : 0), r.Y + r.Height * (h > 0 ? p.Y / h : 0),
            r.X + r.Width * (w > 0 ? (w - p.Z) / w : 1), r.Y + r.Height * (h > 0 ? (h - p.W) / h : 1));
    }

    /// <summary>Shrinks the rectangle to the size's aspect ratio about the pivot.</summary>
    internal static Rect PreserveSpriteAspectRatio(Rect r, Vector2 size, Vector2 pivot)
    {
        var aspect = size.X / size.Y;
        if (aspect > r.Width / r.Height)
        {
            var height = r.Width / aspect;
            r.Y += (r.Height - height) * pivot.Y;
            r.Height = height;
        }
        else
        {
            var width = aspect * r.Height;
            r.X += (r.Width - width) * pivot.X;
            r.Width = width;
        }

        return r;
    }

    private void GenerateSpriteFallback(Geometry geometry)
    {
        var r = GetPixelAdjustedRect();
        Quad(geometry, r.X, r.Y, r.XMax, r.YMax, new Vector4(0, 0, 1, 1));
    }

    private void GenerateSpriteQuad(Geometry geometry, bool preserve)
    {
        var (x0, y0, x1, y1) = GetDrawingDimensions(preserve);
        Quad(geometry, x0, y0, x1, y1, _spriteData.OuterUv);
    }

    // Lower left, upper left, upper right, lower right, as two triangles of the fan.
    private void Quad(Geometry geometry, float x0, float y0, float x1, float y1, Vector4 uv)
    {
        geometry.SetVerticesCount(4);
        var positions = geometry.Positions;
        var uvs = geometry.Uvs;
        positions[0] = new Vector3(x0, y0, 0);
        positions[1] = new Vector3(x0, y1, 0);
        positions[2] = new Vector3(x1, y1, 0);
        positions[3] = new Vector3(x1, y0, 0);
        uvs[0] = new Vector2(uv.X, uv.Y);
        uvs[1] = new Vector2(uv.X, uv.W);
        uvs[2] = new Vector2(uv.Z, uv.W);
        uvs[3] = new Vector2(uv.Z, uv.Y);
        geometry.SetColor(VertexColor, 4);
        geometry.SetIndices(_quadIndices, 6);
    }

    private void GenerateSpriteMesh(Geometry geometry)
    {
        var data = _spriteData;
        if (data.VertexCount >= MaxSpriteMeshVertices)
        {
            PlayhostLog.LogError("Mesh can not have more than 65000 vertices", this);
            return;
        }

        var r = GetPixelAdjustedRect();
        var s = PreserveAspect && data.Size != Vector2.Zero ? PreserveSpriteAspectRatio(r, data.Size, RectTransform.Pivot).Size : r.Size;
        var b = data.BoundsSize;
        var z = data.Size;
        var pivot = RectTransform.Pivot;
        var shiftX = (pivot.X - (z.X != 0 ? data.PivotPixels.X / z.X : 0)) * s.X;
        var shiftY = (pivot.Y - (z.Y != 0 ? data.PivotPixels.Y / z.Y : 0)) * s.Y;
        geometry.SetVerticesCount(data.VertexCount);
        var positions = geometry.Positions;
        var uvs = geometry.Uvs;
        var vertices = data.Vertices;
        var spriteUvs = data.Uvs;
        for (var i = 0; i < data.VertexCount; i++)
        {
            var v = vertices[i];
            positions[i] = new Vector3((b.X != 0 ? s.X * v.X / b.X : 0) - shiftX, (b.Y != 0 ? s.Y * v.Y / b.Y : 0) - shiftY, 0);
            uvs[i] = spriteUvs[i];
        }

        geometry.SetColor(VertexColor, data.VertexCount);
        geometry.SetIndices(data.Triangles, data.TriangleIndexCount);
    }

    /// <summary>
    /// The slice margins in canvas units fitted to the rectangle: scaled with it against the element's own
    /// rectangle, then shrunk evenly where two of them would overlap.
    /// </summary>
    internal static Vector4 GetAdjustedBorders(Vector4 border, Rect adjusted, Rect original)
    {
        for (var axis = 0; axis < 2; axis++)
        {
            var reference = axis == 0 ? original.Width : original.Height;
            var size = axis == 0 ? adjusted.Width : adjusted.Height;
            ref var low = ref axis == 0 ? ref border.X : ref border.Y;
            ref var high = ref axis == 0 ? ref border.Z : ref border.W;
            if (reference != 0)
            {
                var k = size / reference;
                low *= k;
                high *= k;
            }

            var sum = low + high;
            if (sum != 0 && sum > size)
            {
                var k = size / sum;
                low *= k;
                high *= k;
            }
        }

        return border;
    }

    private void GenerateSpriteSlice(Geometry geometry)
    {
        var data = _spriteData;
        if (data.Border == Vector4.Zero)
        {
            GenerateSpriteQuad(geometry, false);
            return;
        }

        var m = data.PixelsPerUnit * PixelsPerUnitMultiplier;
        var r = GetPixelAdjustedRect();
        var b = GetAdjustedBorders(data.Border * (1 / m), r, RectTransform.Rect);
        var p = data.Padding;
        Span<float> xs = [p.X / m, b.X, r.Width - b.Z, r.Width - p.Z / m];
        Span<float> ys = [p.Y / m, b.Y, r.Height - b.W, r.Height - p.W / m];
        var outer = data.OuterUv;
        var inner = data.InnerUv;
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        geometry.SetVerticesCount(16);
        var positions = geometry.Positions;
        var uvs = geometry.Uvs;
        for (var k = 0; k < 16; k++)
        {
            var (x, y) = ScratchIndices[k];
            positions[k] = new Vector3(r.X + xs[x], r.Y + ys[y], 0);
            uvs[k] = new Vector2(us[x], vs[y]);
        }

        geometry.SetColor(VertexColor, 16);
        var indices = FillCenter ? FullSliceIndices : BorderSliceIndices;
        geometry.SetIndices(indices, indices.Length);
    }

    private void GenerateSpriteFilled(Geometry geometry)
    {
        var amount = FillAmount;
        if (amount < 0.001f)
        {
            return;
        }

        if (amount >= 1)
        {
            GenerateSpriteQuad(geometry, PreserveAspect);
            return;
        }

        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                GenerateSpriteFilledLinear(geometry, amount, 0);
                break;
            case FillMethod.Vertical:
                GenerateSpriteFilledLinear(geometry, amount, 1);
                break;
            default:
                GenerateSpriteFilledRadial(geometry, amount, FillMethod - FillMethod.Radial90);
                break;
        }
    }

    // Origins 0 (left or bottom) and 1 (right or top) cut the quad; any other origin draws the whole of it.
    private void GenerateSpriteFilledLinear(Geometry geometry, float amount, int axis)
    {
        var (x0, y0, x1, y1) = GetDrawingDimensions(PreserveAspect);
        Span<float> d = [x0, y0, x1, y1];
        var t = _spriteData.OuterUv;
        Span<float> uv = [t.X, t.Y, t.Z, t.W];
        if (FillOrigin == 0)
        {
            d[axis + 2] = d[axis] + (d[axis + 2] - d[axis]) * amount;
            uv[axis + 2] = uv[axis] + (uv[axis + 2] - uv[axis]) * amount;
        }
        else if (FillOrigin == 1)
        {
            d[axis] = d[axis + 2] - (d[axis + 2] - d[axis]) * amount;
            uv[axis] = uv[axis + 2] - (uv[axis + 2] - uv[axis]) * amount;
        }

        Quad(geometry, d[0], d[1], d[2], d[3], new Vector4(uv[0], uv[1], uv[2], uv[3]));
    }

    private void GenerateSpriteFilledRadial(Geometry geometry, float amount, int mode)
    {
        var (x0, y0, x1, y1) = GetDrawingDimensions(PreserveAspect);
        Span<float> d = [x0, y0, x1, y1];
        var t = _spriteData.OuterUv;
        Span<float> uv = [t.X, t.Y, t.Z, t.W];
        var dir = FillClockwise ? 1 : -1;
        var q = (mode + 2) / 2 * 2;
        var triangles = (int)MathF.Ceiling(((float)mode / (q * q) + amount) * q);
        var count = triangles + 2;
        var origin = Math.Clamp(FillOrigin, 0, 3);
        var start = RadialLoopOrigin[mode][origin - 2 * dir + 2];
        geometry.SetVerticesCount(count);
        var positions = geometry.Positions;
        var uvs = geometry.Uvs;
        for (var j = 1; j <= mode; j++)
        {
            var other = Wrap(start - j * dir);
            positions[mode - j] = Mid(Corner(d, start), Corner(d, other));
            uvs[mode - j] = Mid2(CornerUv(uv, start), CornerUv(uv, other));
        }

        for (var k = 0; k < count - mode; k++)
        {
            var corner = Wrap(start + k * dir);
            positions[mode + k] = Corner(d, corner);
            uvs[mode + k] = CornerUv(uv, corner);
        }

        var cut = Math.Clamp(RadialCuts[mode][triangles - 1].Evaluate(amount), 0, 1);
        var from = positions[triangles];
        positions[triangles + 1] = from + (positions[triangles + 1] - from) * cut;
        var fromUv = uvs[triangles];
        uvs[triangles + 1] = fromUv + (uvs[triangles + 1] - fromUv) * cut;
        geometry.SetColor(VertexColor, count);
        geometry.SetIndices(FillClockwise ? PolygonIndices : PolygonIndicesInverse, triangles * 3);

        static int Wrap(int corner) => ((corner % 4) + 4) % 4;

        static Vector3 Corner(ReadOnlySpan<float> values, int corner) =>
            new(values[RadialLoop[corner].X], values[RadialLoop[corner].Y], 0);

        static Vector3 Mid(Vector3 a, Vector3 b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2, 0);

        static Vector2 CornerUv(ReadOnlySpan<float> values, int corner) => new(values[RadialLoop[corner].X], values[RadialLoop[corner].Y]);

        static Vector2 Mid2(Vector2 a, Vector2 b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);
    }

    // What a build reads: the mesh is made again only when one of these changed.
    private readonly record struct BuildKey(
        Sprite? Sprite, ImageType Type, FillMethod Method, float Amount, bool Clockwise, int Origin, bool Preserve, bool Center, bool Mesh,
        float Multiplier, Rect Rect, Vector2 Pivot, Color Color, float PixelsPerUnit, int SpriteVersion)
    {
        public BuildKey(ImageMesh image)
            : this(image.ActiveSprite, image.Type, image.FillMethod, image.FillAmount, image.FillClockwise, image.FillOrigin, image.PreserveAspect,
                image.FillCenter, image.UseSpriteMesh, image.PixelsPerUnitMultiplier, image.RectTransform.Rect, image.RectTransform.Pivot, image.Color,
                image.PixelsPerUnit, image.ActiveSprite?.Texture?.Version ?? 0)
        {
        }
    }
}
