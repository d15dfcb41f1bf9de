namespace Playhost.Rendering;

/// <summary>
/// An asset that makes the render pipeline: the active one (<see cref="GraphicsSettings.RenderPipelineAsset"/>)
/// draws every frame of the host.
/// </summary>
public abstract class RenderPipelineAsset : DataAsset
{
    /// <summary>The tag shaders of this pipeline declare; empty for none.</summary>
    public virtual string RenderPipelineShaderTag => string.Empty;

    /// <summary>Called by the host when the asset becomes active (or after the previous pipeline failed to come up).</summary>
    protected internal abstract RenderPipeline CreatePipeline();
}

/// <summary>
/// A render pipeline: called once a frame with the cameras to draw, disposed when the active asset changes or the
/// host ends.
/// </summary>
public abstract class RenderPipeline : IDisposable
{
    public bool IsDisposed { get; private set; }

    /// <summary>The array form of the frame call.</summary>
    protected abstract void Render(ScriptableRenderContext context, Camera[] cameras);

    /// <summary>The frame: the enabled cameras in depth order. By default the array form.</summary>
    protected virtual void Render(ScriptableRenderContext context, List<Camera> cameras)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        Render(context, cameras.ToArray());
    }

    internal void RenderFrame(ScriptableRenderContext context, List<Camera> cameras) => Render(context, cameras);

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    protected static void BeginFrameRendering(ScriptableRenderContext context, List<Camera> cameras) =>
        RenderPipelineManager.RaiseBeginFrame(context, cameras);

    protected static void EndFrameRendering(ScriptableRenderContext context, List<Camera> cameras) =>
        RenderPipelineManager.RaiseEndFrame(context, cameras);

    protected static void BeginCameraRendering(ScriptableRenderContext context, Camera camera) =>
        RenderPipelineManager.RaiseBeginCamera(context, camera);

    protected static void EndCameraRendering(ScriptableRenderContext context, Camera camera) =>
        RenderPipelineManager.RaiseEndCamera(context, camera);

    /// <summary>Runs the per-object render callbacks of the scene (<see cref="RenderPipelineManager.RenderObject"/>).</summary>
    protected static void InvokeOnRenderObjectCallbacks() => RenderPipelineManager.RaiseRenderObject();
}

/// <summary>The engine's switches for the render pipeline. Each host has its own; a new one starts from the defaults.</summary>
public static class GraphicsSettings
{
    private static State Current => Host.Current.GraphicsSettingsState;

    /// <summary>The pipeline that draws the host's frames; none draws the 2D host as it always did.</summary>
    public static RenderPipelineAsset? RenderPipelineAsset
    {
        get => Current.RenderPipelineAsset;
        set => Current.RenderPipelineAsset = value;
    }

    /// <summary>Batching of draws by shader variant; the desktop host accepts it and draws the same either way.</summary>
    public static bool UseScriptableRenderPipelineBatching
    {
        get => Current.UseScriptableRenderPipelineBatching;
        set => Current.UseScriptableRenderPipelineBatching = value;
    }

    /// <summary>Shadow-mask quality: 0 plain shadow mask, 1 distance shadow mask.</summary>
    public static int ShadowmaskMode
    {
        get => Current.ShadowmaskMode;
        set => Current.ShadowmaskMode = value;
    }

    /// <summary>
    /// True when the window's back buffer is not sRGB, so the final copy to it must encode linear colour (the
    /// desktop host's window).
    /// </summary>
    public static bool RequiresSrgbBlitToBackbuffer
    {
        get => Current.RequiresSrgbBlitToBackbuffer;
        set => Current.RequiresSrgbBlitToBackbuffer = value;
    }

    /// <summary>Whether the device draws into a format; the host sets it (the desktop host has no packed 11-11-10 float).</summary>
    public static Func<RenderTextureFormat, bool> SupportsRenderTextureFormat
    {
        get => Current.SupportsRenderTextureFormat;
        set => Current.SupportsRenderTextureFormat = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>GL conventions: texture coordinates start at the bottom, depth is not reversed.</summary>
    public static bool UvStartsAtTop => false;

    public static bool UsesReversedZBuffer => false;

    /// <summary>The shader the default UI canvas material uses; a pipeline may swap it.</summary>
    public static Material DefaultCanvasMaterial => Material.Default;

    /// <summary>The switches of one host.</summary>
    internal sealed class State
    {
        public RenderPipelineAsset? RenderPipelineAsset;
        public bool UseScriptableRenderPipelineBatching;
        public int ShadowmaskMode = 1;
        public bool RequiresSrgbBlitToBackbuffer = true;
        public Func<RenderTextureFormat, bool> SupportsRenderTextureFormat = static format => format != RenderTextureFormat.RGB111110Float;
    }
}

/// <summary>
/// Drives the active pipeline for the host: makes it from the active asset, calls it once a frame with the enabled
/// cameras that have an area, in depth order, and raises the frame, camera and per-object hooks the pipeline asks
/// for. A failing frame is logged once per distinct failure, its unsubmitted work dropped, and the next frame draws.
/// The pipeline, the hooks and the failures already logged are the current host's.
/// </summary>
public static class RenderPipelineManager
{
    private static State Current => Host.Current.PipelineState;

    public static event Action<ScriptableRenderContext, List<Camera>>? BeginFrameRenderingHook
    {
        add => Current.BeginFrame += value;
        remove => Current.BeginFrame -= value;
    }

    public static event Action<ScriptableRenderContext, List<Camera>>? EndFrameRenderingHook
    {
        add => Current.EndFrame += value;
        remove => Current.EndFrame -= value;
    }

    public static event Action<ScriptableRenderContext, Camera>? BeginCameraRenderingHook
    {
        add => Current.BeginCamera += value;
        remove => Current.BeginCamera -= value;
    }

    public static event Action<ScriptableRenderContext, Camera>? EndCameraRenderingHook
    {
        add => Current.EndCamera += value;
        remove => Current.EndCamera -= value;
    }

    /// <summary>The per-object render callbacks of the scene.</summary>
    public static event Action? RenderObject
    {
        add => Current.RenderObject += value;
        remove => Current.RenderObject -= value;
    }

    /// <summary>The pipeline made from the active asset, or null.</summary>
    public static RenderPipeline? CurrentPipeline => Current.Pipeline;

    /// <summary>
    /// Draws a frame through the active pipeline; false when no asset is active (the host draws as without one).
    /// </summary>
    public static bool RenderFrame(ScriptableRenderContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var state = Current;
        var asset = GraphicsSettings.RenderPipelineAsset;
        if (!ReferenceEquals(asset, state.Asset) || (asset is not null && state.Pipeline is null))
        {
            DisposePipeline(state);
            state.Asset = asset;
            if (asset is not null)
            {
                try
                {
                    state.Pipeline = asset.CreatePipeline();
                }
                catch (Exception e)
                {
                    ReportOnce(state, e);
                }
            }
        }

        if (asset is null)
        {
            return false;
        }

        if (state.Pipeline is not { } pipeline)
        {
            return true;
        }

        var cameras = state.Cameras;
        cameras.Clear();
        foreach (var camera in Camera.AllInDepthOrder())
        {
            // A minimised window leaves no pixels: the scale-bias of such a camera would divide by zero.
            if (camera.PixelRect is { Width: > 0, Height: > 0 })
            {
                cameras.Add(camera);
            }
        }

        try
        {
            pipeline.RenderFrame(context, cameras);
        }
        catch (Exception e)
        {
            context.DiscardPending();
            ReportOnce(state, e);
        }
        finally
        {
            context.Backend.EndFrame();
            cameras.Clear();
        }

        return true;
    }

    /// <summary>Disposes the current pipeline; the next frame makes one from the active asset again.</summary>
    public static void DisposePipeline() => DisposePipeline(Current);

    internal static void RaiseBeginFrame(ScriptableRenderContext c, List<Camera> cameras) => Current.BeginFrame?.Invoke(c, cameras);

    internal static void RaiseEndFrame(ScriptableRenderContext c, List<Camera> cameras) => Current.EndFrame?.Invoke(c, cameras);

    internal static void RaiseBeginCamera(ScriptableRenderContext c, Camera camera) => Current.BeginCamera?.Invoke(c, camera);

    internal static void RaiseEndCamera(ScriptableRenderContext c, Camera camera) => Current.EndCamera?.Invoke(c, camera);

    internal static void RaiseRenderObject() => Current.RenderObject?.Invoke();

    private static void DisposePipeline(State state)
    {
        var pipeline = state.Pipeline;
        state.Pipeline = null;
        state.Asset = null;
        try
        {
            pipeline?.Dispose();
        }
        catch (Exception e)
        {
            PlayhostLog.LogException(e);
        }
    }

    private static void ReportOnce(State state, Exception e)
    {
        if (state.Reported.Add(e.GetType().FullName + ": " + e.Message))
        {
            PlayhostLog.LogException(e);
        }
    }

    /// <summary>The pipeline of one host, the asset it was made from, its hooks and the failures it logged.</summary>
    internal sealed class State
    {
        public readonly List<Camera> Cameras = [];
        public readonly HashSet<string> Reported = new(StringComparer.Ordinal);
        public RenderPipelineAsset? Asset;
        public RenderPipeline? Pipeline;
        public Action<ScriptableRenderContext, List<Camera>>? BeginFrame;
        public Action<ScriptableRenderContext, List<Camera>>? EndFrame;
        public Action<ScriptableRenderContext, Camera>? BeginCamera;
        public Action<ScriptableRenderContext, Camera>? EndCamera;
        public Action? RenderObject;
    }
}
