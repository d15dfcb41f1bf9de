/*
 * Turns each call into one op appended to a single stream, so call order is the order of the
 * recorded work and state must be recorded before the draws that rely on it. Methods that check
 * arguments do so before they append, so a rejected call leaves no partial op behind. Adding an op
 * returns it by reference, and the method then fills in the fields its kind uses. The kinds share
 * one op type, so the same field can mean different things from kind to kind. Array values and the
 * projection matrix go into the stream's side storage, and the op keeps an offset and a count.
 */
namespace Playhost.Rendering;

/// <summary>
/// A list of recorded render work: temporary targets, target binds, clears, viewports, matrices, global values and
/// keywords, depth bias and draws. Nothing happens until a render context executes it; executing copies the ops,
/// so the list can be cleared and reused at once.
/// </summary>
public sealed class CommandBuffer
{
    /// <summary>
    /// Recording does not read it, and clearing leaves it as it is.
    /// </summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The ops recorded since the last clear.</summary>
    public RenderOpStream Ops { get; } = new();

    public int Count => Ops.Count;

    /// <summary>
    /// Empties the same stream object instead of replacing it, so a reference taken from Ops stays
    /// attached to this buffer.
    /// </summary>
    public void Clear() => Ops.Clear();

    public void GetTemporaryRT(int id, RenderTextureDescriptor descriptor)
    {
        // A width or height of 0 or below throws here, while recording, before any op exists.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(descriptor.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(descriptor.Height);
        ref var op = ref Ops.Add(RenderOpKind.GetTemporaryRT);
        op.Id = id;
        op.Descriptor = descriptor;
    }

    /// <summary>
    /// The id is the only link to the matching GetTemporaryRT, and recording does not check that
    /// one came before.
    /// </summary>
    public void ReleaseTemporaryRT(int id) => Ops.Add(RenderOpKind.ReleaseTemporaryRT).Id = id;

    public void SetRenderTarget(RenderTargetIdentifier color, RenderBufferLoadAction colorLoad, RenderBufferStoreAction colorStore,
        RenderTargetIdentifier depth, RenderBufferLoadAction depthLoad, RenderBufferStoreAction depthStore)
    {
        ref var op = ref Ops.Add(RenderOpKind.SetRenderTarget);
        op.Color = color;
        op.ColorLoad = colorLoad;
        op.ColorStore = colorStore;
        op.Depth = depth;
        op.DepthLoad = depthLoad;
        op.DepthStore = depthStore;
    }

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color color, float depth = 1)
    {
        ref var op = ref Ops.Add(RenderOpKind.ClearRenderTarget);
        // The two flags combine into one mask; with both false the op is still recorded, carrying
        // ClearFlag.None. Colour and depth values are stored whichever flags are set.
        op.Clear = (clearDepth ? ClearFlag.Depth : ClearFlag.None) | (clearColor ? ClearFlag.Color : ClearFlag.None);
        op.Vector = color;
        op.ClearDepth = depth;
    }

    public void SetViewport(Rect viewport) => Ops.Add(RenderOpKind.SetViewport).Rect = viewport;

    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 projection)
    {
        ref var op = ref Ops.Add(RenderOpKind.SetViewProjectionMatrices);
        op.Matrix = view;
        // An op has one Matrix field, which the view takes, so the projection is stored as a
        // matrix array of length one and found through Offset.
        op.Offset = Ops.AddMatrices([projection]);
        op.Count = 1;
    }

    public void SetGlobalFloat(int id, float value)
    {
        ref var op = ref Ops.Add(RenderOpKind.SetGlobalFloat);
        op.Id = id;
        op.Vector = new Vector4(value, 0, 0, 0);
    }

    /// <summary>
    /// Recorded as a float op, so integers beyond 16,777,216 in size may be rounded: 16,777,217
    /// becomes 16,777,216.
    /// </summary>
    public void SetGlobalInt(int id, int value) => SetGlobalFloat(id, value);

    public void SetGlobalVector(int id, Vector4 value)
    {
        ref var op = ref Ops.Add(RenderOpKind.SetGlobalVector);
        op.Id = id;
        op.Vector = value;
    }

    public void SetGlobalMatrix(int id, Matrix4x4 value)
    {
        ref var op = ref Ops.Add(RenderOpKind.SetGlobalMatrix);
        op.Id = id;
        op.Matrix = value;
    }

    public void SetGlobalFloatArray(int id, ReadOnlySpan<float> values)
    {
        // A span cannot be held after the call returns, so the values enter the stream now. An
        // empty span still records an op, with Count 0.
        var offset = Ops.AddFloats(values);
        ref var op = ref Ops.Add(RenderOpKind.SetGlobalFloatArray);
        op.Id = id;
        op.Offset = offset;
        op.Count = values.Length;
    }

    public void SetGlobalVectorArray(int id, ReadOnlySpan<Vector4> values)
    {
        var offset = Ops.AddVectors(values);
        ref var op = ref Ops.Add(RenderOpKind.SetGlobalVectorArray);
        op.Id = id;
        op.Offset = offset;
        op.Count = values.Length;
    }

    public void SetGlobalMatrixArray(int id, ReadOnlySpan<Matrix4x4> values)
    {
        var offset = Ops.AddMatrices(values);
        ref var op = ref Ops.Add(RenderOpKind.SetGlobalMatrixArray);
        op.Id = id;
        op.Offset = offset;
        op.Count = values.Length;
    }

    /// <summary>Binds a texture or a temporary target as the global texture of that id.</summary>
    public void SetGlobalTexture(int id, RenderTargetIdentifier texture)
    {
        ref var op = ref Ops.Add(RenderOpKind.SetGlobalTexture);
        op.Id = id;
        op.Color = texture;
    }

    public void EnableShaderKeyword(string keyword)
    {
        // Null, empty or blank keywords throw before anything is recorded.
        ArgumentException.ThrowIfNullOrWhiteSpace(keyword);
        Ops.Add(RenderOpKind.EnableKeyword).Object = keyword;
    }

    public void DisableShaderKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(keyword);
        Ops.Add(RenderOpKind.DisableKeyword).Object = keyword;
    }

    /// <summary>A constant and a slope-scaled depth bias for the draws that follow.</summary>
    public void SetGlobalDepthBias(float bias, float slopeBias) => Ops.Add(RenderOpKind.SetGlobalDepthBias).Vector = new Vector4(bias, slopeBias, 0, 0);

    /// <summary>A draw without a vertex buffer: <paramref name="vertexCount"/> vertices as triangles, their index the only input.</summary>
    public void DrawProcedural(Matrix4x4 matrix, Material material, int shaderPass, int vertexCount, int instanceCount = 1,
        MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        // Zero vertices are accepted and recorded; only a negative count throws.
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ref var op = ref Ops.Add(RenderOpKind.DrawProcedural);
        op.Matrix = matrix;
        op.Material = material;
        op.Pass = shaderPass;
        op.Count = vertexCount;
        // For this kind Offset carries the instance count and Count the vertex count, so neither
        // points into the side storage.
        op.Offset = instanceCount;
        op.Block = properties;
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int shaderPass = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        // The cast to unsigned lets one comparison reject both ends: -1 becomes 4,294,967,295,
        // which is above any count. A mesh with no submeshes fails even for the default index 0.
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)subMesh, (uint)mesh.SubMeshCount, nameof(subMesh));
        ref var op = ref Ops.Add(RenderOpKind.DrawMesh);
        op.Object = mesh;
        op.Matrix = matrix;
        op.Material = material;
        // Here Count is the submesh index, not a quantity.
        op.Count = subMesh;
        op.Pass = shaderPass;
        op.Block = properties;
    }
}
