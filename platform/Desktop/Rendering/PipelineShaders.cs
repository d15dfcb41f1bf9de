using Microsoft.Xna.Framework.Graphics;
using Playhost.Desktop.Graphics;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// Our GLSL for the built-in shaders, per shader and pass. Colour work is linear: textures and vertex colours are
/// linearised, and a draw straight into a camera's own target encodes back to sRGB (playhost_EncodeSrgb). The lit
/// forward pass lights a renderer by the main light, the ambient term and its own nearest additional lights
/// (playhost_LightData.y of them, their entries gathered per draw, so the loop reads them in order); the G-buffer pass writes albedo, normal, depth
/// and the main and ambient light, and the light volumes add one light each from those.
/// </summary>
internal static partial class PipelineShaders
{
    /// <summary>The additional-light arrays as the pipeline uploads them.</summary>
    public const int LightsLimit = 32;

    /// <summary>The lights of one renderer.</summary>
    public const int RendererLights = 8;

    /// <summary>The keyword under which the colour copy encodes linear colour as sRGB.</summary>
    public const string LinearToSrgb = "_LINEAR_TO_SRGB_CONVERSION";

    private const string Color = """
        vec3 playhost_ToLinear(vec3 c) { return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(0.04045, c)); }
        vec3 playhost_ToGamma(vec3 c) { c = max(c, 0.0); return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c)); }

        """;

    private const string Output = Color + """
        vec4 playhost_Output(vec4 c) { return playhost_EncodeSrgb > 0.5 ? vec4(playhost_ToGamma(c.rgb), c.a) : c; }

        """;

    private const string MainLighting = """
        vec3 playhost_MainLight(vec3 n)
        {
            return _GlossyEnvironmentColor.rgb + _MainLightColor.rgb * max(dot(n, _MainLightPosition.xyz), 0.0);
        }

        """;

    // Range fade from 0.8 of the range to nothing at it, and the spot cone, as the attenuation factors describe them.
    private const string AdditionalLighting = """
        vec3 playhost_AdditionalLight(vec4 position, vec4 color, vec4 att, vec4 spotDirection, vec3 world, vec3 n)
        {
            vec3 toLight = position.xyz - world;
            float d2 = max(dot(toLight, toLight), 1e-4);
            vec3 l = toLight * inversesqrt(d2);
            float range = d2 * att.x;
            float fade = clamp((1.0 - range) * att.y, 0.0, 1.0);
            float cone = clamp(dot(spotDirection.xyz, l) * att.z + att.w, 0.0, 1.0);
            return color.rgb * max(dot(n, l), 0.0) * fade * fade * (1.0 - min(range, 1.0)) * cone * cone;
        }

        """;

    private static readonly AttributeDefinition[] MeshAttributes =
    [
        new("in_position", VertexElementUsage.Position), new("in_normal", VertexElementUsage.Normal),
        new("in_uv", VertexElementUsage.TextureCoordinate), new("in_color", VertexElementUsage.Color),
    ];

    private static readonly UniformDefinition[] ObjectUniforms =
    [
        new(BuiltIns.ObjectToWorld, UniformKind.Matrix), new(BuiltIns.MatrixVP, UniformKind.Matrix), new(BuiltIns.EncodeSrgb, UniformKind.Float),
        new("_BaseColor", UniformKind.Vector),
    ];

    private static readonly UniformDefinition[] MainLightUniforms =
    [
        new("_MainLightPosition", UniformKind.Vector), new("_MainLightColor", UniformKind.Vector), new("_GlossyEnvironmentColor", UniformKind.Vector),
    ];

    private static readonly UniformDefinition[] AdditionalLightUniforms =
    [
        new("_AdditionalLightsPosition", UniformKind.VectorArray, LightsLimit), new("_AdditionalLightsColor", UniformKind.VectorArray, LightsLimit),
        new("_AdditionalLightsAttenuation", UniformKind.VectorArray, LightsLimit), new("_AdditionalLightsSpotDir", UniformKind.VectorArray, LightsLimit),
    ];

    private static readonly UniformDefinition[] RendererLightUniforms =
    [
        new(BuiltIns.LightData, UniformKind.Vector), new(BuiltIns.LightsPosition, UniformKind.VectorArray, RendererLights),
        new(BuiltIns.LightsColor, UniformKind.VectorArray, RendererLights), new(BuiltIns.LightsAttenuation, UniformKind.VectorArray, RendererLights),
        new(BuiltIns.LightsSpotDir, UniformKind.VectorArray, RendererLights),
    ];

    private const string MeshVertex = """
        uniform vec4 posFixup;
        attribute vec4 in_position;
        attribute vec3 in_normal;
        attribute vec2 in_uv;
        attribute vec4 in_color;
        varying vec3 v_world;
        varying vec3 v_normal;
        varying vec4 v_color;
        void main()
        {
            vec4 world = playhost_ObjectToWorld * vec4(in_position.xyz, 1.0);
            v_world = world.xyz;
            v_normal = mat3(playhost_ObjectToWorld) * in_normal;
            // The material's colour is the same for every fragment: linearised here, once per vertex.
            v_color = vec4(playhost_ToLinear(in_color.rgb) * playhost_ToLinear(_BaseColor.rgb), in_color.a * _BaseColor.a);
            gl_Position = playhost_MatrixVP * world;
            // The device's flip for render targets, as its own shaders do.
            gl_Position.y = gl_Position.y * posFixup.y;
            gl_Position.xy += posFixup.zw * gl_Position.ww;
        }
        """;

    private const string MeshVaryings = """
        varying vec3 v_world;
        varying vec3 v_normal;
        varying vec4 v_color;

        """;

    /// <summary>
    /// One light volume: the G-buffer under each covered pixel, its world position rebuilt from the depth through the
    /// inverse view-projection, lit by light "_lightIndex". Pixels without geometry are left alone.
    /// </summary>
    public static readonly ProgramDefinition DeferredLight = new(
        "Deferred.Light",
        Color + MeshVertex,
        Output + AdditionalLighting + MeshVaryings + """
        uniform vec4 posFixup;
        void main()
        {
            vec2 uv = gl_FragCoord.xy * _ScreenParams.zw;
            vec4 albedo = texture2D(playhost_SubpassInput0, uv);
            if (albedo.a < 0.5) discard;
            vec3 n = normalize(texture2D(playhost_SubpassInput1, uv).xyz * 2.0 - 1.0);
            float depth = texture2D(playhost_SubpassInput2, uv).r;
            vec2 ndc = (gl_FragCoord.xy - playhost_Viewport.xy) / playhost_Viewport.zw * 2.0 - 1.0;
            vec4 world = playhost_MatrixInvVP * vec4(ndc.x, ndc.y * posFixup.y, depth * 2.0 - 1.0, 1.0);
            int i = int(_lightIndex + 0.5);
            vec3 light = playhost_AdditionalLight(_AdditionalLightsPosition(i), _AdditionalLightsColor(i), _AdditionalLightsAttenuation(i),
                _AdditionalLightsSpotDir(i), world.xyz / world.w, n);
            PLAYHOST_TARGET(0) = vec4(playhost_ToLinear(albedo.rgb) * light, 0.0);
            PLAYHOST_WRITE_DEPTH;
        }
        """,
        [
            .. ObjectUniforms, .. AdditionalLightUniforms, new("_lightIndex", UniformKind.Float),
            new("_ScreenParams", UniformKind.Vector), new("playhost_MatrixInvVP", UniformKind.Matrix), new(BuiltIns.Viewport, UniformKind.Vector),
        ],
        [SubpassInput(0), SubpassInput(1), SubpassInput(2)],
        MeshAttributes);

    public static readonly ProgramDefinition Unlit = new(
        "Unlit",
        Color + MeshVertex,
        Output + MeshVaryings + """
        void main()
        {
            PLAYHOST_TARGET(0) = playhost_Output(v_color);
            PLAYHOST_WRITE_DEPTH;
        }
        """,
        ObjectUniforms,
        [],
        MeshAttributes);

    // Vertex i of one triangle over the screen: (-1,-1), (3,-1), (-1,3), on the far plane so a skybox stays behind.
    private const string FullScreenVertex = """
        uniform vec4 posFixup;
        attribute vec4 in_position;
        varying vec2 v_uv;
        void main()
        {
            float i = in_position.x;
            vec2 p = vec2(i == 1.0 ? 3.0 : -1.0, i == 2.0 ? 3.0 : -1.0);
            v_uv = p * 0.5 + 0.5;
            gl_Position = vec4(p.x, p.y * posFixup.y, 1.0, 1.0);
        }
        """;

    private static readonly AttributeDefinition[] FullScreenAttributes = [new("in_position", VertexElementUsage.Position)];

    public static readonly ProgramDefinition ColorBlit = new(
        "Blit.Color",
        Color + FullScreenVertex,
        Output + """
        varying vec2 v_uv;
        void main()
        {
            // Targets hold their top row first: the source is read flipped.
            vec2 uv = v_uv * _ScaleBias.xy + _ScaleBias.zw;
            vec4 c = texture2D(_MainTex, vec2(uv.x, 1.0 - uv.y));
        #ifdef _LINEAR_TO_SRGB_CONVERSION
            c.rgb = playhost_ToGamma(c.rgb);
        #endif
            PLAYHOST_TARGET(0) = c;
            PLAYHOST_WRITE_DEPTH;
        }
        """,
        [new("_ScaleBias", UniformKind.Vector), new(BuiltIns.EncodeSrgb, UniformKind.Float)],
        ["_MainTex"],
        FullScreenAttributes);

    /// <summary>The scene depth kept in a float texture, written back as the fragment depth of the camera's target.</summary>
    public static readonly ProgramDefinition DepthBlit = new(
        "Blit.Depth",
        Color + FullScreenVertex,
        Output + """
        varying vec2 v_uv;
        void main()
        {
            vec2 uv = v_uv * _ScaleBias.xy + _ScaleBias.zw;
            gl_FragDepth = texture2D(_MainTex, vec2(uv.x, 1.0 - uv.y)).r;
            PLAYHOST_TARGET(0) = vec4(0.0);
        }
        """,
        [new("_ScaleBias", UniformKind.Vector), new(BuiltIns.EncodeSrgb, UniformKind.Float)],
        ["_MainTex"],
        FullScreenAttributes);

    public static readonly ProgramDefinition GradientSkybox = new(
        "Skybox.Gradient",
        Color + FullScreenVertex,
        Output + """
        varying vec2 v_uv;
        void main()
        {
            vec4 far = playhost_MatrixInvVP * vec4(v_uv * 2.0 - 1.0, 1.0, 1.0);
            vec3 direction = normalize(far.xyz / far.w - _WorldSpaceCameraPos.xyz);
            float up = direction.y;
            vec3 sky = mix(playhost_ToLinear(_HorizonColor.rgb), playhost_ToLinear(_SkyColor.rgb), clamp(up, 0.0, 1.0));
            vec3 ground = mix(playhost_ToLinear(_HorizonColor.rgb), playhost_ToLinear(_GroundColor.rgb), clamp(-up * 4.0, 0.0, 1.0));
            PLAYHOST_TARGET(0) = playhost_Output(vec4(up >= 0.0 ? sky : ground, 1.0));
            PLAYHOST_WRITE_DEPTH;
        }
        """,
        [
            new("playhost_MatrixInvVP", UniformKind.Matrix), new("_WorldSpaceCameraPos", UniformKind.Vector), new("_SkyColor", UniformKind.Vector),
            new("_HorizonColor", UniformKind.Vector), new("_GroundColor", UniformKind.Vector), new(BuiltIns.EncodeSrgb, UniformKind.Float),
        ],
        [],
        FullScreenAttributes);

    /// <summary>A sprite-batch pixel shader that linearises sprite colours for a linear scene target.</summary>
    public static readonly EffectDefinition LinearSprite = new(
        "Sprite.Linear",
        """
        vec3 toLinear(vec3 c) { return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(0.04045, c)); }
        void main()
        {
            vec4 c = texture2D(Source, vTexCoord0.xy) * vFrontColor;
            vec3 straight = c.a > 0.0 ? c.rgb / c.a : vec3(0.0);
            gl_FragColor = vec4(toLinear(straight) * c.a, c.a);
        }
        """,
        [],
        ["Source"]);

    /// <summary>The sampler of a sub-pass's input attachment k.</summary>
    public static string SubpassInput(int k) => k switch
    {
        0 => "playhost_SubpassInput0",
        1 => "playhost_SubpassInput1",
        2 => "playhost_SubpassInput2",
        _ => "playhost_SubpassInput" + k,
    };

    /// <summary>
    /// Our program of a built-in shader's pass, or null for a pass this host does not draw (the light volumes' mask
    /// pass writes neither colour nor depth here, where no stencil buffer is kept).
    /// </summary>
    public static ProgramDefinition? For(string shader, int pass) => (shader, pass) switch
    {
        (BuiltInShaderDefinitions.Lit, 0) => LitForward,
        (BuiltInShaderDefinitions.Lit, 1) => LitGBuffer,
        (BuiltInShaderDefinitions.Lit, 2) => DepthOnly,
        (BuiltInShaderDefinitions.Lit, 3) => ShadowCaster,
        (BuiltInShaderDefinitions.Lit, 4) => StencilMask,
        (BuiltInShaderDefinitions.Silhouette, 0) => Silhouette,
        (BuiltInShaderDefinitions.PostFX, _) => PostFXPass(pass),
        (BuiltInShaderDefinitions.Unlit, 0) => Unlit,
        (BuiltInShaderDefinitions.Blit, 0) => ColorBlit,
        (BuiltInShaderDefinitions.Blit, 1) => DepthBlit,
        (BuiltInShaderDefinitions.DeferredLights, 1) => DeferredLight,
        (BuiltInShaderDefinitions.GradientSkybox, 0) => GradientSkybox,
        _ => null,
    };

    /// <summary>Uniforms the host sets per draw rather than from the material's or the global values.</summary>
    public static class BuiltIns
    {
        public const string ObjectToWorld = "playhost_ObjectToWorld";
        public const string MatrixVP = "playhost_MatrixVP";
        public const string EncodeSrgb = "playhost_EncodeSrgb";

        /// <summary>Of a renderer: (0, its light count, 1, 0); other draws read the global value.</summary>
        public const string LightData = "playhost_LightData";

        /// <summary>Of a renderer: its own lights' entries of the additional-light arrays, nearest first.</summary>
        public const string LightsPosition = "playhost_LightsPosition";

        public const string LightsColor = "playhost_LightsColor";

        public const string LightsAttenuation = "playhost_LightsAttenuation";

        public const string LightsSpotDir = "playhost_LightsSpotDir";

        /// <summary>The bound viewport in the device's window coordinates (x, y, width, height).</summary>
        public const string Viewport = "playhost_Viewport";

        /// <summary>Of a renderer: its lights' entries of "_AdditionalShadowParams", (0, 0, 0, −1) for a light without a shadow.</summary>
        public const string LightsShadow = "playhost_LightsShadow";
    }
}
