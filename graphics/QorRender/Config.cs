/*
 * Runs the frame of one camera through a fixed row of stages. Render first decides whether the
 * camera belongs to this configuration, then culls, and Resolve turns the asset, its presets and
 * the camera into plain properties that the stages read. The stages are initialised, rendered and
 * discarded in three full rounds, sharing one command buffer that is flushed between rounds. The
 * properties hold one camera at a time, so Resolve has to finish before any stage runs, and a
 * value set from outside lasts only until the next Resolve.
 */
using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>
/// One configuration as the pipeline runs it: its asset, passes and six stages, and the settings resolved from the
/// asset, its presets and the camera being drawn (rewritten for every camera it takes).
/// </summary>
public sealed class Config
{
    public static readonly int SceneColorId = Shader.PropertyToID("_SceneColor");
    public static readonly int SceneDepthId = Shader.PropertyToID("_SceneDepth");
    public static readonly int PrepassTextureId = Shader.PropertyToID("_PrepassDepth");
    public static readonly int ShadowmapMLTextureId = Shader.PropertyToID("_MainLightShadowmapTexture");
    public static readonly int ShadowmapALTextureId = Shader.PropertyToID("_AdditionalLightsShadowmapTexture");
    public static readonly int PostfxmapTextureId = Shader.PropertyToID("_Postfxmap");

    private readonly Stage[] _stages;
    private readonly RenderTextureFormat _colorLDRFormat;
    private readonly RenderTextureFormat _colorHDRFormat;
    /// <summary>
    /// Null until the first camera is taken; from then on it holds the latest taken camera's
    /// culling, and the getter no longer throws.
    /// </summary>
    private CullingResults? _cullingResults;

    public Config(ConfigAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // Set before the stages are built, because their constructors receive this object and
        // BlitStage reads the shader name from the asset right away.
        ConfigAsset = asset;
        // Passes are created once, here, so a later change to the asset's list doesn't reach this
        // configuration. Empty entries are skipped.
        foreach (var pass in asset.PassAssets)
        {
            if (pass is not null)
            {
                Passes.Add(pass.CreatePass());
            }
        }

        // The array order is the running order in each round: the blit comes last because it reads
        // what lighting or post-processing has drawn.
        _stages = [new PrepassStage(this), new ShadowMLStage(this), new ShadowALStage(this), new LightingStage(this), new PostFXStage(this), new BlitStage(this)];
        // Support is asked once and the answers kept, so Resolve only has to choose between the
        // two formats for each camera.
        _colorLDRFormat = GraphicsSettings.SupportsRenderTextureFormat(RenderTextureFormat.ARGB32) ? RenderTextureFormat.ARGB32 : RenderTextureFormat.Default;
        _colorHDRFormat = GraphicsSettings.SupportsRenderTextureFormat(RenderTextureFormat.RGB111110Float)
            ? RenderTextureFormat.RGB111110Float
            : RenderTextureFormat.DefaultHDR;
    }

    public ConfigAsset ConfigAsset { get; }

    public List<Pass> Passes { get; } = [];

    /// <summary>The stages in running order: prepass, main-light shadows, additional-light shadows, lighting, post-processing, blit.</summary>
    public IReadOnlyList<Stage> Stages => _stages;

    public RenderTextureFormat SceneColorFormat { get; set; }

    public RenderTextureFormat SceneDepthFormat { get; set; } = RenderTextureFormat.Depth;

    public Vector2 SceneResolution { get; private set; }

    public Rect SceneViewport { get; private set; }

    public Vector4 SceneScaleBias { get; private set; }

    public Vector4 SceneTexelSize { get; private set; }

    public bool ExtendedRendering { get; set; }

    public bool ShadowEnabled { get; set; }

    public bool PostFXEnabled { get; set; }

    public bool PrepassEnabled { get; set; }

    public bool BlitEnabled { get; set; }

    public bool EvaluateSHVertex { get; set; }

    public bool EvaluateSHMixed { get; set; }

    public RenderTargetIdentifier CameraColor { get; private set; }

    public RenderTargetIdentifier CameraDepth { get; private set; }

    public bool StoreColor { get; set; }

    public bool StoreDepth { get; set; }

    public bool LoadColor { get; set; }

    public bool LoadDepth { get; set; }

    public MsaaCount MsaaCount { get; set; } = MsaaCount.None;

    public ShadingType ShadingType { get; set; }

    public bool ShadowCascadeEnabled { get; set; }

    public int ShadowCascadeSize { get; set; } = 1;

    public int ShadowCascadeCount { get; set; } = 1;

    public int ShadowSliceSize { get; set; } = 1;

    public int ShadowSliceCount { get; set; } = 1;

    public bool ShadowSliceEnabled { get; set; }

    public Vector3 ShadowCascadeRatio { get; set; }

    public bool ShadowSoftnessEnabled { get; set; }

    public SoftnessModePcf ShadowSoftnessModePcf { get; set; }

    /// <summary>The culling of the camera being drawn.</summary>
    public CullingResults CullingResults => _cullingResults ?? throw new InvalidOperationException("No camera is being drawn.");

    /// <summary>
    /// Draws the camera when this configuration takes it: cull, resolve, then initialise, render and discard every
    /// stage, the command list executed and cleared after each phase. A failing stage still has every stage's
    /// targets released before the failure passes on.
    /// </summary>
    public void Render(ScriptableRenderContext context, Camera camera, CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(commandBuffer);
        var asset = ConfigAsset;
        // The camera type is tested as a set of flags, and the tag counts for game cameras only. A
        // camera that fails any test, or gives no culling parameters, is left before any setting
        // changes.
        if ((asset.CameraType & camera.CameraType) == 0
            || (camera.CameraType == CameraType.Game && camera.SceneObject.Tag != asset.CameraTag)
            || !camera.TryGetCullingParameters(out var parameters))
        {
            return;
        }

        SetCullingParameters(ref parameters);
        _cullingResults = context.Cull(ref parameters);
        Resolve(camera);

        // Tells the exception filter how far the frame got: 0 while initialising, 1 while
        // rendering, 2 once discarding has begun.
        var phase = 0;
        try
        {
            foreach (var stage in _stages)
            {
                stage.Initialize(context, commandBuffer);
            }

            Flush(context, commandBuffer);
            phase = 1;
            foreach (var stage in _stages)
            {
                stage.Render(context, commandBuffer, camera);
            }

            Flush(context, commandBuffer);
            phase = 2;
            foreach (var stage in _stages)
            {
                stage.Discard(context, commandBuffer);
            }

            Flush(context, commandBuffer);
        }
        catch when (phase < 2)
        {
            ReleaseAfterFailure(context, commandBuffer);
            throw;
        }

        // Reached only when all three rounds succeeded.
        context.SetupCameraProperties(camera);
    }

    /// <summary>The culling's shadow distance: the preset's limit with shadows on, else 0, which drops shadow casters.</summary>
    public void SetCullingParameters(ref ScriptableCullingParameters parameters)
    {
        var asset = ConfigAsset;
        // Reads the asset rather than ShadowEnabled, because culling comes before Resolve and that
        // property would still describe the previous camera.
        var distance = asset.EnableShadow && asset.ShadowPreset is { } preset ? preset.DistanceLimit : 0;
        parameters.ShadowDistance = distance;
        if (distance < float.Epsilon)
        {
            parameters.CullingOptions &= ~CullingOptions.ShadowCasters;
        }
    }

    /// <summary>Gizmos are an editor view; the player draws none.</summary>
    public void RenderGizmos(ScriptableRenderContext context, Camera camera, int gizmoSubset)
    {
    }

    /// <summary>Resolves the settings for the camera from the asset and its presets.</summary>
    public void Resolve(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var asset = ConfigAsset;
        var game = camera.CameraType == CameraType.Game;
        var target = camera.TargetTexture;
        ShadingType = asset.ShadingType;
        // Extended rendering is for game cameras only; other camera types take the plain branch
        // whatever the asset says.
        ExtendedRendering = game && asset.AdvancedSettings;
        if (ExtendedRendering)
        {
            PrepassEnabled = asset.UsePrepass;
            BlitEnabled = asset.UseBlit;
            MsaaCount = asset.MsaaCount;
            CameraColor = target is null ? RenderTargetIdentifier.None : new RenderTargetIdentifier(target);
        }
        else
        {
            PrepassEnabled = false;
            BlitEnabled = false;
            MsaaCount = MsaaCount.None;
            CameraColor = target is null ? RenderTargetIdentifier.CameraTarget : new RenderTargetIdentifier(target);
        }

        // Ends in the same choice as CameraColor: the target texture when there is one, otherwise
        // None for extended rendering and the camera target for plain rendering.
        CameraDepth = ExtendedRendering || target is not null
            ? target is null ? RenderTargetIdentifier.None : new RenderTargetIdentifier(target)
            : RenderTargetIdentifier.CameraTarget;
        // The asset can drop colour or depth for game cameras only; other cameras keep both.
        StoreColor = !game || asset.StoreColor;
        StoreDepth = !game || asset.StoreDepth;
        // A camera that clears nothing draws over what is already there, so the old contents have
        // to be loaded.
        LoadColor = LoadDepth = camera.ClearFlags == CameraClearFlags.Nothing;

        var shadowOrSceneView = game || camera.CameraType == CameraType.SceneView;
        // Both switches also need their preset to be present. The preset! uses below rely on this:
        // they are evaluated only when ShadowEnabled is true, so the preset can't be null there.
        ShadowEnabled = shadowOrSceneView && ExtendedRendering && asset.EnableShadow && asset.ShadowPreset is not null;
        PostFXEnabled = shadowOrSceneView && ExtendedRendering && asset.EnablePostFX && asset.PostFXPreset is not null;

        var preset = asset.ShadowPreset;
        ShadowCascadeEnabled = ShadowEnabled && asset.LightEnabled && preset!.CascadeEnabled;
        if (ShadowCascadeEnabled)
        {
            ShadowCascadeSize = (int)preset!.CascadeSize;
            ShadowCascadeCount = preset.CascadeCount;
            ShadowCascadeRatio = new Vector3(preset.CascadeRatio1, preset.CascadeRatio2, preset.CascadeRatio3);
        }
        else
        {
            // Neutral values instead of the previous camera's, since this object is reused from
            // camera to camera.
            ShadowCascadeSize = 1;
            ShadowCascadeCount = 1;
            ShadowCascadeRatio = Vector3.Zero;
        }

        // Slices serve the additional lights, so a light count of zero turns them off even when
        // the preset enables them.
        ShadowSliceEnabled = ShadowEnabled && asset.LightsCount > 0 && preset!.SliceEnabled;
        ShadowSliceSize = ShadowSliceEnabled ? (int)preset!.SliceSize : 1;
        ShadowSliceCount = ShadowSliceEnabled ? preset!.SliceCount : 1;

        ShadowSoftnessEnabled = ShadowEnabled && preset!.SoftnessEnabled;
        // The mode follows the preset's filter: PCF5x5 gives Medium, for instance. A filter not
        // listed, or shadows being off, gives Disabled.
        ShadowSoftnessModePcf = !ShadowEnabled ? SoftnessModePcf.Disabled : preset!.SoftnessFilter switch
        {
            SoftnessFilter.PCF3x3 => SoftnessModePcf.Low,
            SoftnessFilter.PCF5x5 => SoftnessModePcf.Medium,
            SoftnessFilter.PCF7x7 => SoftnessModePcf.High,
            _ => SoftnessModePcf.Disabled,
        };

        // At most one of the two is true; both are false for any other light probe setting.
        EvaluateSHVertex = asset.LightProbe == LightProbe.PerVertex;
        EvaluateSHMixed = asset.LightProbe == LightProbe.Mixed;

        SceneColorFormat = ExtendedRendering && asset.HdrRendering ? _colorHDRFormat : _colorLDRFormat;
        SceneDepthFormat = RenderTextureFormat.Depth;

        var pixels = camera.PixelRect;
        SceneResolution = new Vector2(pixels.Width, pixels.Height);
        if (ExtendedRendering)
        {
            var s = asset.ResolutionScale;
            float w = pixels.Width, h = pixels.Height;
            // Centres the scaled-down picture in the full-size target. At 1920 by 1080 with a
            // scale of 0.5 it is 960 by 540, starting at (480, 270). Rounding keeps it on whole
            // pixels: a width of 1365 gives 682.5, which becomes 682.
            SceneViewport = new Rect(Nearest(w * (1 - s) / 2), Nearest(h * (1 - s) / 2), Nearest(w * s), Nearest(h * s));
        }
        else
        {
            SceneViewport = pixels;
        }

        var (rw, rh) = (SceneResolution.X, SceneResolution.Y);
        var v = SceneViewport;
        // Viewport size, then its corner, as shares of the full resolution, which BlitStage passes
        // on to its shader. The 960 by 540 example gives (0.5, 0.5, 0.25, 0.25).
        SceneScaleBias = new Vector4(v.Width / rw, v.Height / rh, v.X / rw, v.Y / rh);
        SceneTexelSize = new Vector4(1 / rw, 1 / rh, rw, rh);
    }

    // Halfway goes to the even neighbour.
    private static float Nearest(float v) => MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>
    /// Clearing after execution keeps the next flush from running the same commands again.
    /// </summary>
    private static void Flush(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        context.ExecuteCommandBuffer(commandBuffer);
        commandBuffer.Clear();
    }

    // A throwing stage would leave targets acquired: what it recorded is dropped and every stage discards.
    private void ReleaseAfterFailure(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        // Goes first, so the half-recorded commands of the failed stage aren't executed by the
        // flush at the end.
        commandBuffer.Clear();
        foreach (var stage in _stages)
        {
            // Each stage has its own try, so one failing discard is logged and the rest still
            // release. Nothing thrown here replaces the first failure, which Render rethrows.
            try
            {
                stage.Discard(context, commandBuffer);
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e);
            }
        }

        Flush(context, commandBuffer);
    }

    /// <summary>The soft-shadow filter sizes shaders choose between.</summary>
    public enum SoftnessModePcf
    {
        Disabled = 0,
        Low = 1,
        Medium = 2,
        High = 3,
    }
}
