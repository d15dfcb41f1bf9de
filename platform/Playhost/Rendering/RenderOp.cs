namespace Playhost.Rendering;

/// <summary>The kinds of recorded work, of command lists and of the render context.</summary>
public enum RenderOpKind : byte
{
    GetTemporaryRT,
    ReleaseTemporaryRT,
    SetRenderTarget,
    ClearRenderTarget,
    SetViewport,
    SetViewProjectionMatrices,
    SetGlobalFloat,
    SetGlobalVector,
    SetGlobalMatrix,
    SetGlobalFloatArray,
    SetGlobalVectorArray,
    SetGlobalMatrixArray,
    SetGlobalTexture,
    EnableKeyword,
    DisableKeyword,
    SetGlobalDepthBias,
    DrawProcedural,
    DrawMesh,

    /// <summary>Context work from here on; a command list never holds it.</summary>
    DrawRenderers,
    DrawShadows,
    DrawSkybox,
    BeginRenderPass,
    BeginSubPass,
    EndSubPass,
    EndRenderPass,
    SetupCameraProperties,
    Submit,
}

/// <summary>
/// One recorded step. Which fields mean something depends on <see cref="Kind"/>; arrays, attachments and draw
/// items live in the owning <see cref="RenderOpStream"/> at <see cref="Offset"/> for <see cref="Count"/> entries.
/// </summary>
public struct RenderOp
{
    public RenderOpKind Kind;

    /// <summary>Property id of a value, texture or temporary target; the depth-attachment index of a render pass.</summary>
    public int Id;

    /// <summary>Shader pass of a draw; sub-mesh index in <see cref="Count"/> for a mesh draw.</summary>
    public int Pass;

    public int Offset;
    public int Count;

    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public RenderTargetIdentifier Color;
    public RenderTargetIdentifier Depth;
    public RenderBufferLoadAction ColorLoad;
    public RenderBufferStoreAction ColorStore;
    public RenderBufferLoadAction DepthLoad;
    public RenderBufferStoreAction DepthStore;
    public RenderTextureDescriptor Descriptor;
    public Rect Rect;
    public ClearFlag Clear;
    public float ClearDepth;

    /// <summary>A keyword, a mesh, material, camera or culling result as the kind needs.</summary>
    public object? Object;
    public Material? Material;
    public MaterialPropertyBlock? Block;

    /// <summary>Of a drawn-renderers step: the filter's queue range and layer mask, the sorting criteria and pass names.</summary>
    public DrawRenderersInfo? Draw;
}

/// <summary>What a renderer draw was asked for, kept for replay and for reading recorded work.</summary>
public sealed class DrawRenderersInfo
{
    public ShaderTagId[] Passes = [];
    public int PassCount;
    public RenderQueueRange Queues;
    public int LayerMask;
    public uint RenderingLayerMask;
    public SortingCriteria Sorting;
    public Material? OverrideMaterial;
    public int OverrideMaterialPass;
    public PerObjectData PerObjectData;

    /// <summary>The camera's culling mask and this draw's layer mask together: which 2D world commands it takes.</summary>
    public int WorldLayers;

    /// <summary>True when the draw takes the 2D world of the host's draw list too.</summary>
    public bool DrawsWorld;

    public Camera? Camera;

    /// <summary>Makes <paramref name="target"/> hold what this one holds (the context reuses its own after each submit).</summary>
    public void CopyTo(DrawRenderersInfo target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Passes.Length < PassCount)
        {
            target.Passes = new ShaderTagId[Passes.Length];
        }

        Array.Copy(Passes, target.Passes, PassCount);
        target.PassCount = PassCount;
        target.Queues = Queues;
        target.LayerMask = LayerMask;
        target.RenderingLayerMask = RenderingLayerMask;
        target.Sorting = Sorting;
        target.OverrideMaterial = OverrideMaterial;
        target.OverrideMaterialPass = OverrideMaterialPass;
        target.PerObjectData = PerObjectData;
        target.WorldLayers = WorldLayers;
        target.DrawsWorld = DrawsWorld;
        target.Camera = Camera;
    }
}

/// <summary>A renderer and sub-mesh chosen by a renderer draw, in drawing order.</summary>
public struct DrawItem
{
    public MeshRenderer Renderer;
    public Material Material;
    public int SubMesh;
    public int Pass;
    public Matrix4x4 LocalToWorld;
    public float Distance;
    public int Queue;

    /// <summary>Up to 8 additional-light indices into the uploaded light arrays, nearest first.</summary>
    public LightIndices Lights;
}

/// <summary>Up to eight light indices of one renderer.</summary>
[System.Runtime.CompilerServices.InlineArray(8)]
public struct LightIndexBuffer
{
    private int _element;
}

/// <summary>The lights of one renderer: a count and up to eight indices.</summary>
public struct LightIndices
{
    public int Count;
    public LightIndexBuffer Indices;
}

/// <summary>
/// A growable list of recorded ops with the arrays, attachments and draw items they refer to. After warm-up,
/// recording and clearing allocate nothing.
/// </summary>
public sealed class RenderOpStream
{
    private RenderOp[] _ops = new RenderOp[64];
    private float[] _floats = new float[64];
    private Vector4[] _vectors = new Vector4[256];
    private Matrix4x4[] _matrices = new Matrix4x4[32];
    private AttachmentDescriptor[] _attachments = new AttachmentDescriptor[16];
    private int[] _ints = new int[32];
    private DrawItem[] _items = new DrawItem[64];
    private int _count;
    private int _floatCount;
    private int _vectorCount;
    private int _matrixCount;
    private int _attachmentCount;
    private int _intCount;
    private int _itemCount;

    public int Count => _count;

    public ReadOnlySpan<RenderOp> Ops => _ops.AsSpan(0, _count);

    public ReadOnlySpan<float> Floats(in RenderOp op) => _floats.AsSpan(op.Offset, op.Count);

    public ReadOnlySpan<Vector4> Vectors(in RenderOp op) => _vectors.AsSpan(op.Offset, op.Count);

    public ReadOnlySpan<Matrix4x4> Matrices(in RenderOp op) => _matrices.AsSpan(op.Offset, op.Count);

    public ReadOnlySpan<AttachmentDescriptor> Attachments(in RenderOp op) => _attachments.AsSpan(op.Offset, op.Count);

    /// <summary>Of a sub-pass: the colour indices, then the input indices (their count in <see cref="RenderOp.Pass"/>).</summary>
    public ReadOnlySpan<int> Ints(in RenderOp op) => _ints.AsSpan(op.Offset, op.Count);

    public ReadOnlySpan<DrawItem> Items(in RenderOp op) => _items.AsSpan(op.Offset, op.Count);

    /// <summary>Forgets every op; references are dropped so nothing is kept alive.</summary>
    public void Clear()
    {
        Array.Clear(_ops, 0, _count);
        Array.Clear(_items, 0, _itemCount);
        _count = 0;
        _floatCount = 0;
        _vectorCount = 0;
        _matrixCount = 0;
        _attachmentCount = 0;
        _intCount = 0;
        _itemCount = 0;
    }

    public ref RenderOp Add(RenderOpKind kind)
    {
        if (_count == _ops.Length)
        {
            Array.Resize(ref _ops, _ops.Length * 2);
        }

        ref var op = ref _ops[_count++];
        op = default;
        op.Kind = kind;
        return ref op;
    }

    public int AddFloats(ReadOnlySpan<float> values) => Append(ref _floats, ref _floatCount, values);

    public int AddVectors(ReadOnlySpan<Vector4> values) => Append(ref _vectors, ref _vectorCount, values);

    public int AddMatrices(ReadOnlySpan<Matrix4x4> values) => Append(ref _matrices, ref _matrixCount, values);

    public int AddAttachments(ReadOnlySpan<AttachmentDescriptor> values) => Append(ref _attachments, ref _attachmentCount, values);

    public int AddInts(ReadOnlySpan<int> values) => Append(ref _ints, ref _intCount, values);

    /// <summary>Room for <paramref name="count"/> draw items at the end; returns their offset.</summary>
    public Span<DrawItem> ReserveItems(int count, out int offset)
    {
        if (_itemCount + count > _items.Length)
        {
            Array.Resize(ref _items, Math.Max(_items.Length * 2, _itemCount + count));
        }

        offset = _itemCount;
        _itemCount += count;
        return _items.AsSpan(offset, count);
    }

    /// <summary>Points a recorded draw at another description of it.</summary>
    public void SetDraw(int index, DrawRenderersInfo draw)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        _ops[index].Draw = draw;
    }

    /// <summary>Becomes a copy of another stream, arrays, attachments and draw items included, offsets unchanged.</summary>
    public void CopyFrom(RenderOpStream other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Clear();
        CopyPart(ref _ops, ref _count, other._ops, other._count);
        CopyPart(ref _floats, ref _floatCount, other._floats, other._floatCount);
        CopyPart(ref _vectors, ref _vectorCount, other._vectors, other._vectorCount);
        CopyPart(ref _matrices, ref _matrixCount, other._matrices, other._matrixCount);
        CopyPart(ref _attachments, ref _attachmentCount, other._attachments, other._attachmentCount);
        CopyPart(ref _ints, ref _intCount, other._ints, other._intCount);
        CopyPart(ref _items, ref _itemCount, other._items, other._itemCount);
    }

    private static void CopyPart<T>(ref T[] store, ref int count, T[] source, int sourceCount)
    {
        if (store.Length < sourceCount)
        {
            Array.Resize(ref store, Math.Max(store.Length * 2, sourceCount));
        }

        Array.Copy(source, store, sourceCount);
        count = sourceCount;
    }

    /// <summary>Copies every op of another stream to the end of this one.</summary>
    public void Append(RenderOpStream other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (ref readonly var source in other.Ops)
        {
            ref var op = ref Add(source.Kind);
            op = source;
            switch (source.Kind)
            {
                case RenderOpKind.SetGlobalFloatArray:
                    op.Offset = AddFloats(other.Floats(source));
                    break;
                case RenderOpKind.SetGlobalVectorArray:
                    op.Offset = AddVectors(other.Vectors(source));
                    break;
                case RenderOpKind.SetGlobalMatrixArray or RenderOpKind.SetViewProjectionMatrices:
                    op.Offset = AddMatrices(other.Matrices(source));
                    break;
            }
        }
    }

    private static int Append<T>(ref T[] store, ref int count, ReadOnlySpan<T> values)
    {
        if (count + values.Length > store.Length)
        {
            Array.Resize(ref store, Math.Max(store.Length * 2, count + values.Length));
        }

        var offset = count;
        values.CopyTo(store.AsSpan(count));
        count += values.Length;
        return offset;
    }
}
