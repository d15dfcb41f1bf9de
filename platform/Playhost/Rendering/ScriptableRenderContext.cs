namespace Playhost.Rendering;

/// <summary>
/// Where a render pipeline records a frame: it culls cameras, takes executed command lists, draws culled renderers
/// by pass name, the skybox and native render passes, and hands everything to the host's backend on
/// <see cref="Submit"/>, in the order recorded. Main thread only; after warm-up a frame allocates nothing.
/// </summary>
public sealed class ScriptableRenderContext
{
    private const string UnlitPass = "SRPDefaultUnlit";
    private readonly RenderBackend _backend;
    private readonly List<CullingResults> _cullingPool = [];
    private readonly List<DrawRenderersInfo> _drawPool = [];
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

        var visible = cullingResults.VisibleRenderers;
        var count = 0;
        foreach (ref readonly var v in visible)
        {
            count += v.Renderer.SharedMaterials.Length;
        }

        var items = Pending.ReserveItems(count, out var offset);
        var taken = 0;
        foreach (ref readonly var v in visible)
        {
            var renderer = v.Renderer;
            if (!LayerMask.Contains(filteringSettings.LayerMask, renderer.SceneObject.Layer)
                || (renderer.RenderingLayerMask & filteringSettings.RenderingLayerMask) == 0)
            {
                continue;
            }

            var materials = renderer.SharedMaterials;
            var subMeshes = Math.Min(materials.Length, renderer.Mesh!.SubMeshCount);
            for (var s = 0; s < subMeshes; s++)
            {
                if (materials[s] is not { } material || material.IsDestroyed || !info.Queues.Contains(material.RenderQueue))
                {
                    continue;
                }

                var drawn = material;
                var pass = -1;
                if (info.OverrideMaterial is { } overrideMaterial)
                {
                    if (SelectPass(material, passes) >= 0)
                    {
                        drawn = overrideMaterial;
                        pass = info.OverrideMaterialPass;
                    }
                }
                else
                {
                    pass = SelectPass(material, passes);
                }

                if (pass < 0)
                {
                    continue;
                }

                ref var item = ref items[taken++];
                item.Renderer = renderer;
                item.Material = drawn;
                item.SubMesh = s;
                item.Pass = pass;
                item.LocalToWorld = v.LocalToWorld;
                item.Distance = v.Distance;
                item.Queue = material.RenderQueue;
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
        }

        items[..taken].Sort(new DrawOrder(info.Sorting));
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

    // The first pass of the material's shader named by the draw, in the draw's order, that the material has on.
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

    private readonly struct DrawOrder(SortingCriteria criteria) : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            int c;
            if ((criteria & SortingCriteria.SortingLayer) != 0)
            {
                c = a.Renderer.SortingLayer.CompareTo(b.Renderer.SortingLayer);
                if (c != 0)
                {
                    return c;
                }

                c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
                if (c != 0)
                {
                    return c;
                }
            }

            if ((criteria & SortingCriteria.RenderQueue) != 0 && (c = a.Queue.CompareTo(b.Queue)) != 0)
            {
                return c;
            }

            if ((criteria & SortingCriteria.BackToFront) != 0 && (c = b.Distance.CompareTo(a.Distance)) != 0)
            {
                return c;
            }

            // Front to back in steps of a quarter unit, so nearby renderers sort by state instead.
            if ((criteria & SortingCriteria.QuantizedFrontToBack) != 0
                && (c = MathF.Floor(a.Distance * 4).CompareTo(MathF.Floor(b.Distance * 4))) != 0)
            {
                return c;
            }

            if ((criteria & SortingCriteria.OptimizeStateChanges) != 0 && (c = a.Material.Serial.CompareTo(b.Material.Serial)) != 0)
            {
                return c;
            }

            // Equal keys keep a fixed order: by renderer, then sub-mesh.
            c = a.Renderer.Serial.CompareTo(b.Renderer.Serial);
            return c != 0 ? c : a.SubMesh.CompareTo(b.SubMesh);
        }
    }
}
