namespace Playhost;

/// <summary>
/// What a canvas element hands over to be drawn as triangles: a copy of the mesh it built and one texture. A
/// graphic that builds its own geometry adds it to the canvas list through <see cref="Collect"/>; the copy is
/// kept until the next <see cref="SetMesh"/> or <see cref="Clear"/>, so the worker mesh it came from can be reused.
/// </summary>
public sealed class CanvasRenderer : Behaviour
{
    private readonly CanvasMesh _mesh = new();

    /// <summary>The triangles drawn: empty until a mesh is set.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public CanvasMesh Mesh => _mesh;

    /// <summary>The texture the triangles sample; none draws them in their vertex colours.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>False after <see cref="Clear"/>, until a mesh is set again.</summary>
    public bool HasMesh { get; private set; }

    /// <summary>Bumped by every change of the triangles or the texture, so a host can tell a changed frame.</summary>
    public int Version { get; private set; }

    public void SetMesh(CanvasMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _mesh.CopyFrom(mesh);
        HasMesh = true;
        Version++;
    }

    public void SetTexture(Texture? texture)
    {
        Texture = texture;
        Version++;
    }

    public void Clear()
    {
        _mesh.Clear();
        HasMesh = false;
        Version++;
    }

    /// <summary>
    /// Adds the mesh, placed in <paramref name="space"/>'s own units (about its pivot) and tinted by
    /// <paramref name="tint"/>, to the list; nothing while it holds no triangles.
    /// </summary>
    public void Collect(DrawList list, int sequence, RectTransform space, Color tint, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(space);
        if (!HasMesh || _mesh.IndexCount == 0 || tint.A <= 0)
        {
            return;
        }

        var scale = space.ScreenScale;
        var screen = space.ScreenRect;
        var local = space.Rect;
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Mesh,
            Sequence = sequence,
            Bounds = screen,
            Color = tint,
            From = new Vector2(screen.X - local.X * scale.X, screen.Y - local.Y * scale.Y),
            To = scale,
            Mesh = this,
            Material = material,
            PixelsPerUnit = 1,
            Source = SceneObject,
        });
    }
}
