/*
 * A fixed table of shader definitions, each joining a name to its passes, their render states and,
 * for some, default property values. Two private states are shared by the copy and light passes,
 * which vary them through copies made with "with". Static initializers run in the order written,
 * so both states must stay above the list that reads them.
 */
namespace Playhost;

/// <summary>
/// The shaders every host knows, by name and pass: the lit forward and deferred shader, unlit and sprite shaders,
/// the final copy, the deferred light volumes and a gradient skybox. Registered on first use of the registry.
/// </summary>
public static class BuiltInShaderDefinitions
{
    public const string Lit = "Playhost/Lit";
    public const string Unlit = "Playhost/Unlit";
    public const string Sprite = "Playhost/Sprite";
    public const string Blit = "Playhost/Blit";
    public const string DeferredLights = "Playhost/DeferredLights";
    public const string GradientSkybox = "Playhost/Skybox/Gradient";

    /// <summary>
    /// Unlit and Sprite both use UnlitPass, so changing that name changes both shaders.
    /// </summary>
    public const string ForwardPass = "KaldenForward";
    public const string GBufferPass = "KaldenGBuffer";
    public const string DepthOnlyPass = "DepthOnly";
    public const string UnlitPass = "SRPDefaultUnlit";

    /// <summary>
    /// Adds each light to what the target already holds: 0.2 plus 0.3 gives 0.5. Culling front
    /// faces and ignoring depth keeps a light volume drawn when the camera is inside it, where its
    /// front faces would be out of view.
    /// </summary>
    private static readonly PassState Additive = new()
    {
        SrcBlend = (float)BlendMode.One,
        DstBlend = (float)BlendMode.One,
        ZWrite = 0,
        ZTest = (float)CompareFunction.Always,
        Cull = (float)CullMode.Front,
    };

    /// <summary>
    /// For passes that cover the target whatever its depth or the winding of the triangles.
    /// DepthBlit turns depth writing back on and colour off.
    /// </summary>
    private static readonly PassState Overlay = new() { ZWrite = 0, ZTest = (float)CompareFunction.Always, Cull = (float)CullMode.Off };

    /// <summary>
    /// Sprite's blend adds the source colour unscaled, so it expects colour already multiplied by
    /// alpha: white at half alpha comes in as 0.5, not 1.
    /// </summary>
    public static IReadOnlyList<ShaderDefinition> All { get; } =
    [
        new(Lit,
        [
            new ShaderPass(ForwardPass, PassState.FromMaterial, "_ADDITIONAL_LIGHTS", "EVALUATE_SH_VERTEX", "EVALUATE_SH_MIXED"),
            new ShaderPass(GBufferPass, PassState.FromMaterial, "EVALUATE_SH_VERTEX", "EVALUATE_SH_MIXED"),
            new ShaderPass(DepthOnlyPass, new PassState()),
        ])
        {
            // A single number such as the smoothness sits in the vector's first component, with
            // the rest zero.
            Defaults = new Dictionary<string, Vector4> { ["_BaseColor"] = new(1, 1, 1, 1), ["_Smoothness"] = new(0.5f, 0, 0, 0) },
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
    ];
}
