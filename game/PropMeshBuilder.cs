using Playhost;

namespace Vantor.Game;

/// <summary>
/// Builds one mesh from parts: boxes, cylinders with a radius profile (barrels, mugs, logs, flames) and flat
/// panels, each placed where <see cref="At"/> says and coloured through its vertices, so many props draw as one mesh
/// with one material per sub-mesh.
/// Normals face out of each part, triangles wind as the built-in primitives do.
/// </summary>
public sealed class PropMeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<List<int>> _subMeshes = [[]];
    private Vector3 _origin;
    private Quaternion _turn = Quaternion.Identity;

    public int VertexCount => _vertices.Count;

    /// <summary>Places the parts added next: turned by <paramref name="yaw"/> about the vertical, then moved to <paramref name="origin"/>.</summary>
    public PropMeshBuilder At(Vector3 origin, float yaw = 0)
    {
        (_origin, _turn) = (origin, Quaternion.Euler(0, yaw, 0));
        return this;
    }

    /// <summary>A box of <paramref name="size"/> about <paramref name="centre"/>, turned by <paramref name="rotation"/>.</summary>
    public PropMeshBuilder Box(Vector3 centre, Vector3 size, Color color, Quaternion? rotation = null, int subMesh = 0)
    {
        var q = rotation ?? Quaternion.Identity;
        Span<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (new(1, 0, 0), new(0, 0, 1), new(0, 1, 0)), (new(-1, 0, 0), new(0, 0, -1), new(0, 1, 0)),
            (new(0, 1, 0), new(1, 0, 0), new(0, 0, 1)), (new(0, -1, 0), new(1, 0, 0), new(0, 0, -1)),
            (new(0, 0, 1), new(-1, 0, 0), new(0, 1, 0)), (new(0, 0, -1), new(1, 0, 0), new(0, 1, 0)),
        ];
        var half = size * 0.5f;
        foreach (var (n, u, v) in faces)
        {
            var c = centre + q * Vector3.Scale(n, half);
            var du = q * Vector3.Scale(u, half);
            var dv = q * Vector3.Scale(v, half);
            Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, q * n, color, subMesh);
        }

        return this;
    }

    /// <summary>
    /// A solid of revolution about the axis from <paramref name="from"/> to <paramref name="to"/>: its radius at each
    /// of <paramref name="rings"/> steps is <paramref name="radius"/> times <paramref name="profile"/> of the step's
    /// share of the length; <paramref name="band"/> colours each stave of each step, and the ends are closed by caps of
    /// <paramref name="cap"/> (none where the radius is zero).
    /// </summary>
    public PropMeshBuilder Revolve(Vector3 from, Vector3 to, float radius, int segments, ReadOnlySpan<float> rings,
        Func<float, float> profile, Func<int, int, Color> band, Color cap, int subMesh = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        if (rings.Length < 2)
        {
            throw new ArgumentException("A solid needs two rings at least.", nameof(rings));
        }

        var axis = to - from;
        var length = axis.Magnitude;
        var up = axis.Normalized;
        var side = Vector3.Cross(up, MathF.Abs(up.Y) > 0.9f ? Vector3.Forward : Vector3.Up).Normalized;
        var other = Vector3.Cross(side, up);
        Vector3 Radial(float angle) => side * MathF.Cos(angle) + other * MathF.Sin(angle);
        for (var s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            for (var r = 0; r + 1 < rings.Length; r++)
            {
                float t0 = rings[r], t1 = rings[r + 1];
                float r0 = radius * profile(t0), r1 = radius * profile(t1);
                // Slope of the profile tilts the normal along the axis.
                var tilt = (r0 - r1) / MathF.Max((t1 - t0) * length, 1e-4f);
                var color = band(s, r);
                var start = _vertices.Count;
                foreach (var (angle, t, rr) in new[] { (a0, t0, r0), (a1, t0, r0), (a1, t1, r1), (a0, t1, r1) })
                {
                    var radial = Radial(angle);
                    Vertex(from + up * (t * length) + radial * rr, (radial + up * tilt).Normalized, color);
                }

                // Outward for an axis pointing up: the angle runs from side towards other, which is clockwise from above.
                _subMeshes[Ensure(subMesh)].AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
            }
        }

        Cap(from, -up, radius * profile(rings[0]), segments, Radial, cap, subMesh, true);
        Cap(from + up * length, up, radius * profile(rings[^1]), segments, Radial, cap, subMesh, false);
        return this;
    }

    /// <summary>A barrel standing on <paramref name="from"/> (or lying, for an axis across): bulged staves, two hoops near each end.</summary>
    public PropMeshBuilder Barrel(Vector3 from, Vector3 to, float radius, Color wood, Color hoop)
    {
        ReadOnlySpan<float> rings = [0, 0.08f, 0.14f, 0.3f, 0.5f, 0.7f, 0.86f, 0.92f, 1];
        return Revolve(from, to, radius, 14, rings, static t => 0.84f + 0.16f * MathF.Sin(MathF.PI * t),
            (stave, ring) => ring is 1 or 6 ? hoop : Shade(wood, stave % 2 == 0 ? 1 : 0.86f), Shade(wood, 0.8f));
    }

    /// <summary>A straight cylinder of one colour with caps of <paramref name="cap"/>.</summary>
    public PropMeshBuilder Cylinder(Vector3 from, Vector3 to, float radius, Color color, Color cap, int segments = 12, int subMesh = 0) =>
        Revolve(from, to, radius, segments, [0, 1], static _ => 1, (_, _) => color, cap, subMesh);

    /// <summary>A cone from a base of <paramref name="radius"/> to a point.</summary>
    public PropMeshBuilder Cone(Vector3 from, Vector3 to, float radius, Color color, int segments = 8, int subMesh = 0) =>
        Revolve(from, to, radius, segments, [0, 0.5f, 1], static t => 1 - t, (_, _) => color, color, subMesh);

    /// <summary>A flat four-cornered panel, corners counter-clockwise seen from its front.</summary>
    public PropMeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color, int subMesh = 0)
    {
        var start = _vertices.Count;
        foreach (var p in new[] { a, b, c, d })
        {
            Vertex(p, normal, color);
        }

        // Wound so that the cross product of the first two edges of each triangle points along the normal.
        var flip = Vector3.Dot(Vector3.Cross(c - a, b - a), normal) < 0;
        _subMeshes[Ensure(subMesh)].AddRange(flip ? [start, start + 1, start + 2, start, start + 2, start + 3] : [start, start + 2, start + 1, start, start + 3, start + 2]);
        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh { Name = name, Vertices = [.. _vertices] };
        mesh.Normals = [.. _normals];
        mesh.Colors = [.. _colors];
        for (var i = 0; i < _subMeshes.Count; i++)
        {
            mesh.SetTriangles(_subMeshes[i].ToArray(), i);
        }

        mesh.RecalculateBounds();
        return mesh;
    }

    public static Color Shade(Color c, float k) => new(MathF.Min(c.R * k, 1), MathF.Min(c.G * k, 1), MathF.Min(c.B * k, 1), c.A);

    private void Cap(Vector3 centre, Vector3 normal, float radius, int segments, Func<float, Vector3> radial, Color color, int subMesh, bool bottom)
    {
        if (radius <= 1e-4f)
        {
            return;
        }

        var middle = _vertices.Count;
        Vertex(centre, normal, color);
        for (var s = 0; s <= segments; s++)
        {
            Vertex(centre + radial(2 * MathF.PI * s / segments) * radius, normal, color);
        }

        var triangles = _subMeshes[Ensure(subMesh)];
        for (var s = 0; s < segments; s++)
        {
            int a = middle + 1 + s, b = a + 1;
            triangles.AddRange(bottom ? [middle, a, b] : [middle, b, a]);
        }
    }

    private void Vertex(Vector3 position, Vector3 normal, Color color)
    {
        _vertices.Add(_origin + _turn * position);
        _normals.Add(_turn * normal);
        _colors.Add(color);
    }

    private int Ensure(int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        while (_subMeshes.Count <= subMesh)
        {
            _subMeshes.Add([]);
        }

        return subMesh;
    }
}
