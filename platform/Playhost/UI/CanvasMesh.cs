namespace Playhost;

/// <summary>A colour of four bytes, as vertex colours are stored.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Each channel clamped to 0..1 and rounded to the nearest byte.</summary>
    public static Color32 From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public readonly Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);

    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() => FormattableString.Invariant($"RGBA32({R}, {G}, {B}, {A})");

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);
}

/// <summary>
/// The triangles of one canvas element: positions in the element's own space (z ignored), texture coordinates
/// with v from the bottom, vertex colours and 16-bit indices, with secondary texture coordinates, normals and
/// tangents for effects that read them. Its buffers only grow: once they are big enough, filling it again
/// allocates nothing. It serves both as a host's worker mesh and as each renderer's own copy.
/// </summary>
public sealed class CanvasMesh
{
    /// <summary>The most vertices 16-bit indices can name.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private Vector2[] _secondaryUvs = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Color32[] _colors = [];
    private ushort[] _indices = [];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Bumped by every change, so a reader can tell a refill from the same content.</summary>
    public int Version { get; private set; }

    [System.Text.Json.Serialization.JsonIgnore]
    public Span<Vector3> Positions => _positions.AsSpan(0, VertexCount);

    [System.Text.Json.Serialization.JsonIgnore]
    public Span<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);

    [System.Text.Json.Serialization.JsonIgnore]
    public Span<Vector2> SecondaryUvs => _secondaryUvs.AsSpan(0, VertexCount);

    [System.Text.Json.Serialization.JsonIgnore]
    public Span<Vector3> Normals => _normals.AsSpan(0, VertexCount);

    [System.Text.Json.Serialization.JsonIgnore]
    public Span<Vector4> Tangents => _tangents.AsSpan(0, VertexCount);

    [System.Text.Json.Serialization.JsonIgnore]
    public Span<Color32> Colors => _colors.AsSpan(0, VertexCount);

    [System.Text.Json.Serialization.JsonIgnore]
    public Span<ushort> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>Empties it; the buffers stay.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Version++;
    }

    /// <summary>Sets how many vertices it holds, growing the buffers when they are short; new entries read zero.</summary>
    public void SetVertexCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MaxVertices);
        if (count > _positions.Length)
        {
            var capacity = Math.Max(count, Math.Min(MaxVertices, _positions.Length * 2));
            Array.Resize(ref _positions, capacity);
            Array.Resize(ref _uvs, capacity);
            Array.Resize(ref _secondaryUvs, capacity);
            Array.Resize(ref _normals, capacity);
            Array.Resize(ref _tangents, capacity);
            Array.Resize(ref _colors, capacity);
        }

        VertexCount = count;
        Version++;
    }

    /// <summary>Sets how many indices it holds (whole triangles), growing the buffer when it is short.</summary>
    public void SetIndexCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count % 3 != 0)
        {
            throw new ArgumentException("Triangles come in threes.", nameof(count));
        }

        if (count > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(count, _indices.Length * 2));
        }

        IndexCount = count;
        Version++;
    }

    /// <summary>Takes the other mesh's content; every index must name one of its vertices.</summary>
    public void CopyFrom(CanvasMesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this))
        {
            return;
        }

        foreach (var index in source.Indices)
        {
            if (index >= source.VertexCount)
            {
                throw new ArgumentException($"Index {index} names no vertex of {source.VertexCount}.", nameof(source));
            }
        }

        SetVertexCount(source.VertexCount);
        source.Positions.CopyTo(Positions);
        source.Uvs.CopyTo(Uvs);
        source.SecondaryUvs.CopyTo(SecondaryUvs);
        source.Normals.CopyTo(Normals);
        source.Tangents.CopyTo(Tangents);
        source.Colors.CopyTo(Colors);
        SetIndexCount(source.IndexCount);
        source.Indices.CopyTo(Indices);
    }
}
