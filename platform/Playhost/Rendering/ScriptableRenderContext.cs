namespace Playhost.Rendering;

/// <summary>
/// Where a render pipeline records a frame: it culls cameras, takes executed command lists, draws culled renderers
/// by pass name, the skybox and native render passes, and hands everything to the host's backend on
/// <see cref="Submit"/>, in the order recorded. Main thread only; after warm-up a frame allocates nothing.
/// </summary>
public sealed partial class ScriptableRenderContext
{
    private const string UnlitPass = "SRPDefaultUnlit";
    private readonly RenderBackend _backend;
    private readonly List<CullingResults> _cullingPool = [];
    private readonly List<DrawRenderersInfo> _drawPool = [];
    private readonly List<(Material Material, int Version, int Pass)> _passes = [];
    private DrawKey[] _keys = new DrawKey[64];
    private Candidate[] _candidates = new Candidate[64];
    private int _cullingUsed;
    private int _drawUsed;

    public ScriptableRenderContext(RenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
    }

    /// <summary>The work recorded since the last submit.</summary>
    public RenderOpStream Pending { get; } = new();

    public RenderBackend Backend => _backend;

    /// <summary>Culls the camera of the parameters; the results stay valid until the next <see cref="Submit"/>.</summary>
    public CullingResults Cull(ref ScriptableCullingParameters parameters)
    {
        if (parameters.Camera is null)
        {
            throw new ArgumentException("Culling parameters without a camera.", nameof(parameters));
        }

        if (_cullingUsed == _cullingPool.Count)
        {
            _cullingPool.Add(new CullingResults());
        }

        var results = _cullingPool[_cullingUsed++];
        results.Cull(parameters);
        return results;
    }

    /// <summary>Copies the list's ops into this frame's work; the list may be cleared right after.</summary>
    public void ExecuteCommandBuffer(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        Pending.Append(commandBuffer.Ops);
    }

    /// <summary>
    /// Draws the culled renderers that pass the filter, each sub-mesh with the first pass of its material named by
    /// the settings, in the settings' order. A draw of the transparent queue that names "SRPDefaultUnlit" also draws
    /// the host's 2D world, after its renderers.
    /// </summary>
    public void DrawRenderers(CullingResults cullingResults, ref DrawingSettings drawingSettings, ref FilteringSettings filteringSettings)
    {
        ArgumentNullException.ThrowIfNull(cullingResults);
        var info = NextDrawInfo();
        drawingSettings.CopyPasses(info.Passes);
        info.PassCount = drawingSettings.PassCount;
        ReadOnlySpan<ShaderTagId> passes = info.Passes.AsSpan(0, info.PassCount);
        info.Queues = filteringSettings.RenderQueueRange;
        info.LayerMask = filteringSettings.LayerMask;
        info.RenderingLayerMask = filteringSettings.RenderingLayerMask;
        info.Sorting = drawingSettings.Sorting.Criteria;
        info.OverrideMaterial = drawingSettings.OverrideMaterial;
        info.OverrideMaterialPass = drawingSettings.OverrideMaterialPassIndex;
        info.PerObjectData = drawingSettings.PerObjectData;
        info.Camera = drawingSettings.Sorting.Camera ?? cullingResults.Camera;
        info.DrawsWorld = false;
        var cameraMask = cullingResults.Camera?.CullingMask ?? LayerMask.Everything;
        info.WorldLayers = cameraMask & filteringSettings.LayerMask;
        if (info.Queues.Contains(RenderQueues.Transparent))
        {
            foreach (var pass in passes)
            {
                info.DrawsWorld |= pass.Name == UnlitPass;
            }
        }

        // Candidates first, each with its sort key (nothing is read from the objects while sorting), then the items
        // written once, in order.
        var visible = cullingResults.VisibleRenderers;
        var count = 0;
        foreach (ref readonly var v in visible)
        {
            count += v.Renderer.SharedMaterials.Length;
        }

        if (_keys.Length < count)
        {
            _keys = new DrawKey[Math.Max(count, _keys.Length * 2)];
            _candidates = new Candidate[_keys.Length];
        }

        var taken = 0;
        _passes.Clear();
        for (var r = 0; r < visible.Length; r++)
        {
            var renderer = visible[r].Renderer;
            if (!LayerMask.Contains(filteringSettings.LayerMask, renderer.SceneObject.Layer)
                || (renderer.RenderingLayerMask & filteringSettings.RenderingLayerMask) == 0)
            {
                continue;
            }

            var materials = renderer.SharedMaterials;
            var subMeshes = Math.Min(materials.Length, renderer.Mesh!.SubMeshCount);
            for (var s = 0; s < subMeshes; s++)
            {
                if (materials[s] is not { } material || material.IsDestroyed)
                {
                    continue;
                }

                var queue = material.RenderQueue;
                if (!info.Queues.Contains(queue))
                {
                    continue;
                }

                var drawn = material;
                var pass = PassOf(material, passes);
                if (pass >= 0 && info.OverrideMaterial is { } overrideMaterial)
                {
                    drawn = overrideMaterial;
                    pass = info.OverrideMaterialPass;
                }

                if (pass < 0)
                {
                    continue;
                }

                _candidates[taken] = new Candidate(r, s, pass, drawn, queue);
                _keys[taken] = new DrawKey(info.Sorting, renderer.SortingLayer, renderer.SortingOrder, queue, visible[r].Distance,
                    drawn.Serial, renderer.Serial, s, taken);
                taken++;
            }
        }

        _passes.Clear();
        var keys = _keys.AsSpan(0, taken);
        keys.Sort();
        var items = Pending.ReserveItems(taken, out var offset);
        for (var i = 0; i < keys.Length; i++)
        {
            ref readonly var c = ref _candidates[keys[i].Index];
            ref readonly var v = ref visible[c.Visible];
            ref var item = ref items[i];
            item.Renderer = v.Renderer;
            item.Material = c.Material;
            item.SubMesh = c.SubMesh;
            item.Pass = c.Pass;
            item.LocalToWorld = v.LocalToWorld;
            item.Distance = v.Distance;
            item.Queue = c.Queue;
            item.Lights.Count = 0;
            for (var l = 0; l < v.Lights.Count; l++)
            {
                var index = cullingResults.MapLight(v.Lights.Indices[l]);
                if (index >= 0)
                {
                    item.Lights.Indices[item.Lights.Count++] = index;
                }
            }
        }

        Array.Clear(_candidates, 0, taken);
        ref var op = ref Pending.Add(RenderOpKind.DrawRenderers);
        op.Offset = offset;
        op.Count = taken;
        op.Draw = info;
        op.Object = info.Camera;
    }

    /// <summary>Draws the skybox of the render settings behind what the camera drew, when it clears to its skybox.</summary>
    public void DrawSkybox(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ref var op = ref Pending.Add(RenderOpKind.DrawSkybox);
        op.Object = camera;
        op.Material = RenderSettings.Skybox;
    }

    /// <summary>Begins a native render pass over the attachments; depth at <paramref name="depthAttachmentIndex"/>.</summary>
    public void BeginRenderPass(int width, int height, int samples, ReadOnlySpan<AttachmentDescriptor> attachments, int depthAttachmentIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(depthAttachmentIndex, attachments.Length);
        ref var op = ref Pending.Add(RenderOpKind.BeginRenderPass);
        op.Rect = new Rect(0, 0, width, height);
        op.Pass = samples;
        op.Id = depthAttachmentIndex;
        op.Offset = Pending.AddAttachments(attachments);
        op.Count = attachments.Length;
    }

    /// <summary>Begins a sub-pass writing the colour attachments and reading the input attachments by index.</summary>
    public void BeginSubPass(ReadOnlySpan<int> colors, ReadOnlySpan<int> inputs = default, bool isDepthReadOnly = false)
    {
        var offset = Pending.AddInts(colors);
        Pending.AddInts(inputs);
        ref var op = ref Pending.Add(RenderOpKind.BeginSubPass);
        op.Offset = offset;
        op.Count = colors.Length + inputs.Length;
        op.Pass = inputs.Length;
        op.Id = isDepthReadOnly ? 1 : 0;
    }

    public void EndSubPass() => Pending.Add(RenderOpKind.EndSubPass);

    public void EndRenderPass() => Pending.Add(RenderOpKind.EndRenderPass);

    /// <summary>Sets the camera's view, projection and per-camera values for what is drawn after.</summary>
    public void SetupCameraProperties(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ref var op = ref Pending.Add(RenderOpKind.SetupCameraProperties);
        op.Object = camera;
        op.Matrix = camera.WorldToCameraMatrix;
        op.Offset = Pending.AddMatrices([camera.ProjectionMatrix]);
        op.Count = 1;
    }

    /// <summary>Hands the recorded work to the backend, then forgets it and every culling result.</summary>
    public void Submit()
    {
        Pending.Add(RenderOpKind.Submit);
        try
        {
            _backend.Replay(Pending);
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>Drops work recorded since the last submit (after a failed camera): none of it reaches the device.</summary>
    public void DiscardPending() => Reset();

    private void Reset()
    {
        Pending.Clear();
        _cullingUsed = 0;
        for (var i = 0; i < _drawUsed; i++)
        {
            _drawPool[i].Camera = null;
            _drawPool[i].OverrideMaterial = null;
        }

        _drawUsed = 0;
    }

    private DrawRenderersInfo NextDrawInfo()
    {
        if (_drawUsed == _drawPool.Count)
        {
            _drawPool.Add(new DrawRenderersInfo { Passes = new ShaderTagId[DrawingSettings.MaxShaderPasses] });
        }

        return _drawPool[_drawUsed++];
    }

    // The first pass of the material's shader named by the draw, in the draw's order, that the material has on;
    // a draw meets few materials, so each is looked up once per draw.
    private int PassOf(Material material, ReadOnlySpan<ShaderTagId> passes)
    {
        var version = material.StateVersion;
        foreach (var (m, v, p) in _passes)
        {
            if (ReferenceEquals(m, material) && v == version)
            {
                return p;
            }
        }

        var pass = SelectPass(material, passes);
        if (_passes.Count < 16)
        {
            _passes.Add((material, version, pass));
        }

        return pass;
    }

    private static int SelectPass(Material material, ReadOnlySpan<ShaderTagId> passes)
    {
        if (material.Shader is not { } shader)
        {
            return -1;
        }

        foreach (var name in passes)
        {
            if (name.IsNone)
            {
                continue;
            }

            var index = shader.FindPass(name.Name);
            if (index >= 0 && material.GetShaderPassEnabled(name.Name))
            {
                return index;
            }
        }

        return -1;
    }

    /// <summary>A renderer's sub-mesh that a draw takes: its visible index, the pass and material it draws with.</summary>
    private readonly record struct Candidate(int Visible, int SubMesh, int Pass, Material Material, int Queue);

    /// <summary>
    /// What draw order compares, packed in its order of precedence into four words (a criterion not asked for packs as
    /// 0): sorting layer and order; queue and distance back to front; distance front to back in quarter units (so
    /// nearby renderers sort by state instead) and material; then a fixed order by renderer and sub-mesh.
    /// </summary>
    private readonly struct DrawKey : IComparable<DrawKey>
    {
        private readonly ulong _layer;
        private readonly ulong _queue;
        private readonly ulong _state;
        private readonly ulong _fixed;

        public DrawKey(SortingCriteria criteria, int layer, int order, int queue, float distance, int material, int renderer, int subMesh, int index)
        {
            _layer = (criteria & SortingCriteria.SortingLayer) != 0 ? ((ulong)Ordered(layer) << 32) | Ordered(order) : 0;
            _queue = ((criteria & SortingCriteria.RenderQueue) != 0 ? (ulong)(uint)queue << 32 : 0)
                | ((criteria & SortingCriteria.BackToFront) != 0 ? ~Ordered(distance) : 0);
            _state = ((criteria & SortingCriteria.QuantizedFrontToBack) != 0 ? (ulong)Ordered(MathF.Floor(distance * 4)) << 32 : 0)
                | ((criteria & SortingCriteria.OptimizeStateChanges) != 0 ? Ordered(material) : 0);
            _fixed = ((ulong)Ordered(renderer) << 32) | Ordered(subMesh);
            Index = index;
        }

        public int Index { get; }

        public int CompareTo(DrawKey b)
        {
            var c = _layer.CompareTo(b._layer);
            if (c != 0)
            {
                return c;
            }

            c = _queue.CompareTo(b._queue);
            if (c != 0)
            {
                return c;
            }

            c = _state.CompareTo(b._state);
            return c != 0 ? c : _fixed.CompareTo(b._fixed);
        }

        // Unsigned values in the order of the signed ones.
        private static uint Ordered(int v) => (uint)v ^ 0x80000000u;

        private static uint Ordered(float v)
        {
            var bits = BitConverter.SingleToUInt32Bits(v);
            return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
        }
    }
}
