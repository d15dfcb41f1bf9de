using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>Finding configurations of the active pipeline, and the meshes of deferred light volumes.</summary>
public sealed class Utils
{
    /// <summary>The first configuration of the active pipeline whose camera tag is exactly the tag, or null.</summary>
    public static ConfigAsset? GetQorRenderConfigByCameraTag(string cameraTag)
    {
        if (GraphicsSettings.RenderPipelineAsset is not PipelineAsset pipeline)
        {
            return null;
        }

        foreach (var config in pipeline.ConfigAssets)
        {
            if (config is not null && string.Equals(config.CameraTag, cameraTag, StringComparison.Ordinal))
            {
                return config;
            }
        }

        return null;
    }

    public static ConfigAsset? GetQorRenderConfigForMainCamera() => GetQorRenderConfigByCameraTag(Camera.MainCameraTag);

    /// <summary>The spot-light volume: x and y from −1 to 1, z from 0 to 1; 8 vertices, 12 triangles.</summary>
    public static Mesh CreateAxisAlignedBoxMesh()
    {
        var mesh = new Mesh
        {
            Name = "Box Volume",
            Vertices =
            [
                new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0),
                new(-1, -1, 1), new(-1, 1, 1), new(1, 1, 1), new(1, -1, 1),
            ],
        };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3, 0, 5, 1, 0, 4, 5, 0, 7, 4, 0, 3, 7, 4, 6, 5, 4, 7, 6, 1, 5, 6, 1, 6, 2, 2, 6, 7, 2, 7, 3]);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Distance of the sphere volume's vertices from its centre. At 1.07 the faces of a once-divided icosahedron come
    /// to 0.9996 and cut into the unit sphere; 1.071 keeps every face outside it.
    /// </summary>
    public const float VolumeRadius = 1.071f;

    /// <summary>
    /// The point-light volume: an icosahedron divided once (42 vertices, 80 triangles), its vertices at
    /// <see cref="VolumeRadius"/> from the centre so its flat faces enclose the unit sphere; vertex 0 is the pole.
    /// </summary>
    public static Mesh CreateSphereMesh()
    {
        var corners = new List<Vector3> { new(0, 0, -1) };
        var ring = 1 / MathF.Sqrt(5);
        var radius = 2 / MathF.Sqrt(5);
        for (var i = 0; i < 5; i++)
        {
            var a = i * 2 * MathF.PI / 5;
            corners.Add(new Vector3(radius * MathF.Cos(a), radius * MathF.Sin(a), -ring));
        }

        for (var i = 0; i < 5; i++)
        {
            var a = (i + 0.5f) * 2 * MathF.PI / 5;
            corners.Add(new Vector3(radius * MathF.Cos(a), radius * MathF.Sin(a), ring));
        }

        corners.Add(new Vector3(0, 0, 1));
        var faces = new List<(int, int, int)>();
        for (var i = 0; i < 5; i++)
        {
            int l0 = 1 + i, l1 = 1 + (i + 1) % 5, u0 = 6 + i, u1 = 6 + (i + 1) % 5;
            faces.Add((0, l1, l0));
            faces.Add((l0, l1, u0));
            faces.Add((u0, l1, u1));
            faces.Add((u0, u1, 11));
        }

        var vertices = new List<Vector3>(corners);
        var midpoints = new Dictionary<(int, int), int>();
        int Midpoint(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (!midpoints.TryGetValue(key, out var index))
            {
                index = vertices.Count;
                vertices.Add((vertices[a] + vertices[b]) * 0.5f);
                midpoints.Add(key, index);
            }

            return index;
        }

        var triangles = new List<int>();
        foreach (var (a, b, c) in faces)
        {
            int ab = Midpoint(a, b), bc = Midpoint(b, c), ca = Midpoint(c, a);
            triangles.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
        }

        var pushed = new Vector3[vertices.Count];
        for (var i = 0; i < pushed.Length; i++)
        {
            var v = vertices[i].Normalized * VolumeRadius;
            pushed[i] = new Vector3(Round3(v.X), Round3(v.Y), Round3(v.Z));
        }

        var mesh = new Mesh { Name = "Sphere Volume", Vertices = pushed };
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A capped unit hemisphere over z = 0 (42 vertices, 80 triangles): the centre, a rim of 16, two rings of 16 and
    /// 8 above it and the top; 16 triangles fan the base, 64 cover the dome.
    /// </summary>
    public static Mesh CreateHemisphereMesh()
    {
        var vertices = new List<Vector3> { Vector3.Zero };
        void Ring(int count, float elevation, float turn)
        {
            for (var j = 0; j < count; j++)
            {
                var a = (j + turn) * 2 * MathF.PI / count;
                vertices.Add(new Vector3(MathF.Cos(elevation) * MathF.Cos(a), MathF.Cos(elevation) * MathF.Sin(a), MathF.Sin(elevation)));
            }
        }

        Ring(16, 0, 0);
        Ring(16, MathF.PI / 6, 0.5f);
        Ring(8, MathF.PI / 3, 0.5f);
        vertices.Add(new Vector3(0, 0, 1));
        var t = new List<int>();
        for (var j = 0; j < 16; j++)
        {
            t.AddRange([0, 1 + (j + 1) % 16, 1 + j]);
        }

        for (var j = 0; j < 16; j++)
        {
            int r0 = 1 + j, r1 = 1 + (j + 1) % 16, m0 = 17 + j, m1 = 17 + (j + 15) % 16;
            t.AddRange([r0, r1, m0, r0, m0, m1]);
        }

        for (var j = 0; j < 8; j++)
        {
            int u = 33 + j, u1 = 33 + (j + 1) % 8, m0 = 17 + 2 * j, m1 = 17 + 2 * j + 1, m2 = 17 + (2 * j + 2) % 16;
            t.AddRange([m0, m1, u, m1, u1, u, m1, m2, u1]);
        }

        for (var j = 0; j < 8; j++)
        {
            t.AddRange([33 + j, 33 + (j + 1) % 8, 41]);
        }

        var mesh = new Mesh { Name = "Hemisphere Volume", Vertices = [.. vertices] };
        mesh.SetTriangles(t.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }

    private static float Round3(float v) => MathF.Round(v * 1000) / 1000;
}
