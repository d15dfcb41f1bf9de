/*
 * Drives a frame from the shared shader state down to the single configurations. The list form of
 * Render records keywords and uniforms into the one CommandBuffer, executes, clears and submits
 * it, and only then lets RunContext walk the cameras and RenderCamera walk the configurations.
 * Because that buffer is passed on to each configuration, it has to be empty again before the
 * cameras start. The configurations are created once in the constructor, while the other switches
 * are read from the asset as frames are drawn. Dispose takes back the global shader tag and the
 * canvas shader that the pipeline replaced.
 */
using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>
/// The render pipeline: each frame it records the frame-wide shader state once, then draws every camera with every
/// configuration that takes it, <see cref="PipelineAsset.WorkloadMultiplier"/> times, submitting after each round.
/// </summary>
public sealed class Pipeline : RenderPipeline
{
    public const string KaldenPipelineName = "KaldenPipeline";
    public const string LinearToSrgbConversion = "_LINEAR_TO_SRGB_CONVERSION";
    public const string DebugKeyword = "DEBUG_DISPLAY";

    public static readonly int TimeId = Shader.PropertyToID("_Time");
    public static readonly int SinTimeId = Shader.PropertyToID("_SinTime");
    public static readonly int CosTimeId = Shader.PropertyToID("_CosTime");
    public static readonly int DeltaTimeId = Shader.PropertyToID("playhost_DeltaTime");
    public static readonly int TimeParametersId = Shader.PropertyToID("_TimeParameters");
    public static readonly int DebugMaterialModeId = Shader.PropertyToID("_DebugMaterialMode");
    public static readonly int DebugVertexAttributeModeId = Shader.PropertyToID("_DebugVertexAttributeMode");

    /// <summary>
    /// Read once in the constructor, so a later change of the graphics setting does not reach a
    /// living pipeline.
    /// </summary>
    private readonly bool _requiresSrgbBlitToBackbuffer;
    private readonly List<Config> _configs = [];
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// The canvas shader name to restore on disposal; null means there is nothing to put back.
    /// </summary>
    private string? _previousCanvasShader;

    public Pipeline(PipelineAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        PipelineAsset = asset;
        CommandBuffer = new CommandBuffer { Name = asset.Name };
        foreach (var configAsset in asset.ConfigAssets)
        {
            // Empty entries are dropped here, so the drawing loop needs no null test. The
            // remaining ones keep the asset's order, which is the drawing order.
            if (configAsset is not null)
            {
                _configs.Add(configAsset.CreateConfig());
            }
        }

        _requiresSrgbBlitToBackbuffer = GraphicsSettings.RequiresSrgbBlitToBackbuffer;
        if (!string.IsNullOrEmpty(asset.DefaultCanvasShader))
        {
            var canvas = GraphicsSettings.DefaultCanvasMaterial;
            // The old name must be saved before the next line overwrites it, or Dispose could not
            // restore it.
            _previousCanvasShader = canvas.ShaderName;
            canvas.ShaderName = asset.DefaultCanvasShader;
        }
    }

    public PipelineAsset PipelineAsset { get; }

    /// <summary>The one command list of the pipeline, shared by every configuration and stage.</summary>
    public CommandBuffer CommandBuffer { get; }

    public IReadOnlyList<Config> Configs => _configs;

    /// <summary>The array form does nothing: the host calls the list form.</summary>
    protected override void Render(ScriptableRenderContext context, Camera[] cameras)
    {
    }

    protected override void Render(ScriptableRenderContext context, List<Camera> cameras)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(cameras);
        var asset = PipelineAsset;
        // The same choice as PipelineAsset.RenderPipelineShaderTag makes; the two must stay in
        // step.
        Shader.GlobalRenderPipeline = asset.OrvCompatible ? KaldenPipelineName : string.Empty;
        GraphicsSettings.UseScriptableRenderPipelineBatching = asset.SrpBatching;
        var cmd = CommandBuffer;
        // Both branches record a command, because a global keyword keeps its state until it is
        // switched: leaving out the disabling would let an earlier setting live on.
        if (_requiresSrgbBlitToBackbuffer)
        {
            cmd.EnableShaderKeyword(LinearToSrgbConversion);
        }
        else
        {
            cmd.DisableShaderKeyword(LinearToSrgbConversion);
        }

        // Later commands win over earlier ones. An authored keyword can therefore override the
        // sRGB keyword above, and the time uniforms override authored uniforms of the same name.
        SetGlobalKeywords(cmd);
        SetGlobalUniforms(cmd);
        SetTimeUniforms(cmd);
        SetDebugUniforms(cmd);
        // With no camera nothing below would draw, so the target is cleared here to the authored
        // colour and depth instead of keeping old content.
        if (cameras.Count == 0)
        {
            cmd.SetRenderTarget(RenderTargetIdentifier.None, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store,
                RenderTargetIdentifier.None, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store);
            cmd.ClearRenderTarget(true, true, asset.ClearColor, asset.ClearDepth);
        }

        // Executing hands the recorded commands to the context but leaves them in the buffer.
        // Without the Clear, the next execution of this shared buffer would replay them.
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        context.Submit();

        RunContext(context, cameras);
        if (asset.InvokeCallbacks)
        {
            // The callbacks may issue draws of their own, so they get a submit after them.
            InvokeOnRenderObjectCallbacks();
            context.Submit();
        }
    }

    /// <summary>The cameras of the frame, in list order, between the frame hooks.</summary>
    public void RunContext(ScriptableRenderContext context, List<Camera> cameras)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        var callbacks = PipelineAsset.InvokeCallbacks;
        if (callbacks)
        {
            BeginFrameRendering(context, cameras);
        }

        foreach (var camera in cameras)
        {
            if (camera is not null)
            {
                RenderCamera(context, camera);
            }
        }

        if (callbacks)
        {
            EndFrameRendering(context, cameras);
        }
    }

    /// <summary>Every configuration draws the camera, the whole round repeated by the workload multiplier.</summary>
    public void RenderCamera(ScriptableRenderContext context, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(context);
        var callbacks = PipelineAsset.InvokeCallbacks;
        if (callbacks)
        {
            BeginCameraRendering(context, camera);
        }

        // A multiplier of 3 draws and submits the camera three times. At 0 or below the loop body
        // never runs, yet the camera hooks around it still do.
        for (var round = 0; round < PipelineAsset.WorkloadMultiplier; round++)
        {
            foreach (var config in _configs)
            {
                config.Render(context, camera, CommandBuffer);
            }

            context.Submit();
        }

        if (callbacks)
        {
            EndCameraRendering(context, camera);
        }
    }

    public void SetGlobalKeywords(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        if (PipelineAsset.GlobalKeywords is not { } keywords)
        {
            return;
        }

        // Entries are applied in array order, so the last one wins when a name occurs twice. A
        // false entry actively switches its keyword off.
        foreach (var entry in keywords.BoolValues)
        {
            if (entry.Value)
            {
                commandBuffer.EnableShaderKeyword(entry.Name);
            }
            else
            {
                commandBuffer.DisableShaderKeyword(entry.Name);
            }
        }
    }

    public void SetGlobalUniforms(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        if (PipelineAsset.GlobalUniforms is not { } u)
        {
            return;
        }

        foreach (var e in u.FloatValues)
        {
            commandBuffer.SetGlobalFloat(Id(e.Name), e.Value);
        }

        foreach (var e in u.FloatArrays)
        {
            // An entry whose array is missing uploads an empty array in place of null; the other
            // array lists do the same.
            commandBuffer.SetGlobalFloatArray(Id(e.Name), e.Array ?? []);
        }

        foreach (var e in u.VectorValues)
        {
            commandBuffer.SetGlobalVector(Id(e.Name), e.Value);
        }

        foreach (var e in u.VectorArrays)
        {
            commandBuffer.SetGlobalVectorArray(Id(e.Name), e.Array ?? []);
        }

        foreach (var e in u.MatrixValues)
        {
            commandBuffer.SetGlobalMatrix(Id(e.Name), e.Value);
        }

        foreach (var e in u.MatrixArrays)
        {
            commandBuffer.SetGlobalMatrixArray(Id(e.Name), e.Array ?? []);
        }
    }

    /// <summary>"_Time", "_SinTime", "_CosTime", "playhost_DeltaTime" and "_TimeParameters" from the scene's clock.</summary>
    public void SetTimeUniforms(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        var t = Time.TimeSinceLevelLoad;
        var d = Time.DeltaTime;
        var s = Time.SmoothDeltaTime;
        // At t = 40 this sends (2, 40, 80, 120): a twentieth of the time, the time itself, its
        // double and its triple.
        commandBuffer.SetGlobalVector(TimeId, new Vector4(t / 20, t, 2 * t, 3 * t));
        commandBuffer.SetGlobalVector(SinTimeId, new Vector4(MathF.Sin(t / 8), MathF.Sin(t / 4), MathF.Sin(t / 2), MathF.Sin(t)));
        commandBuffer.SetGlobalVector(CosTimeId, new Vector4(MathF.Cos(t / 8), MathF.Cos(t / 4), MathF.Cos(t / 2), MathF.Cos(t)));
        // A frame of no length (the first, or a paused clock) would send infinities: 0 stands in for the reciprocal.
        commandBuffer.SetGlobalVector(DeltaTimeId, new Vector4(d, d > 0 ? 1 / d : 0, s, s > 0 ? 1 / s : 0));
        commandBuffer.SetGlobalVector(TimeParametersId, new Vector4(t, MathF.Sin(t), MathF.Cos(t), 0));
    }

    /// <summary>Debug views are the editor's; the player sets nothing.</summary>
    public void SetDebugUniforms(CommandBuffer commandBuffer)
    {
    }

    protected override void Dispose(bool disposing)
    {
        Shader.GlobalRenderPipeline = string.Empty;
        // Setting the field to null after restoring keeps a second disposal from overwriting a
        // canvas shader that was set in the meantime.
        if (_previousCanvasShader is not null)
        {
            GraphicsSettings.DefaultCanvasMaterial.ShaderName = _previousCanvasShader;
            _previousCanvasShader = null;
        }

        base.Dispose(disposing);
    }

    // Entry names are fixed between frames: each is looked up once.
    private int Id(string name)
    {
        // The cache compares names ordinally, so names differing only in case get separate
        // entries. It only grows, by one entry per distinct name.
        if (!_ids.TryGetValue(name, out var id))
        {
            id = Shader.PropertyToID(name);
            _ids.Add(name, id);
        }

        return id;
    }
}
