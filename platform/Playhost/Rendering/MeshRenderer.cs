namespace Playhost;

public enum ShadowCastingMode : byte
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}

/// <summary>
/// Draws a mesh at its object's place, one material per sub-mesh. <see cref="SharedMaterials"/> are the materials
/// it shares with others; reading <see cref="Material"/> gives it a copy of its own first. Culled against cameras by
/// its world bounds, filtered by its object's layer and its rendering-layer mask.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private static List<MeshRenderer> EnabledOnes => Host.Current.Enabled.MeshRenderers;
    private static int _serials;
    private Material?[] _materials = [];
    private MaterialPropertyBlock? _block;
    private Material?[] _owned = [];
    private Bounds _worldBounds;
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;

    /// <summary>Enabled renderers, in the order they were enabled.</summary>
    public static IReadOnlyList<MeshRenderer> All => EnabledOnes;

    public Mesh? Mesh { get; set; }

    /// <summary>A number fixed at creation: the last tie-breaker of draw order.</summary>
    internal int Serial { get; } = Interlocked.Increment(ref _serials);

    public Material?[] SharedMaterials
    {
        get => _materials;
        set => _materials = value ?? [];
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = [value];
            }
            else
            {
                _materials[0] = value;
            }
        }
    }

    /// <summary>The renderer's own copy of its first material, made on first read.</summary>
    public Material? Material => _materials.Length > 0 ? OwnAt(0) : null;

    /// <summary>The renderer's own copies of all its materials, each made on first read; setting them shares them.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++)
            {
                OwnAt(i);
            }

            return _materials;
        }
        set => SharedMaterials = value;
    }

    public uint RenderingLayerMask { get; set; } = 1;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The world box around the mesh; recomputed only when the object moved or the mesh changed.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = SceneObject.Transform;
            var mesh = Mesh;
            if (mesh is null)
            {
                return new Bounds(t.Position, Vector3.Zero);
            }

            if (t.MatrixVersion != _boundsTransformVersion || !ReferenceEquals(mesh, _boundsMesh) || mesh.Version != _boundsMeshVersion)
            {
                _worldBounds = GeometryUtility.TransformBounds(t.LocalToWorldMatrix, mesh.Bounds);
                _boundsTransformVersion = t.MatrixVersion;
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
            }

            return _worldBounds;
        }
    }

    public MaterialPropertyBlock? PropertyBlock => _block;

    /// <summary>Copies the renderer's values into <paramref name="block"/> (it is emptied first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.Clear();
        if (_block is not null)
        {
            block.CopyFrom(_block);
        }
    }

    /// <summary>Sets values drawn over the materials'; null removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => _block = block;

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    private Material? OwnAt(int i)
    {
        if (_owned.Length < _materials.Length)
        {
            Array.Resize(ref _owned, _materials.Length);
        }

        if (_materials[i] is { } shared && !ReferenceEquals(shared, _owned[i]))
        {
            _materials[i] = _owned[i] = new Material(shared);
        }

        return _materials[i];
    }

    protected internal override void OnEnable() => EnabledOnes.Add(this);

    protected internal override void OnDisable() => EnabledOnes.Remove(this);
}
