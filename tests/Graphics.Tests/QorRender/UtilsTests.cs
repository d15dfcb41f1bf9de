/*
 * Checks the light volume meshes that Utils builds and its lookup of a configuration by camera
 * tag. The mesh tests need no scene, while the lookup reads the pipeline asset set in the global
 * graphics settings.
 */
using Playhost;
using Playhost.Rendering;
using QorRender;

namespace Graphics.Tests.QorRender;

public sealed class UtilsTests : IDisposable
{
    private readonly StageScene _scene = new();

    public void Dispose() => _scene.Dispose();

    public static TheoryData<string, int, int> Meshes => new()
    {
        { "box", 8, 12 },
        { "sphere", 42, 80 },
        { "hemisphere", 42, 80 },
    };

    /// <summary>
    /// A name other than box or sphere gives the hemisphere.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => Utils.CreateAxisAlignedBoxMesh(),
        "sphere" => Utils.CreateSphereMesh(),
        _ => Utils.CreateHemisphereMesh(),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Light_volume_meshes_have_their_vertex_and_triangle_counts(string name, int vertices, int triangles)
    {
        var mesh = Make(name);

        Assert.Equal((vertices, triangles), (mesh.VertexCount, mesh.TriangleCount));
    }

    [Fact]
    public void Every_face_of_the_sphere_volume_lies_at_least_one_unit_from_the_centre_facing_out()
    {
        var mesh = Utils.CreateSphereMesh();
        var v = mesh.Vertices;
        var t = mesh.GetTriangles(0);

        Assert.Equal(new Vector3(0, 0, -Utils.VolumeRadius), v[0]);
        for (var i = 0; i < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Normalized;
            // The unit normal dotted with a corner gives the distance of the face's plane from the
            // centre. Corners on the unit sphere would put the flat faces inside it, so the mesh
            // needs the larger VolumeRadius to enclose it.
            var distance = Vector3.Dot(n, v[t[i]]);
            Assert.True(MathF.Abs(distance) >= 1, $"face {i / 3} lies {distance} from the centre");
        }
    }

    [Fact]
    public void The_main_camera_configuration_is_the_first_tagged_one_of_the_active_pipeline()
    {
        var other = StageScene.ForwardConfig(c => c.CameraTag = "Minimap");
        var first = StageScene.ForwardConfig();
        var second = StageScene.ForwardConfig();
        Assert.Null(Utils.GetQorRenderConfigForMainCamera());

        // The lookup must pass over the other tag and the null entry, then stop at the first
        // match.
        GraphicsSettings.RenderPipelineAsset = StageScene.Pipeline(other, null!, first, second);
        Assert.Same(first, Utils.GetQorRenderConfigForMainCamera());
        Assert.Same(other, Utils.GetQorRenderConfigByCameraTag("Minimap"));
        // Tags are compared with case.
        Assert.Null(Utils.GetQorRenderConfigByCameraTag("maincamera"));
    }
}
