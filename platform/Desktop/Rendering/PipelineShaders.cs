using Microsoft.Xna.Framework.Graphics;
using Playhost.Desktop.Graphics;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// Our GLSL for the built-in shaders, per shader and pass. Colour work is linear: textures and vertex colours are
/// linearised, and a draw straight into a camera's own target encodes back to sRGB (playhost_EncodeSrgb).
/// </summary>
internal static class PipelineShaders
{
    private const string Common = """
        vec3 playhost_ToLinear(vec3 c) { return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(0.04045, c)); }
        vec3 playhost_ToGamma(vec3 c) { c = max(c, 0.0); return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c)); }
        vec4 playhost_Output(vec4 c) { return playhost_EncodeSrgb > 0.5 ? vec4(playhost_ToGamma(c.rgb), c.a) : c; }

        """;

    private static readonly AttributeDefinition[] MeshAttributes =
    [
        new("in_position", VertexElementUsage.Position), new("in_normal", VertexElementUsage.Normal),
        new("in_uv", VertexElementUsage.TextureCoordinate), new("in_color", VertexElementUsage.Color),
    ];

    private static readonly UniformDefinition[] ObjectUniforms =
    [
        new("playhost_ObjectToWorld", UniformKind.Matrix), new("playhost_MatrixVP", UniformKind.Matrix), new("playhost_EncodeSrgb", UniformKind.Float),
        new("_BaseColor", UniformKind.Vector),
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
            v_color = vec4(playhost_ToLinear(in_color.rgb), in_color.a);
            gl_Position = playhost_MatrixVP * world;
            // The device's flip for render targets, as its own shaders do.
            gl_Position.y = gl_Position.y * posFixup.y;
            gl_Position.xy += posFixup.zw * gl_Position.ww;
        }
        """;

    public static readonly ProgramDefinition LitForward = new(
        "Lit.Forward",
        Common + MeshVertex,
        Common + """
        varying vec3 v_world;
        varying vec3 v_normal;
        varying vec4 v_color;
        void main()
        {
            vec3 n = normalize(v_normal);
            vec3 albedo = playhost_ToLinear(_BaseColor.rgb) * v_color.rgb;
            vec3 light = _GlossyEnvironmentColor.rgb + _MainLightColor.rgb * max(dot(n, _MainLightPosition.xyz), 0.0);
        #ifdef _ADDITIONAL_LIGHTS
            int count = int(_AdditionalLightsCount.x);
            for (int i = 0; i < 8; i++)
            {
                if (i >= count) break;
                vec3 toLight = _AdditionalLightsPosition(i).xyz - v_world;
                float d2 = max(dot(toLight, toLight), 1e-4);
                vec3 l = toLight * inversesqrt(d2);
                vec4 att = _AdditionalLightsAttenuation(i);
                float fade = clamp((1.0 - d2 * att.x) * att.y, 0.0, 1.0);
                float range = clamp(d2 * att.x, 0.0, 1.0);
                float falloff = fade * fade * (1.0 - range);
                float cone = clamp(dot(_AdditionalLightsSpotDir(i).xyz, l) * att.z + att.w, 0.0, 1.0);
                light += _AdditionalLightsColor(i).rgb * max(dot(n, l), 0.0) * falloff * cone * cone;
            }
        #endif
            PLAYHOST_TARGET(0) = playhost_Output(vec4(albedo * light, _BaseColor.a * v_color.a));
        }
        """,
        [
            .. ObjectUniforms, new("_MainLightPosition", UniformKind.Vector), new("_MainLightColor", UniformKind.Vector),
            new("_GlossyEnvironmentColor", UniformKind.Vector), new("_AdditionalLightsCount", UniformKind.Vector),
            new("_AdditionalLightsPosition", UniformKind.VectorArray, 8), new("_AdditionalLightsColor", UniformKind.VectorArray, 8),
            new("_AdditionalLightsAttenuation", UniformKind.VectorArray, 8), new("_AdditionalLightsSpotDir", UniformKind.VectorArray, 8),
        ],
        [],
        MeshAttributes);

    public static readonly ProgramDefinition Unlit = new(
        "Unlit",
        Common + MeshVertex,
        Common + """
        varying vec3 v_world;
        varying vec3 v_normal;
        varying vec4 v_color;
        void main()
        {
            PLAYHOST_TARGET(0) = playhost_Output(vec4(playhost_ToLinear(_BaseColor.rgb) * v_color.rgb, _BaseColor.a * v_color.a));
        }
        """,
        ObjectUniforms,
        [],
        MeshAttributes);

    private const string FullScreenVertex = """
        uniform vec4 posFixup;
        attribute vec4 in_position;
        varying vec2 v_uv;
        void main()
        {
            // Vertex i of one triangle over the screen: (-1,-1), (3,-1), (-1,3).
            float i = in_position.x;
            vec2 p = vec2(i == 1.0 ? 3.0 : -1.0, i == 2.0 ? 3.0 : -1.0);
            v_uv = p * 0.5 + 0.5;
            gl_Position = vec4(p.x, p.y * posFixup.y, 0.0, 1.0);
        }
        """;

    private static readonly AttributeDefinition[] FullScreenAttributes = [new("in_position", VertexElementUsage.Position)];

    public static readonly ProgramDefinition ColorBlit = new(
        "Blit.Color",
        Common + FullScreenVertex,
        Common + """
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
        }
        """,
        [new("_ScaleBias", UniformKind.Vector), new("playhost_EncodeSrgb", UniformKind.Float)],
        ["_MainTex"],
        FullScreenAttributes);

    public static readonly ProgramDefinition GradientSkybox = new(
        "Skybox.Gradient",
        Common + FullScreenVertex,
        Common + """
        varying vec2 v_uv;
        void main()
        {
            vec4 far = playhost_MatrixInvVP * vec4(v_uv * 2.0 - 1.0, 1.0, 1.0);
            vec3 direction = normalize(far.xyz / far.w - _WorldSpaceCameraPos.xyz);
            float up = direction.y;
            vec3 sky = mix(playhost_ToLinear(_HorizonColor.rgb), playhost_ToLinear(_SkyColor.rgb), clamp(up, 0.0, 1.0));
            vec3 ground = mix(playhost_ToLinear(_HorizonColor.rgb), playhost_ToLinear(_GroundColor.rgb), clamp(-up * 4.0, 0.0, 1.0));
            PLAYHOST_TARGET(0) = playhost_Output(vec4(up >= 0.0 ? sky : ground, 1.0));
        }
        """,
        [
            new("playhost_MatrixInvVP", UniformKind.Matrix), new("_WorldSpaceCameraPos", UniformKind.Vector), new("_SkyColor", UniformKind.Vector),
            new("_HorizonColor", UniformKind.Vector), new("_GroundColor", UniformKind.Vector), new("playhost_EncodeSrgb", UniformKind.Float),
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

    /// <summary>Our program of a built-in shader's pass, or null for a pass the desktop host does not draw.</summary>
    public static ProgramDefinition? For(string shader, int pass) => (shader, pass) switch
    {
        (BuiltInShaderDefinitions.Lit, 0) => LitForward,
        (BuiltInShaderDefinitions.Unlit, 0) => Unlit,
        (BuiltInShaderDefinitions.Blit, 0) => ColorBlit,
        (BuiltInShaderDefinitions.GradientSkybox, 0) => GradientSkybox,
        _ => null,
    };
}
