namespace Playhost;

/// <summary>
/// A sprite's geometry as images read it: its rectangle's texture coordinates, its slice margins, and the
/// triangles it is drawn with (its own tight mesh once one is set, else its rectangle as two triangles).
/// </summary>
public sealed partial class Sprite
{
    private static readonly ushort[] QuadTriangles = [0, 1, 2, 0, 2, 3];

    private Vector2[]? _vertices;
    private Vector2[]? _uvs;
    private ushort[]? _triangles;
    private (Vector2 Offset, Vector2 Size, Vector2 Pivot, float Ppu, int Width, int Height) _quadKey;
    private Vector2[] _quadVertices = [];
    private Vector2[] _quadUvs = [];

    /// <summary>True once <see cref="OverrideGeometry"/> gave it a mesh of its own.</summary>
    public bool HasMesh => _triangles is not null;

    /// <summary>Texture rectangle of the region: u left, v bottom, u right, v top (v from the bottom).</summary>
    public Vector4 OuterUv
    {
        get
        {
            var (w, h) = TextureSize();
            return new Vector4(Offset.X / w, Offset.Y / h, (Offset.X + Size.X) / w, (Offset.Y + Size.Y) / h);
        }
    }

    /// <summary>Texture rectangle inside the slice margins: u left, v bottom, u right, v top.</summary>
    public Vector4 InnerUv
    {
        get
        {
            var (w, h) = TextureSize();
            return new Vector4((Offset.X + Border.X) / w, (Offset.Y + Border.Y) / h, (Offset.X + Size.X - Border.Z) / w,
                (Offset.Y + Size.Y - Border.W) / h);
        }
    }

    /// <summary>Clear margins cut from the region by a packer: left, bottom, right, top; the art here has none.</summary>
    public Vector4 Padding => Vector4.Zero;

    /// <summary>The pivot in pixels from the region's lower-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Size.X, Pivot.Y * Size.Y);

    /// <summary>The mesh's vertices in units (pixels over pixels per unit) about the pivot.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public ReadOnlySpan<Vector2> Vertices => _vertices ?? QuadVertices();

    /// <summary>The mesh's texture coordinates, one per vertex.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public ReadOnlySpan<Vector2> Uvs => _uvs ?? QuadUvs();

    /// <summary>The mesh's triangles, three indices each.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public ReadOnlySpan<ushort> Triangles => _triangles ?? QuadTriangles;

    /// <summary>The box around the mesh in units about the pivot (x and y; z is 0).</summary>
    public Bounds Bounds
    {
        get
        {
            var vertices = Vertices;
            if (vertices.IsEmpty)
            {
                return default;
            }

            Vector2 min = vertices[0], max = vertices[0];
            foreach (var v in vertices)
            {
                min = new Vector2(MathF.Min(min.X, v.X), MathF.Min(min.Y, v.Y));
                max = new Vector2(MathF.Max(max.X, v.X), MathF.Max(max.Y, v.Y));
            }

            return new Bounds(new Vector3((min.X + max.X) / 2, (min.Y + max.Y) / 2, 0), new Vector3(max.X - min.X, max.Y - min.Y, 0));
        }
    }

    /// <summary>
    /// Gives the sprite a mesh of its own: points in pixels from the region's lower-left corner, inside the region,
    /// and triangles over them. Texture coordinates follow from the points.
    /// </summary>
    public void OverrideGeometry(ReadOnlySpan<Vector2> points, ReadOnlySpan<ushort> triangles)
    {
        if (points.Length < 3 || points.Length > CanvasMesh.MaxVertices)
        {
            throw new ArgumentOutOfRangeException(nameof(points), points.Length, "A sprite mesh has 3 to 65536 points.");
        }

        if (triangles.Length == 0 || triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangles come in threes.", nameof(triangles));
        }

        foreach (var p in points)
        {
            if (!(p.X >= 0 && p.Y >= 0 && p.X <= Size.X && p.Y <= Size.Y))
            {
                throw new ArgumentOutOfRangeException(nameof(points), p, $"A point lies outside the sprite's {Size.X} x {Size.Y} pixels.");
            }
        }

        foreach (var index in triangles)
        {
            if (index >= points.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), index, $"Index {index} names no point of {points.Length}.");
            }
        }

        var (w, h) = TextureSize();
        var pivot = PivotPixels;
        var vertices = new Vector2[points.Length];
        var uvs = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            vertices[i] = new Vector2((points[i].X - pivot.X) / PixelsPerUnit, (points[i].Y - pivot.Y) / PixelsPerUnit);
            uvs[i] = new Vector2((Offset.X + points[i].X) / w, (Offset.Y + points[i].Y) / h);
        }

        _vertices = vertices;
        _uvs = uvs;
        _triangles = triangles.ToArray();
    }

    private (float Width, float Height) TextureSize() =>
        Texture is { Width: > 0, Height: > 0 } t ? (t.Width, t.Height) : (MathF.Max(1, Size.X), MathF.Max(1, Size.Y));

    // The rectangle as four corners: lower left, upper left, upper right, lower right; made again only when the region moves.
    private Vector2[] QuadVertices()
    {
        RefreshQuad();
        return _quadVertices;
    }

    private Vector2[] QuadUvs()
    {
        RefreshQuad();
        return _quadUvs;
    }

    private void RefreshQuad()
    {
        var key = (Offset, Size, Pivot, PixelsPerUnit, Texture?.Width ?? 0, Texture?.Height ?? 0);
        if (_quadVertices.Length == 4 && key == _quadKey)
        {
            return;
        }

        _quadKey = key;
        var ppu = PixelsPerUnit > 0 ? PixelsPerUnit : 1;
        var pivot = PivotPixels;
        float x0 = -pivot.X / ppu, y0 = -pivot.Y / ppu, x1 = (Size.X - pivot.X) / ppu, y1 = (Size.Y - pivot.Y) / ppu;
        _quadVertices = [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)];
        var uv = OuterUv;
        _quadUvs = [new(uv.X, uv.Y), new(uv.X, uv.W), new(uv.Z, uv.W), new(uv.Z, uv.Y)];
    }
}
