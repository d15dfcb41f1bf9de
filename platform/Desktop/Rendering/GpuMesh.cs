/*
 * Copies a mesh into device buffers once, in the constructor, and holds them until Dispose.
 * Vertices are interleaved in the Vertex layout, which Declaration describes to the device, and
 * each sub-mesh gets its own index buffer over that shared vertex buffer. The buffers are not
 * refilled afterwards: Version records which state of the mesh they hold, so a changed mesh needs
 * a new instance.
 */
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Playhost.Desktop.Rendering;

/// <summary>A mesh's vertices and one index buffer per sub-mesh on the device, as of one version of the mesh.</summary>
internal sealed class GpuMesh : IDisposable
{
    /// <summary>
    /// Offsets are in bytes and follow the field order of Vertex: 12 + 12 + 8 + 4 gives a stride of
    /// 36. Change both together, or the device reads the wrong bytes.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
        new VertexElement(32, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    public GpuMesh(GraphicsDevice device, Mesh mesh)
    {
        Version = mesh.Version;
        var n = mesh.VertexCount;
        var data = new Vertex[n];
        for (var i = 0; i < n; i++)
        {
            var p = mesh.Vertices[i];
            // An optional array counts only if its length equals the vertex count: with 4 vertices
            // and 3 normals, all four get the default.
            var normal = mesh.Normals.Length == n ? mesh.Normals[i] : Vector3.Up;
            var uv = mesh.UV.Length == n ? mesh.UV[i] : Vector2.Zero;
            var c = mesh.Colors.Length == n ? mesh.Colors[i] : Color.White;
            data[i] = new Vertex(new(p.X, p.Y, p.Z), new(normal.X, normal.Y, normal.Z), new(uv.X, uv.Y), new XColor(c.R, c.G, c.B, c.A));
        }

        // An empty mesh still gets room for one vertex, so Bytes reports 36 for it.
        Vertices = new VertexBuffer(device, Declaration, Math.Max(1, n), BufferUsage.WriteOnly);
        if (n > 0)
        {
            Vertices.SetData(data);
        }

        Indices = new IndexBuffer[mesh.SubMeshCount];
        Counts = new int[mesh.SubMeshCount];
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.GetTriangles(s);
            Indices[s] = new IndexBuffer(device, IndexElementSize.SixteenBits, Math.Max(3, triangles.Length), BufferUsage.WriteOnly);
            if (triangles.Length > 0)
            {
                Indices[s].SetData(triangles);
            }

            // The true index count, not the buffer's padded size: an empty sub-mesh has a buffer
            // of 3 but draws 0 / 3 = 0 triangles.
            Counts[s] = triangles.Length;
        }
    }

    public int Version { get; }

    /// <summary>The device bytes of the vertices and indices.</summary>
    public long Bytes => (long)Vertices.VertexCount * Declaration.VertexStride + (2L * Counts.Sum());

    /// <summary>The replay's frame that last drew the mesh.</summary>
    public int LastFrame { get; set; }

    public VertexBuffer Vertices { get; }

    public IndexBuffer[] Indices { get; }

    public int[] Counts { get; }

    public void Dispose()
    {
        Vertices.Dispose();
        foreach (var i in Indices)
        {
            i.Dispose();
        }
    }

    /// <summary>Position, normal, texture coordinates and colour, as every mesh program reads them.</summary>
    public readonly struct Vertex(XVector3 position, XVector3 normal, XVector2 uv, XColor color) : IVertexType
    {
        public readonly XVector3 Position = position;
        public readonly XVector3 Normal = normal;
        public readonly XVector2 UV = uv;
        public readonly XColor Color = color;

        VertexDeclaration IVertexType.VertexDeclaration => Declaration;
    }
}
