/*
 * Builds meshes with PropMeshBuilder and checks their geometry. The names in Parts feed the
 * winding test, which gets a mesh for each through Build, with Props gathering the stage's props
 * into one mesh. The other two tests make their own shapes: one measures a barrel's extent and
 * bulge, the other expects exceptions for bad arguments.
 */
using Playhost;
using Vantor.Game;

namespace Game.Tests;

public sealed class PropMeshBuilderTests
{
    public static TheoryData<string> Parts => ["box", "turned box", "barrel", "lying barrel", "cone", "quad", "stage props"];

    /// <summary>
    /// "stage props" has no arm of its own and reaches Props through the default, as would a name
    /// added to Parts without an arm here.
    /// </summary>
    private static Mesh Build(string part) => part switch
    {
        "box" => new PropMeshBuilder().Box(new(1, 2, 3), new(1, 2, 0.5f), Color.White).Build(part),
        "turned box" => new PropMeshBuilder().Box(Vector3.Zero, new(1, 0.1f, 2), Color.White, Quaternion.Euler(30, 45, 10)).Build(part),
        "barrel" => new PropMeshBuilder().Barrel(Vector3.Zero, new(0, 1, 0), 0.4f, Color.White, Color.Black).Build(part),
        "lying barrel" => new PropMeshBuilder().Barrel(new(-0.5f, 0.3f, 0), new(0.5f, 0.3f, 0.1f), 0.3f, Color.White, Color.Black).Build(part),
        "cone" => new PropMeshBuilder().Cone(Vector3.Zero, new(0, -1, 0.2f), 0.3f, Color.White).Build(part),
        "quad" => new PropMeshBuilder().Quad(Vector3.Zero, new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), new(0, 0, -1), Color.White).Build(part),
        _ => Props(),
    };

    // Every prop, each placed and turned elsewhere, as the stage builds them.
    private static Mesh Props()
    {
        var b = new PropMeshBuilder();
        TavernProps.Floor(b.At(new(0, 0, 1)));
        TavernProps.Wall(b.At(new(0, 0, 5), 10));
        TavernProps.Hearth(b.At(new(-3, 0, 5), -20));
        TavernProps.Window(b.At(new(3, 1.8f, 5)));
        TavernProps.Barrels(b.At(new(-2, 0, 0), 90));
        TavernProps.Lantern(b.At(new(-2, 0.6f, -0.5f), 45));
        TavernProps.Crate(b.At(new(-1, 0, -1), 18));
        TavernProps.Table(b.At(new(2, 0, 2), 180));
        TavernProps.Stools(b.At(new(2, 0, 1), -5));
        TavernProps.Post(b.At(new(0.2f, 0, 2.2f)), 3.2f);
        return b.Build("props");
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void Every_triangle_winds_towards_the_normals_of_its_corners(string part)
    {
        var mesh = Build(part);
        // The loop below looks normals up by vertex index, so each vertex needs one.
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        var wrong = new List<int>();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (var i = 0; i < t.Length; i += 3)
            {
                var v = mesh.Vertices;
                // Corners (0,0,0), (1,0,0), (0,1,0) give the cross product (0,0,1); with normals
                // of (0,0,1) the dot product below is 3 and passes, while swapping two corners
                // makes it -3.
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                // Degenerate slivers at a cone's tip have no facing to check.
                if (face.SqrMagnitude < 1e-12f)
                {
                    continue;
                }

                if (Vector3.Dot(face, mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]]) <= 0)
                {
                    // The triangle's number counts from the start of its submesh, so the same
                    // number can be listed twice.
                    wrong.Add(i / 3);
                }
            }
        }

        Assert.True(wrong.Count == 0, $"{part}: {wrong.Count} of {mesh.TriangleCount} triangles face inwards, first {string.Join(", ", wrong.Take(5))}");
    }

    [Fact]
    public void A_barrel_bulges_between_its_ends_and_is_bounded_by_its_axis_and_radius()
    {
        var mesh = new PropMeshBuilder().Barrel(new(0, 0, 0), new(0, 1.2f, 0), 0.5f, Color.White, Color.Black).Build("barrel");

        Assert.Equal(0, mesh.Bounds.Min.Y, 4);
        Assert.Equal(1.2f, mesh.Bounds.Max.Y, 4);
        Assert.InRange(mesh.Bounds.Max.X, 0.49f, 0.5f);
        // The widest distance from the axis among vertices at either end: 0.4 to 0.43 against a
        // radius of 0.5 shows that the ends are narrower than the middle.
        var ends = mesh.Vertices.Where(static p => p.Y is < 1e-4f or > 1.2f - 1e-4f).Max(static p => MathF.Sqrt(p.X * p.X + p.Z * p.Z));
        Assert.InRange(ends, 0.4f, 0.43f);
        Assert.Contains(Color.Black, mesh.Colors);
    }

    [Fact]
    public void Bad_shapes_are_refused()
    {
        // Assert.Throws wants the exact exception type, so an ArgumentOutOfRangeException would
        // fail the second check. The first two calls differ in the count, 2 against 8, and in the
        // list, which has a single entry in the second.
        Assert.Throws<ArgumentOutOfRangeException>(() => new PropMeshBuilder().Revolve(Vector3.Zero, Vector3.Up, 1, 2, [0, 1], static _ => 1, static (_, _) => Color.White, Color.White));
        Assert.Throws<ArgumentException>(() => new PropMeshBuilder().Revolve(Vector3.Zero, Vector3.Up, 1, 8, [0], static _ => 1, static (_, _) => Color.White, Color.White));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PropMeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White, subMesh: -1));
    }
}
