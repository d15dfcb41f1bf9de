/*
 * Turns the scene colour into the final image, optionally with bloom. For each camera, Initialize
 * acquires the output texture, Render puts the preset on the shared material, runs the chosen
 * bloom and draws the final pass, and Discard releases the texture; all three depend on the same
 * PostFXEnabled test. Both bloom effects draw through SequentialBlit, which republishes its target
 * as "_BloomTex", so the order of the blits is what links one step to the next. Targets and
 * viewports follow from the scene resolution and the resolution scale.
 */
using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>
/// Post-processing: with a preset plugged in, the scene colour becomes the final image in "_Postfxmap" by one
/// full-screen pass (tone mapping, colour grading, vignette, bloom and anti-aliasing, each switched by a keyword of
/// the preset), after the bloom, when on, was built into the half-resolution "_BloomTex". Every draw takes the
/// preset's property block, so values put into it override the preset's. A configuration without a post-processing
/// shader still acquires and clears "_Postfxmap" but draws nothing into it.
/// </summary>
public sealed class PostFXStage : Stage
{
    public static readonly int ToneMappingParamId = Shader.PropertyToID("_ToneMappingAverageLum");
    public static readonly int ColorGradingLutId = Shader.PropertyToID("_ColorGradingLUT");
    public static readonly int ColorGradingLutCubeId = Shader.PropertyToID("_ColorGradingLUTCube");
    public static readonly int ColorGradingMixAmountId = Shader.PropertyToID("_ColorGradingMixAmount");
    public static readonly int VignetteColorId = Shader.PropertyToID("_VignetteColor");
    public static readonly int VignettePowerId = Shader.PropertyToID("_VignettePower");
    public static readonly int VignetteCenterXId = Shader.PropertyToID("_VignetteCenterX");
    public static readonly int VignetteCenterYId = Shader.PropertyToID("_VignetteCenterY");
    public static readonly int VignetteRadiusXId = Shader.PropertyToID("_VignetteRadiusX");
    public static readonly int VignetteRadiusYId = Shader.PropertyToID("_VignetteRadiusY");
    public static readonly int BloomTexId = Shader.PropertyToID("_BloomTex");
    public static readonly int BloomScaleBiasId = Shader.PropertyToID("_Bloom_ScaleBias");
    public static readonly int BloomTexelSizeId = Shader.PropertyToID("_Bloom_TexelSize");
    public static readonly int BloomOffsetId = Shader.PropertyToID("_BloomOffset");
    public static readonly int BloomPowerId = Shader.PropertyToID("_BloomPower");
    public static readonly int SceneTexelSizeId = Shader.PropertyToID("_Scene_TexelSize");
    public static readonly int SceneScaleBiasId = Shader.PropertyToID("_Scene_ScaleBias");

    /// <summary>
    /// Both blooms are built once and kept; Render only switches which of them _bloom points to.
    /// </summary>
    private readonly FastBloom _fastBloom;
    private readonly GaussBloom _guassBloom;
    /// <summary>
    /// Size and viewport of the half-resolution bloom target. Render sets them before it calls the
    /// effect, which reads them through the properties. A camera without bloom leaves the earlier
    /// values in place.
    /// </summary>
    private Vector2 _bloomResolution;
    private Rect _bloomViewport;
    private Effect _bloom;

    public PostFXStage(Config config)
        : base("PostFX Stage", config)
    {
        if (config.ConfigAsset.PostFXShader is { Length: > 0 } shader)
        {
            Material = new Material(shader) { Name = "PostFX" };
        }

        _fastBloom = new FastBloom(this);
        _guassBloom = new GaussBloom(this);
        // A starting value, so that Bloom is not null before the first Render picks by the
        // preset's mode.
        _bloom = _fastBloom;
    }

    /// <summary>The shader passes of the post-processing shader.</summary>
    public enum ShaderPass
    {
        /// <summary>
        /// The numbers are passed as pass indices to DrawProcedural, so they must match the order
        /// of the passes in the shader. The fast bloom uses 1 to 3, the Gaussian one 1 and 4 to 6.
        /// </summary>
        FinalProcessing = 0,
        BloomPrefilter = 1,
        FastBloomDownsample = 2,
        FastBloomUpsample = 3,
        GaussianBloomHorizontal = 4,
        GaussianBloomVertical = 5,
        GaussianBloomUpsample = 6,
    }

    /// <summary>The material every post-processing draw uses; null without a post-processing shader.</summary>
    public Material? Material { get; }

    public Vector2 BloomResolution => _bloomResolution;

    public Rect BloomViewport => _bloomViewport;

    /// <summary>The bloom of the current camera.</summary>
    public Effect Bloom => _bloom;

    public override void Initialize(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        var c = Config;
        // Render and Discard make the same test. Its answer must not change between the three
        // calls for a camera, or the texture would be released without being acquired, or the
        // reverse.
        if (!c.PostFXEnabled)
        {
            return;
        }

        commandBuffer.GetTemporaryRT(Config.PostfxmapTextureId, Descriptor((int)c.SceneResolution.X, (int)c.SceneResolution.Y));
        // The old content need not be loaded, because Render clears the target before drawing. The
        // colour is stored since later work reads it.
        ColorAttachment = new AttachmentDescriptor(c.SceneColorFormat)
        {
            LoadStoreTarget = Config.PostfxmapTextureId,
            LoadAction = RenderBufferLoadAction.DontCare,
            StoreAction = RenderBufferStoreAction.Store,
        };
        // Names the same texture as the colour attachment. Nothing needs its depth afterwards, so
        // that is not stored.
        DepthAttachment = new AttachmentDescriptor(c.SceneColorFormat)
        {
            LoadStoreTarget = Config.PostfxmapTextureId,
            LoadAction = RenderBufferLoadAction.DontCare,
            StoreAction = RenderBufferStoreAction.DontCare,
        };
    }

    public override void Render(ScriptableRenderContext context, CommandBuffer commandBuffer, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(commandBuffer);
        var c = Config;
        if (!c.PostFXEnabled)
        {
            return;
        }

        // Relies on PostFXEnabled being true only when a preset is set; AdjustSettings throws on
        // null.
        var preset = c.ConfigAsset.PostFXPreset!;
        // The material is shared by all cameras of this stage, so its values and keywords must be
        // set again before the draws of this one.
        AdjustSettings(preset);
        _bloom = preset.BloomMode == BloomMode.Gauss ? _guassBloom : _fastBloom;
        // Without a material there is nothing to blit with, so the target is not even acquired.
        // The same flag guards the release below, which keeps the two paired.
        var bloom = preset.EnableBloom && Material is not null;
        if (bloom)
        {
            var (w, h) = (c.SceneResolution.X, c.SceneResolution.Y);
            // Rounding up keeps odd sizes covered: a scene of 1921 by 1081 gives a bloom target of
            // 961 by 541.
            _bloomResolution = new Vector2(MathF.Ceiling(w / 2), MathF.Ceiling(h / 2));
            _bloomViewport = ViewportOf(_bloomResolution);
            commandBuffer.GetTemporaryRT(BloomTexId, Descriptor((int)_bloomResolution.X, (int)_bloomResolution.Y));
            // Has to run before BindAttachments, because its blits change the render target,
            // viewport and matrices. It leaves its result in "_BloomTex" for the final draw.
            _bloom.Render(commandBuffer);
        }

        BindAttachments(commandBuffer);
        commandBuffer.ClearRenderTarget(true, true, new Color(0, 0, 0, 0), 1);
        commandBuffer.SetViewport(c.SceneViewport);
        commandBuffer.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        if (Material is not null)
        {
            // Three vertices and one instance: a single triangle, drawn with identity matrices. It
            // is skipped without a material, which leaves the cleared image.
            commandBuffer.DrawProcedural(Matrix4x4.Identity, Material, (int)ShaderPass.FinalProcessing, 3, 1, preset.MaterialPropertyBlock);
        }

        if (bloom)
        {
            // Recorded after the final draw, since that draw still samples the bloom.
            commandBuffer.ReleaseTemporaryRT(BloomTexId);
        }

        // Executed and emptied here so that the next user of the shared buffer does not repeat
        // these commands.
        context.ExecuteCommandBuffer(commandBuffer);
        commandBuffer.Clear();
    }

    public override void Discard(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        if (Config.PostFXEnabled)
        {
            commandBuffer.ReleaseTemporaryRT(Config.PostfxmapTextureId);
        }
    }

    /// <summary>
    /// Puts the preset's keywords and values on the material: every feature's keyword off, then, per feature that is
    /// on, its values and its keyword. Values of features that are off stay from earlier cameras.
    /// </summary>
    public void AdjustSettings(PostFXPreset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        if (Material is not { } m)
        {
            return;
        }

        // The mode keywords exclude one another, and the material may still carry one from an
        // earlier camera. Switching all of them off first leaves at most one on per feature.
        foreach (var keyword in ShaderKeywords.ToneMappingModeKeywords)
        {
            m.DisableKeyword(keyword);
        }

        foreach (var keyword in ShaderKeywords.ColorGradingModeKeywords)
        {
            m.DisableKeyword(keyword);
        }

        m.DisableKeyword(ShaderKeywords.VignetteKeyword);
        m.DisableKeyword(ShaderKeywords.BloomKeyword);
        m.DisableKeyword(ShaderKeywords.FxaaKeyword);
        if (preset.ToneMappingMode != ToneMappingMode.None)
        {
            // The exposure is an exponent: 0 gives a factor of 1, 1 gives about 2.718, and
            // negative values give a factor between 0 and 1.
            m.SetFloat(ToneMappingParamId, MathF.Exp(preset.ToneMappingExposure));
            // The enum value is the array index, so a new mode needs its keyword at the same
            // position. Index 2, for example, selects "QOR_TONEMAPPING_UCHIMURA".
            m.EnableKeyword(ShaderKeywords.ToneMappingModeKeywords[(int)preset.ToneMappingMode]);
        }

        if (preset.ColorGradingMode != ColorGradingMode.None)
        {
            m.SetFloat(ColorGradingMixAmountId, preset.ColorGradingMixAmount);
            // Both lookup textures are set whatever the mode; the keyword decides which variant of
            // the shader runs.
            m.SetTexture(ColorGradingLutId, preset.ColorGradingLUT);
            m.SetTexture(ColorGradingLutCubeId, preset.ColorGradingLUTCube);
            m.EnableKeyword(ShaderKeywords.ColorGradingModeKeywords[(int)preset.ColorGradingMode]);
        }

        if (preset.EnableVignette)
        {
            m.SetColor(VignetteColorId, preset.VignetteColor);
            m.SetFloat(VignettePowerId, preset.VignettePower);
            m.SetFloat(VignetteCenterXId, preset.VignetteCenter.X);
            m.SetFloat(VignetteCenterYId, preset.VignetteCenter.Y);
            m.SetFloat(VignetteRadiusXId, preset.VignetteRadiusX);
            m.SetFloat(VignetteRadiusYId, preset.VignetteRadiusY);
            m.EnableKeyword(ShaderKeywords.VignetteKeyword);
        }

        if (preset.EnableBloom)
        {
            m.EnableKeyword(ShaderKeywords.BloomKeyword);
            m.SetFloat(BloomPowerId, preset.BloomPower);
            m.SetFloat(BloomOffsetId, preset.BloomOffset);
        }

        if (preset.EnableFXAA)
        {
            m.EnableKeyword(ShaderKeywords.FxaaKeyword);
        }
    }

    /// <summary>
    /// One full-screen step of the bloom chain into <paramref name="target"/>; afterwards "_BloomTex" names the target,
    /// with its scale-bias and texel size, for the step that follows.
    /// </summary>
    public static void SequentialBlit(CommandBuffer commandBuffer, RenderTargetIdentifier target, Rect viewport, Vector2 resolution, Material material,
        MaterialPropertyBlock? block, ShaderPass pass)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        ArgumentNullException.ThrowIfNull(material);
        // The target serves as both colour and depth. Earlier content is not loaded, as the clear
        // replaces it, and only the colour is stored.
        commandBuffer.SetRenderTarget(target, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.Store,
            target, RenderBufferLoadAction.DontCare, RenderBufferStoreAction.DontCare);
        // The clear is recorded before the viewport is narrowed, so that it is not limited to the
        // part being drawn.
        commandBuffer.ClearRenderTarget(true, true, new Color(0, 0, 0, 0), 1);
        commandBuffer.SetViewport(viewport);
        commandBuffer.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        // Reads the "_BloomTex" published by the step before. The globals below must therefore
        // follow the draw; set earlier, they would point it at its own target.
        commandBuffer.DrawProcedural(Matrix4x4.Identity, material, (int)pass, 3, 1, block);
        var (x, y) = (resolution.X, resolution.Y);
        // Maps the unit square to the drawn part of the target. A viewport of 480 by 270 at (240,
        // 135) in a 960 by 540 target gives (0.5, 0.5, 0.25, 0.25). The resolution must not be
        // zero in either direction.
        commandBuffer.SetGlobalVector(BloomScaleBiasId, new Vector4(viewport.Width / x, viewport.Height / y, viewport.X / x, viewport.Y / y));
        commandBuffer.SetGlobalVector(BloomTexelSizeId, new Vector4(1 / x, 1 / y, x, y));
        commandBuffer.SetGlobalTexture(BloomTexId, target);
    }

    /// <summary>The centred part of a target of that size that the configuration's resolution scale draws.</summary>
    public Rect ViewportOf(Vector2 size)
    {
        var s = Config.ConfigAsset.ResolutionScale;
        // The offset is half of what the scale leaves over. At scale 0.75 a 961 by 541 target
        // gives offset (120, 68) and size 721 by 406. The four values are rounded separately, so
        // the margins can differ by a pixel; scale 1 gives the whole target.
        return new Rect(Nearest(size.X * (1 - s) / 2), Nearest(size.Y * (1 - s) / 2), Nearest(size.X * s), Nearest(size.Y * s));
    }

    /// <summary>A bloom or output target: the scene colour format, no depth, one sample, bilinear.</summary>
    public RenderTextureDescriptor Descriptor(int width, int height) => new(width, height, Config.SceneColorFormat)
    {
        UseMipMap = false,
        Srgb = false,
        RandomWrite = false,
        Memoryless = false,
        Filter = FilterMode.Bilinear,
    };

    /// <summary>
    /// Exact halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    private static float Nearest(float v) => MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>The keywords of the post-processing pass, by feature and mode.</summary>
    public static class ShaderKeywords
    {
        public const string VignetteKeyword = "QOR_VIGNETTE";
        public const string BloomKeyword = "QOR_BLOOM";
        public const string FxaaKeyword = "QOR_FXAA";

        /// <summary>Indexed by <see cref="ColorGradingMode"/>.</summary>
        public static readonly string[] ColorGradingModeKeywords = ["QOR_COLOR_GRADING_NONE", "QOR_COLOR_GRADING_2D", "QOR_COLOR_GRADING_CUBE"];

        /// <summary>Indexed by <see cref="ToneMappingMode"/>.</summary>
        public static readonly string[] ToneMappingModeKeywords =
            ["QOR_TONEMAPPING_NONE", "QOR_TONEMAPPING_ACES", "QOR_TONEMAPPING_UCHIMURA", "QOR_TONEMAPPING_REINHARD"];
    }
}

/// <summary>A step of post-processing that draws through the stage's material: the bloom.</summary>
public abstract class Effect
{
    protected Effect(string name, PostFXStage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        Name = name;
        Stage = stage;
    }

    public string Name { get; set; }

    public PostFXStage Stage { get; }

    /// <summary>
    /// Records the effect's blits only; executing the buffer is left to the stage. The stage must
    /// have a material, an acquired "_BloomTex" and its current size and viewport before the call.
    /// </summary>
    public abstract void Render(CommandBuffer commandBuffer);

    /// <summary>(ceil(W / d), ceil(H / d)) of the scene resolution.</summary>
    protected Vector2 SceneFraction(float divisor)
    {
        var r = Stage.Config.SceneResolution;
        // A width of 1000 divided by 6 gives 166.67 and so 167. Rounding up also keeps small
        // scenes from reaching a size of zero.
        return new Vector2(MathF.Ceiling(r.X / divisor), MathF.Ceiling(r.Y / divisor));
    }

    /// <summary>
    /// The material is taken as not null, because the stage runs a bloom only when it has one. The
    /// preset's property block goes along, so its values override those of the material.
    /// </summary>
    protected void Blit(CommandBuffer commandBuffer, RenderTargetIdentifier target, Rect viewport, Vector2 resolution, PostFXStage.ShaderPass pass) =>
        PostFXStage.SequentialBlit(commandBuffer, target, viewport, resolution, Stage.Material!, Stage.Config.ConfigAsset.PostFXPreset?.MaterialPropertyBlock,
            pass);

    /// <summary>
    /// The casts lose nothing, as the sizes passed in have already been rounded up to whole
    /// numbers.
    /// </summary>
    protected void Acquire(CommandBuffer commandBuffer, int id, Vector2 size) =>
        commandBuffer.GetTemporaryRT(id, Stage.Descriptor((int)size.X, (int)size.Y));
}

/// <summary>Bloom in three steps: prefilter at half size, one downsample to a sixth, one upsample back.</summary>
public sealed class FastBloom : Effect
{
    public const int BloomPrefilterPass = 1;
    public const int FastBloomDownsamplePass = 2;
    public const int FastBloomUpsamplePass = 3;

    public static readonly int TempTexId = Shader.PropertyToID("_TempTex");

    private Vector2 _tempResolution;
    private Rect _tempViewport;

    public FastBloom(PostFXStage stage)
        : base("Fast Bloom Effect", stage)
    {
    }

    public Vector2 TempResolution => _tempResolution;

    public override void Render(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        // Must come first: it computes the temporary size and viewport and acquires the target
        // that the second blit draws into.
        Initialize(commandBuffer);
        var s = Stage;
        Blit(commandBuffer, PostFXStage.BloomTexId, s.BloomViewport, s.BloomResolution, PostFXStage.ShaderPass.BloomPrefilter);
        // Samples the prefiltered image just written to the bloom target, then leaves "_BloomTex"
        // naming the temporary texture.
        Blit(commandBuffer, TempTexId, _tempViewport, _tempResolution, PostFXStage.ShaderPass.FastBloomDownsample);
        // Reads the small image and overwrites the prefiltered one, which is no longer needed.
        // "_BloomTex" ends up naming the bloom target again, as the final pass expects.
        Blit(commandBuffer, PostFXStage.BloomTexId, s.BloomViewport, s.BloomResolution, PostFXStage.ShaderPass.FastBloomUpsample);
        Discard(commandBuffer);
    }

    public void Initialize(CommandBuffer commandBuffer)
    {
        // Taken from the scene size, not from the half-size target: 1920 by 1080 gives 320 by 180.
        _tempResolution = SceneFraction(6);
        _tempViewport = Stage.ViewportOf(_tempResolution);
        Acquire(commandBuffer, TempTexId, _tempResolution);
    }

    public void Discard(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        commandBuffer.ReleaseTemporaryRT(TempTexId);
    }
}

/// <summary>
/// Bloom by separable blur: prefilter at half size, then one to four levels (a quarter of the scene and each half of
/// the one before), each blurred across and then up, then upsampled level by level back into "_BloomTex".
/// </summary>
public sealed class GaussBloom : Effect
{
    /// <summary>
    /// Sets the length of the arrays, the number of targets acquired and the upper bound of the
    /// iterations together.
    /// </summary>
    public const int IterationLimit = 4;
    public const int PrefilterPass = 1;
    public const int HorizontalPass = 4;
    public const int VerticalPass = 5;
    public const int UpsamplePass = 6;

    private readonly Vector2[] _tempResolutions = new Vector2[IterationLimit];
    private readonly Rect[] _tempViewports = new Rect[IterationLimit];
    /// <summary>
    /// Each level needs two targets, because a blur pass cannot read the texture it is drawing
    /// into.
    /// </summary>
    private readonly int[] _tempHTargets = new int[IterationLimit];
    private readonly int[] _tempVTargets = new int[IterationLimit];

    public GaussBloom(PostFXStage stage)
        : base("Gauss Bloom Effect", stage)
    {
        for (var k = 0; k < IterationLimit; k++)
        {
            // Yields "_TempHTex0" to "_TempHTex3" and the matching vertical names, looked up once
            // here so that drawing formats no strings.
            _tempHTargets[k] = Shader.PropertyToID(string.Format(System.Globalization.CultureInfo.InvariantCulture, "_TempHTex{0}", k));
            _tempVTargets[k] = Shader.PropertyToID(string.Format(System.Globalization.CultureInfo.InvariantCulture, "_TempVTex{0}", k));
        }
    }

    public ReadOnlySpan<Vector2> TempResolutions => _tempResolutions;

    public override void Render(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        // A missing preset counts as one level. Values outside the range are pulled in: 0 becomes
        // 1 and 9 becomes 4.
        var n = Math.Clamp(Stage.Config.ConfigAsset.PostFXPreset?.BloomIterations ?? 1, 1, IterationLimit);
        Initialize(commandBuffer);
        var s = Stage;
        Blit(commandBuffer, PostFXStage.BloomTexId, s.BloomViewport, s.BloomResolution, PostFXStage.ShaderPass.BloomPrefilter);
        // Level 0 blurs the prefiltered image; each later level starts from the vertical result of
        // the level before, at half its size.
        for (var k = 0; k < n; k++)
        {
            Blit(commandBuffer, _tempHTargets[k], _tempViewports[k], _tempResolutions[k], PostFXStage.ShaderPass.GaussianBloomHorizontal);
            Blit(commandBuffer, _tempVTargets[k], _tempViewports[k], _tempResolutions[k], PostFXStage.ShaderPass.GaussianBloomVertical);
        }

        // With n = 3 this draws level 1 from the vertical result of level 2, then level 0 from
        // level 1. The horizontal targets can be reused, as their blur has already been consumed.
        // With n = 1 the loop is skipped.
        for (var k = n - 2; k >= 0; k--)
        {
            Blit(commandBuffer, _tempHTargets[k], _tempViewports[k], _tempResolutions[k], PostFXStage.ShaderPass.GaussianBloomUpsample);
        }

        // Brings level 0 back to half size. For n = 1 its source is the vertical blur of level 0,
        // otherwise the last upsample.
        Blit(commandBuffer, PostFXStage.BloomTexId, s.BloomViewport, s.BloomResolution, PostFXStage.ShaderPass.GaussianBloomUpsample);
        Discard(commandBuffer);
    }

    public void Initialize(CommandBuffer commandBuffer)
    {
        // Runs upward because each size is derived from the one before. A scene of 1920 by 1080
        // gives 480 by 270, 240 by 135, 120 by 68 and 60 by 34. All four levels are acquired, even
        // when fewer are drawn.
        for (var k = 0; k < IterationLimit; k++)
        {
            var size = k == 0 ? SceneFraction(4)
                : new Vector2(MathF.Ceiling(_tempResolutions[k - 1].X / 2), MathF.Ceiling(_tempResolutions[k - 1].Y / 2));
            _tempResolutions[k] = size;
            _tempViewports[k] = Stage.ViewportOf(size);
            Acquire(commandBuffer, _tempHTargets[k], size);
            Acquire(commandBuffer, _tempVTargets[k], size);
        }
    }

    public void Discard(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        // Covers the full limit, not the iteration count, to match what Initialize acquired.
        for (var k = 0; k < IterationLimit; k++)
        {
            commandBuffer.ReleaseTemporaryRT(_tempHTargets[k]);
            commandBuffer.ReleaseTemporaryRT(_tempVTargets[k]);
        }
    }
}
