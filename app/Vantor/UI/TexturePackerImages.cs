using Playhost;

namespace Vantor.UI;

/// <summary>
/// An image drawn as its sprite's tight polygon mesh, when it is simple and uses the sprite mesh; otherwise it adds
/// no vertices. The vertices are made again when what they are made of changed.
/// </summary>
public abstract class TexturePackerImage : Image
{
    private CanvasRenderer? _renderer;
    private (Sprite?, ImageType, bool, bool, Color, Rect, Vector2, float, Vector4) _built;
    private bool _hasBuilt;

    [System.Text.Json.Serialization.JsonIgnore]
    public CanvasRenderer CanvasRenderer => IsAlive(_renderer) ? _renderer! : _renderer = SceneObject.GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();

    /// <summary>The engine's mesh population: the sprite's polygon for a simple image using the sprite mesh, else nothing.</summary>
    public void OnPopulateMesh(VertexList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        if (Type == ImageType.Simple && UseSpriteMesh)
        {
            GenerateSprite(list, PreserveAspect);
        }
    }

    /// <summary>Adds the sprite's mesh vertices, placed by this kind's rule, and its triangles in order.</summary>
    public abstract void GenerateSprite(VertexList list, bool preserveAspect);

    /// <summary>Builds the vertices now and hands them to the renderer.</summary>
    public void UpdateGeometry()
    {
        // One list and worker mesh per host, as the image meshes' buffers: hosts side by side build on threads of
        // their own.
        var built = Host.Current.Service(static () => new BuildBuffers());
        OnPopulateMesh(built.List);
        built.List.FillMesh(built.WorkerMesh);
        CanvasRenderer.SetMesh(built.WorkerMesh);
        CanvasRenderer.SetTexture(DrawnSprite?.Texture);
    }

    private sealed class BuildBuffers
    {
        public VertexList List { get; } = new();

        public CanvasMesh WorkerMesh { get; } = new();
    }

    /// <summary>The sprite whose mesh is drawn.</summary>
    protected abstract Sprite? DrawnSprite { get; }

    /// <summary>Whatever besides the image's own settings the placement reads.</summary>
    protected abstract Vector4 PlacementKey { get; }

    protected override void Collect(DrawList list, int sequence, float alpha)
    {
        var key = (DrawnSprite, Type, UseSpriteMesh, PreserveAspect, Color, RectTransform.Rect, RectTransform.Pivot, PixelsPerUnit, PlacementKey);
        if (!_hasBuilt || !CanvasRenderer.HasMesh || !key.Equals(_built))
        {
            UpdateGeometry();
            _built = key;
            _hasBuilt = true;
        }

        var tint = CanvasTint;
        CanvasRenderer.Collect(list, sequence, RectTransform, new Color(tint.R, tint.G, tint.B, tint.A * alpha), Material);
    }

    /// <summary>The shared steps: one vertex per mesh vertex at <paramref name="place"/>, then the triangles.</summary>
    protected void AddSpriteMesh(VertexList list, Sprite sprite, Func<Vector2, Vector2, Vector3> place)
    {
        var color = Color32.From(Color);
        var bounds = sprite.Bounds;
        var b = new Vector2(bounds.Size.X, bounds.Size.Y);
        var vertices = sprite.Vertices;
        var uvs = sprite.Uvs;
        for (var i = 0; i < vertices.Length; i++)
        {
            var share = new Vector2(b.X != 0 ? vertices[i].X / b.X : 0, b.Y != 0 ? vertices[i].Y / b.Y : 0);
            list.AddVert(place(share, sprite.Size), color, new Vector4(uvs[i].X, uvs[i].Y, 0, 0));
        }

        var triangles = sprite.Triangles;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            list.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
        }
    }
}

/// <summary>The sprite's polygon at the sprite's own size in canvas units times <see cref="SpriteScale"/>, whatever the rectangle.</summary>
public class TexturePackerAnimatedImage : TexturePackerImage
{
    public float SpriteScale = 1;

    protected override Sprite? DrawnSprite => Sprite;

    protected override Vector4 PlacementKey => new(SpriteScale, 0, 0, 0);

    /// <summary>position = scale × (w / p, h / p) × (vertex / B) − pivot; the preserve flag plays no part.</summary>
    public override void GenerateSprite(VertexList list, bool preserveAspect)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        if (Sprite is not { IsDestroyed: false } sprite)
        {
            return;
        }

        var p = PixelsPerUnit;
        var pivot = RectTransform.Pivot;
        var scale = SpriteScale;
        AddSpriteMesh(list, sprite, (share, size) => new Vector3(
            scale * (size.X / p) * share.X - pivot.X,
            scale * (size.Y / p) * share.Y - pivot.Y, 0));
    }
}

/// <summary>
/// The sprite's polygon fitted into the rectangle as if the rectangle stood for a frame of
/// <see cref="DefaultSpriteSize"/> with <see cref="DefaultPivot"/>. A size with a zero side draws nothing, warned once.
/// </summary>
public class TexturePackerIconImage : TexturePackerImage
{
    public Vector2 DefaultSpriteSize = Vector2.One;
    public Vector2 DefaultPivot = new(0.5f, 0.5f);

    private bool _warnedZeroSize;

    protected override Sprite? DrawnSprite => ActiveSprite;

    protected override Vector4 PlacementKey => new(DefaultSpriteSize.X, DefaultSpriteSize.Y, DefaultPivot.X, DefaultPivot.Y);

    /// <summary>Shrinks the rectangle to the size's aspect ratio about the pivot.</summary>
    public Rect PreserveSpriteAspectRatio(Rect rect, Vector2 size) => ImageMesh.PreserveSpriteAspectRatio(rect, size, RectTransform.Pivot);

    /// <summary>position = (w / p, h / p) × (S / D) × (vertex / B) − S × (pivot − default pivot).</summary>
    public override void GenerateSprite(VertexList list, bool preserveAspect)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        if (ActiveSprite is not { IsDestroyed: false } sprite)
        {
            return;
        }

        var d = DefaultSpriteSize;
        if (d.X == 0 || d.Y == 0)
        {
            if (!_warnedZeroSize)
            {
                _warnedZeroSize = true;
                PlayhostLog.LogWarning($"The icon image '{Name}' has a default sprite size of {d}: nothing is drawn.", this);
            }

            return;
        }

        var r = GetPixelAdjustedRect();
        var s = preserveAspect ? PreserveSpriteAspectRatio(r, d).Size : r.Size;
        var p = PixelsPerUnit;
        var pivot = RectTransform.Pivot;
        var q = DefaultPivot;
        AddSpriteMesh(list, sprite, (share, size) => new Vector3(
            size.X / p * (s.X / d.X) * share.X - s.X * (pivot.X - q.X),
            size.Y / p * (s.Y / d.Y) * share.Y - s.Y * (pivot.Y - q.Y), 0));
    }
}
