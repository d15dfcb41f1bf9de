/*
 * Gathers vertices and triangles in arrays that double when full, then copies the used part into a
 * mesh. Vertices go in first, since a triangle may name only those already added. Clear resets the
 * counts but keeps the arrays, so refilling allocates nothing until they are outgrown.
 */
namespace Playhost;

/// <summary>
/// The list an image fills when it builds its own vertices: vertices (position, colour, first texture coordinate)
/// and triangles, handed to a mesh afterwards. Its buffers only grow.
/// </summary>
public sealed class VertexList
{
    private Vector3[] _positions = new Vector3[16];
    private Color32[] _colors = new Color32[16];
    private Vector4[] _uvs = new Vector4[16];
    private ushort[] _indices = new ushort[24];

    public int CurrentVertCount { get; private set; }

    public int CurrentIndexCount { get; private set; }

    /// <summary>
    /// A span taken before AddVert grows the array keeps showing the old one.
    /// </summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, CurrentVertCount);

    public ReadOnlySpan<Vector4> Uvs => _uvs.AsSpan(0, CurrentVertCount);

    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, CurrentIndexCount);

    public void Clear()
    {
        CurrentVertCount = 0;
        CurrentIndexCount = 0;
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
    {
        // Indices are stored as ushort, which ends at 65535.
        if (CurrentVertCount == CanvasMesh.MaxVertices)
        {
            throw new InvalidOperationException("A vertex list holds at most 65536 vertices.");
        }

        // The three vertex arrays share one length, so this test serves them all and they must
        // grow together.
        if (CurrentVertCount == _positions.Length)
        {
            var capacity = _positions.Length * 2;
            Array.Resize(ref _positions, capacity);
            Array.Resize(ref _colors, capacity);
            Array.Resize(ref _uvs, capacity);
        }

        _positions[CurrentVertCount] = position;
        _colors[CurrentVertCount] = color;
        _uvs[CurrentVertCount] = uv0;
        CurrentVertCount++;
    }

    /// <summary>One triangle over three vertices already added.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        // The cast makes a negative index huge, so one comparison checks both ends: with 4
        // vertices, 3 passes while 4 and -1 throw.
        if ((uint)a >= (uint)CurrentVertCount || (uint)b >= (uint)CurrentVertCount || (uint)c >= (uint)CurrentVertCount)
        {
            throw new ArgumentOutOfRangeException(nameof(a), $"A triangle ({a}, {b}, {c}) names a vertex outside the {CurrentVertCount} added.");
        }

        // The length stays a multiple of 3, so one doubling is enough: the ninth triangle finds 24
        // full and grows it to 48.
        if (CurrentIndexCount + 3 > _indices.Length)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
        }

        _indices[CurrentIndexCount++] = (ushort)a;
        _indices[CurrentIndexCount++] = (ushort)b;
        _indices[CurrentIndexCount++] = (ushort)c;
    }

    /// <summary>Puts the vertices and triangles into the mesh, replacing what it held.</summary>
    public void FillMesh(CanvasMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        mesh.SetVertexCount(CurrentVertCount);
        var positions = mesh.Positions;
        var colors = mesh.Colors;
        var uvs = mesh.Uvs;
        for (var i = 0; i < CurrentVertCount; i++)
        {
            positions[i] = _positions[i];
            colors[i] = _colors[i];
            // Only x and y reach the mesh; z and w are dropped.
            uvs[i] = new Vector2(_uvs[i].X, _uvs[i].Y);
        }

        // Sized before the copy, because CopyTo throws when the destination is shorter.
        mesh.SetIndexCount(CurrentIndexCount);
        Indices.CopyTo(mesh.Indices);
    }
}
