/*
 * Holds indexed triangle geometry that renderers draw, and builds the cube, sphere and plane that
 * callers share. Assigning vertex data or triangles checks it against the current vertex count and
 * raises a version number, which MeshRenderer compares to decide whether its cached world box is
 * still good. Vertices therefore go in first, then per-vertex data and triangles, and bounds are
 * computed last on request. The primitive builders follow that order through one common helper,
 * and their results are cached until destroyed.
 */
namespace Playhost;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours, split into sub-meshes that each
/// draw with their own material. Indices are 16-bit. Hosts upload a mesh again when its version changes.
/// </summary>
public sealed class Mesh : PlayhostObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    /// <summary>
    /// Starts with one empty sub-mesh, and no entry is ever null, so counting and reading need no
    /// null checks.
    /// </summary>
    private ushort[][] _subMeshes = [[]];

    /// <summary>
    /// The getter hands out the stored array itself. Writing to its elements does not raise
    /// Version, so assign the array again to make the change noticed.
    /// </summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // 65,536 vertices is the limit because the highest 16-bit index is 65,535.
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value.Length, ushort.MaxValue + 1, nameof(value));
            _vertices = value;
            Changed();
        }
    }

    /// <summary>Per vertex, or empty.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = CheckPerVertex(value);
            Changed();
        }
    }

    /// <summary>Per vertex, or empty.</summary>
    public Vector2[] UV
    {
        get => _uv;
        set
        {
            _uv = CheckPerVertex(value);
            Changed();
        }
    }

    /// <summary>Per vertex in gamma space, or empty (white).</summary>
    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = CheckPerVertex(value);
            Changed();
        }
    }

    public int SubMeshCount => _subMeshes.Length;

    /// <summary>
    /// Assigning vertices leaves this box as it was until RecalculateBounds runs or a caller sets
    /// it. Setting it does not raise Version.
    /// </summary>
    public Bounds Bounds { get; set; }

    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    public ushort[] GetTriangles(int subMesh)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4,294,967,295), so one
        // comparison rejects both ends.
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)subMesh, (uint)_subMeshes.Length, nameof(subMesh));
        return _subMeshes[subMesh];
    }

    public int TriangleCount
    {
        get
        {
            var n = 0;
            foreach (var s in _subMeshes)
            {
                // Exact division, since SetTriangles accepts only lengths that are multiples of
                // three.
                n += s.Length / 3;
            }

            return n;
        }
    }

    /// <summary>Sets the triangles of one sub-mesh (adding sub-meshes up to it); every index must name a vertex.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangles come in threes.", nameof(triangles));
        }

        // Indices are checked and narrowed into a new array before any field is touched, so a bad
        // index throws and leaves the mesh and its version unchanged.
        var indices = new ushort[triangles.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)_vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {triangles[i]} names no vertex of {_vertices.Length}.");
            }

            indices[i] = (ushort)triangles[i];
        }

        // Growing keeps existing sub-meshes and fills the gap with empty ones: setting sub-mesh 2
        // on a new mesh gives three, with 0 and 1 empty.
        if (subMesh >= _subMeshes.Length)
        {
            var grown = new ushort[subMesh + 1][];
            _subMeshes.CopyTo(grown, 0);
            for (var i = _subMeshes.Length; i < grown.Length; i++)
            {
                grown[i] = [];
            }

            _subMeshes = grown;
        }

        _subMeshes[subMesh] = indices;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        // Starting from a real vertex rather than zero keeps the origin out of the box when the
        // mesh lies away from it. Vertices that no triangle uses still count.
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>Smooth normals: each vertex the normalised sum of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var triangles in _subMeshes)
        {
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                // Left unnormalised on purpose of weighting: the cross product's length is twice
                // the triangle's area, so larger triangles pull a shared vertex's normal harder.
                // Vertices at one position but with different indices are not merged, which keeps
                // hard edges such as the cube's.
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].Normalized;
        }

        // Goes through the property so that Version rises.
        Normals = normals;
    }

    private protected override void OnDestroyed()
    {
    }

    /// <summary>
    /// Accepts an empty array as "no data" and otherwise demands one entry per current vertex. The
    /// same array is returned, not a copy.
    /// </summary>
    private T[] CheckPerVertex<T>(T[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != _vertices.Length)
        {
            throw new ArgumentException($"Per-vertex data of {value.Length} entries for {_vertices.Length} vertices.", nameof(value));
        }

        return value;
    }

    /// <summary>
    /// Consumers should test the version for inequality, as MeshRenderer does, rather than for
    /// order.
    /// </summary>
    private void Changed() => Version++;
}

/// <summary>
/// Values 1 and 2 are unassigned, and Primitives.Get throws for them.
/// </summary>
public enum PrimitiveType : byte
{
    Sphere = 0,
    Cube = 3,
    Plane = 4,
}

/// <summary>Built-in meshes, made once each: a unit cube, a sphere of radius 0.5 and a 10 by 10 plane facing up.</summary>
public static class Primitives
{
    private static Mesh? _cube;
    private static Mesh? _sphere;
    private static Mesh? _plane;

    /// <summary>
    /// A missing or destroyed mesh is rebuilt and cached again. Callers receive the same instance,
    /// so editing it alters every object that uses it.
    /// </summary>
    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => _cube is { IsDestroyed: false } c ? c : _cube = Cube(),
        PrimitiveType.Sphere => _sphere is { IsDestroyed: false } s ? s : _sphere = Sphere(24, 16),
        PrimitiveType.Plane => _plane is { IsDestroyed: false } p ? p : _plane = Plane(10),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    /// <summary>A scene object with a renderer of the built-in mesh and the given material.</summary>
    public static MeshRenderer Create(PrimitiveType type, string name, Material material)
    {
        var renderer = new SceneObject(name).AddComponent<MeshRenderer>();
        renderer.Mesh = Get(type);
        // One material is enough, because each built-in mesh has a single sub-mesh. It is shared
        // with the caller, not copied.
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        // Four vertices per face, so every face has its own normal.
        Span<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (new(1, 0, 0), new(0, 0, 1), new(0, 1, 0)), (new(-1, 0, 0), new(0, 0, -1), new(0, 1, 0)),
            (new(0, 1, 0), new(1, 0, 0), new(0, 0, 1)), (new(0, -1, 0), new(1, 0, 0), new(0, 0, -1)),
            (new(0, 0, 1), new(-1, 0, 0), new(0, 1, 0)), (new(0, 0, -1), new(1, 0, 0), new(0, 1, 0)),
        ];
        foreach (var (n, u, v) in faces)
        {
            var start = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // Corner (-1, 1) of the +X face gives (0.5, 0.5, -0.5), with texture coordinate
                // (0, 1).
                vertices.Add((n + u * a + v * b) * 0.5f);
                normals.Add(n);
                uv.Add(new Vector2((a + 1) / 2, (b + 1) / 2));
            }

            // Counter-clockwise seen from outside.
            triangles.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }

        return Build("Cube", vertices, normals, uv, triangles);
    }

    private static Mesh Sphere(int segments, int rings)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            // Runs one step past the last segment: the seam column repeats the first position but
            // needs u = 1 instead of 0. With 24 segments and 16 rings that makes 25 × 17 = 425
            // vertices.
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                vertices.Add(n * 0.5f);
                normals.Add(n);
                uv.Add(new Vector2(s / (float)segments, 1 - r / (float)rings));
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * (segments + 1) + s;
                // The vertex directly below a, one row of segments + 1 further on. In the top row
                // a and a + 1 coincide at the pole, so the first triangle there has no area.
                var b = a + segments + 1;
                triangles.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }

        return Build("Sphere", vertices, normals, uv, triangles);
    }

    private static Mesh Plane(float size)
    {
        var h = size / 2;
        // Both triangles wind so that their cross product points up, matching the given normals.
        return Build("Plane", [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)],
            [Vector3.Up, Vector3.Up, Vector3.Up, Vector3.Up], [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], [0, 2, 1, 0, 3, 2]);
    }

    private static Mesh Build(string name, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uv, List<int> triangles)
    {
        // Vertices must be set before the rest, because the later assignments are checked against
        // their count.
        var mesh = new Mesh { Name = name, Vertices = [.. vertices] };
        mesh.Normals = [.. normals];
        mesh.UV = [.. uv];
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }
}
