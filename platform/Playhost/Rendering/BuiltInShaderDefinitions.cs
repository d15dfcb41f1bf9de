namespace Playhost;

/// <summary>
/// The shaders every host knows, by name and pass: the lit forward and deferred shader (with its depth, shadow-caster
/// and stencil-mask passes), unlit and sprite shaders, the final copy, the deferred light volumes, a gradient skybox,
/// the post-processing passes, the silhouette, the user-interface effects and the gradient sprite. Registered on first
/// use of the registry.
/// </summary>
public static class BuiltInShaderDefinitions
{
    public const string Lit = "Playhost/Lit";
    public const string Unlit = "Playhost/Unlit";
    public const string Sprite = "Playhost/Sprite";
    public const string Blit = "Playhost/Blit";
    public const string DeferredLights = "Playhost/DeferredLights";
    public const string GradientSkybox = "Playhost/Skybox/Gradient";
    public const string PostFX = "Playhost/PostFX";
    public const string Silhouette = "Playhost/Silhouette";
    public const string UiEffects = "Corvane/Ui/Effects";
    public const string GradientSprite = "Playhost/Sprite/Gradient";

    public const string ForwardPass = "KaldenForward";
    public const string GBufferPass = "KaldenGBuffer";
    public const string DepthOnlyPass = "DepthOnly";
    public const string UnlitPass = "SRPDefaultUnlit";
    public const string ShadowCasterPass = "ShadowCaster";
    public const string StencilMaskPass = "StencilMask";

    /// <summary>A lit material samples "_ReflectionTex", the mirror camera's picture, at its mirrored screen position.</summary>
    public const string ReflectionKeyword = "_REFLECTION_PLANE";

    /// <summary>A lit material dissolves by "_DissolveAmount" (0 whole, 1 gone), with an edge of "_DissolveEdgeColor".</summary>
    public const string DissolveKeyword = "_DISSOLVE";

    /// <summary>Shadow, soft-shadow and look keywords of the lit passes, after the lighting ones.</summary>
    private static readonly string[] ShadowKeywords =
    [
        "_MAIN_LIGHT_SHADOWS", "_MAIN_LIGHT_SHADOWS_CASCADE", "_SHADOWS_SOFT", "_SHADOWS_SOFT_LOW", "_SHADOWS_SOFT_MEDIUM", "_SHADOWS_SOFT_HIGH",
    ];

    /// <summary>The keywords of the post-processing pass that makes the final image.</summary>
    public static readonly string[] PostFXKeywords =
    [
        "QOR_TONEMAPPING_NONE", "QOR_TONEMAPPING_ACES", "QOR_TONEMAPPING_UCHIMURA", "QOR_TONEMAPPING_REINHARD",
        "QOR_COLOR_GRADING_NONE", "QOR_COLOR_GRADING_2D", "QOR_COLOR_GRADING_CUBE", "QOR_VIGNETTE", "QOR_BLOOM", "QOR_FXAA",
    ];

    private static readonly PassState Additive = new()
    {
        SrcBlend = (float)BlendMode.One,
        DstBlend = (float)BlendMode.One,
        ZWrite = 0,
        ZTest = (float)CompareFunction.Always,
        Cull = (float)CullMode.Front,
    };

    private static readonly PassState Overlay = new() { ZWrite = 0, ZTest = (float)CompareFunction.Always, Cull = (float)CullMode.Off };

    public static IReadOnlyList<ShaderDefinition> All { get; } =
    [
        new(Lit,
        [
            new ShaderPass(ForwardPass, PassState.FromMaterial,
                ["_ADDITIONAL_LIGHTS", "EVALUATE_SH_VERTEX", "EVALUATE_SH_MIXED", .. ShadowKeywords, "_ADDITIONAL_LIGHT_SHADOWS", ReflectionKeyword, DissolveKeyword]),
            new ShaderPass(GBufferPass, PassState.FromMaterial, ["EVALUATE_SH_VERTEX", "EVALUATE_SH_MIXED", .. ShadowKeywords, DissolveKeyword]),
            new ShaderPass(DepthOnlyPass, new PassState()),
            // Casters draw both faces: the point-light faces turn their winding over.
            new ShaderPass(ShadowCasterPass, new PassState { Cull = (float)CullMode.Off }, DissolveKeyword),
            // Where the renderer is hidden behind nearer geometry, its stencil key goes into the stencil buffer.
            new ShaderPass(StencilMaskPass, new PassState
            {
                ZWrite = 0,
                ZTest = (float)CompareFunction.Greater,
                ColorWrite = false,
                StencilComp = new((float)CompareFunction.Always, "_StencilComp"),
                StencilRef = new(0, "_StencilKey"),
                StencilPass = (float)StencilOp.Replace,
            }),
        ])
        {
            Defaults = new Dictionary<string, Vector4>
            {
                ["_BaseColor"] = new(1, 1, 1, 1), ["_Smoothness"] = new(0.5f, 0, 0, 0), ["_HitFlash"] = Vector4.Zero, ["_HitFlashColor"] = new(1, 1, 1, 1),
                ["_DissolveAmount"] = Vector4.Zero, ["_DissolveEdgeColor"] = new(1, 0.55f, 0.15f, 1), ["_StencilComp"] = new((float)CompareFunction.Always, 0, 0, 0),
            },
        },
        new(Unlit, [new ShaderPass(UnlitPass, PassState.FromMaterial)])
        {
            Defaults = new Dictionary<string, Vector4> { ["_BaseColor"] = new(1, 1, 1, 1) },
        },
        new(Sprite,
        [
            new ShaderPass(UnlitPass, new PassState
            {
                SrcBlend = (float)BlendMode.One, DstBlend = (float)BlendMode.OneMinusSrcAlpha, ZWrite = 0, Cull = (float)CullMode.Off,
            }),
        ], 3000),
        new(Blit, [new ShaderPass("ColorBlit", Overlay, "_LINEAR_TO_SRGB_CONVERSION"), new ShaderPass("DepthBlit", Overlay with { ZWrite = 1, ColorWrite = false })]),
        new(DeferredLights,
        [
            new ShaderPass("Ambient", Overlay),
            new ShaderPass("AddLight", Additive),
            new ShaderPass("Mask", Additive with { ColorWrite = false }),
        ]),
        new(GradientSkybox, [new ShaderPass("Skybox", new PassState { ZWrite = 0, Cull = (float)CullMode.Off })], 1000)
        {
            Defaults = new Dictionary<string, Vector4>
            {
                ["_SkyColor"] = new(0.35f, 0.55f, 0.85f, 1), ["_HorizonColor"] = new(0.8f, 0.85f, 0.9f, 1), ["_GroundColor"] = new(0.3f, 0.28f, 0.25f, 1),
            },
        },
        new(PostFX,
        [
            new ShaderPass("FinalProcessing", PostFXKeywords, Overlay), new ShaderPass("BloomPrefilter", Overlay),
            new ShaderPass("FastBloomDownsample", Overlay), new ShaderPass("FastBloomUpsample", Overlay),
            new ShaderPass("GaussianBloomHorizontal", Overlay), new ShaderPass("GaussianBloomVertical", Overlay),
            new ShaderPass("GaussianBloomUpsample", Overlay),
        ]),
        // Drawn where the stencil holds the unit's key, whatever stands in front.
        new(Silhouette,
        [
            new ShaderPass(ForwardPass, new PassState
            {
                SrcBlend = (float)BlendMode.SrcAlpha,
                DstBlend = (float)BlendMode.OneMinusSrcAlpha,
                ZWrite = 0,
                ZTest = (float)CompareFunction.Always,
                StencilComp = (float)CompareFunction.Equal,
                StencilRef = new(0, "_StencilKey"),
            }),
        ], 3000)
        {
            Defaults = new Dictionary<string, Vector4> { ["_Color"] = new(1, 1, 1, 0.7f) },
        },
        new(UiEffects, [new ShaderPass("Default", Overlay, "TEXTURE_SHEET_ANIMATION")], 3000)
        {
            Defaults = new Dictionary<string, Vector4>
            {
                ["_Color"] = new(1, 1, 1, 1), ["_StencilComp"] = new((float)CompareFunction.Always, 0, 0, 0), ["_Stencil"] = Vector4.Zero,
                ["_StencilOp"] = Vector4.Zero, ["_StencilWriteMask"] = new(255, 0, 0, 0), ["_StencilReadMask"] = new(255, 0, 0, 0),
                ["_ColorMask"] = new(15, 0, 0, 0), ["_AnimationParams"] = new(1, 1, 1, 1), ["_AnimationFps"] = new(30, 0, 0, 0),
            },
        },
        new(GradientSprite, [new ShaderPass(UnlitPass, Overlay)], 3000)
        {
            Defaults = new Dictionary<string, Vector4> { ["_Rotation"] = Vector4.Zero, ["_SpriteBounds"] = new(-0.5f, 1, 1, 1) },
        },
    ];
}
