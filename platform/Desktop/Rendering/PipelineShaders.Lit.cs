using Playhost.Desktop.Graphics;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// The lit passes with shadows and looks, the depth, shadow-caster and stencil-mask passes, and the silhouette.
/// </summary>
/// <remarks>
/// A shadow map keeps 1 − the nearest caster's depth in a float texture, so the cleared strip (0) means no caster.
/// The main light picks its cascade by the split spheres (the no-op matrix past the last one reads as lit); a point or
/// spot light finds its shadow entry in playhost_LightsShadow, gathered per renderer by the host, and a point light
/// picks its face by the major axis from the light. Hard shadows take one tap, "_SHADOWS_SOFT" the four offset taps,
/// the low, medium and high keywords a 3×3, 5×5 or 7×7 kernel of texels. The receiver keeps a small slope-scaled bias.
/// Defined lazily: the shared pieces are fields of the other part of this class.
/// </remarks>
internal static partial class PipelineShaders
{
    private static ProgramDefinition? _litForward;
    private static ProgramDefinition? _litGBuffer;
    private static ProgramDefinition? _depthOnly;
    private static ProgramDefinition? _shadowCaster;
    private static ProgramDefinition? _stencilMask;
    private static ProgramDefinition? _silhouette;

    private const string ShadowSampling = """
        float playhost_ShadowTap(sampler2D map, vec2 uv, float z)
        {
            // Strips hold their top row first; the stored value is 1 - the nearest caster's depth.
            float stored = texture2D(map, vec2(uv.x, 1.0 - uv.y)).r;
            return z <= 1.0 - stored ? 1.0 : 0.0;
        }

        float playhost_ShadowFilter(sampler2D map, vec3 c, vec4 size, vec4 o0, vec4 o1, vec4 o2, vec4 o3)
        {
        #if defined(_SHADOWS_SOFT_LOW) || defined(_SHADOWS_SOFT_MEDIUM) || defined(_SHADOWS_SOFT_HIGH)
        #if defined(_SHADOWS_SOFT_HIGH)
            const int R = 3;
        #elif defined(_SHADOWS_SOFT_MEDIUM)
            const int R = 2;
        #else
            const int R = 1;
        #endif
            float sum = 0.0;
            for (int i = -R; i <= R; i++)
            {
                for (int j = -R; j <= R; j++)
                {
                    sum += playhost_ShadowTap(map, c.xy + vec2(float(i), float(j)) * size.xy, c.z);
                }
            }

            return sum / float((2 * R + 1) * (2 * R + 1));
        #elif defined(_SHADOWS_SOFT)
            return 0.25 * (playhost_ShadowTap(map, c.xy + o0.xy, c.z) + playhost_ShadowTap(map, c.xy + o1.xy, c.z)
                + playhost_ShadowTap(map, c.xy + o2.xy, c.z) + playhost_ShadowTap(map, c.xy + o3.xy, c.z));
        #else
            return playhost_ShadowTap(map, c.xy, c.z);
        #endif
        }

        float playhost_ShadowBias(vec3 n, vec3 l, float scale)
        {
            float ndl = clamp(dot(n, l), 0.05, 1.0);
            return scale * min(1.0 + sqrt(1.0 - ndl * ndl) / ndl, 8.0);
        }

        float playhost_ShadowFade(vec3 world, vec2 fade)
        {
            vec3 d = world - _WorldSpaceCameraPos.xyz;
            return clamp(dot(d, d) * fade.x + fade.y, 0.0, 1.0);
        }

        """;

    private const string MainShadow = """
        float playhost_MainShadow(vec3 world, vec3 n)
        {
        #if defined(_MAIN_LIGHT_SHADOWS) || defined(_MAIN_LIGHT_SHADOWS_CASCADE)
            int cascade = 0;
        #ifdef _MAIN_LIGHT_SHADOWS_CASCADE
            vec3 d0 = world - _CascadeShadowSplitSpheres0.xyz;
            vec3 d1 = world - _CascadeShadowSplitSpheres1.xyz;
            vec3 d2 = world - _CascadeShadowSplitSpheres2.xyz;
            vec3 d3 = world - _CascadeShadowSplitSpheres3.xyz;
            vec4 inside = vec4(lessThan(vec4(dot(d0, d0), dot(d1, d1), dot(d2, d2), dot(d3, d3)), _CascadeShadowSplitSphereRadii));
            // The first sphere that holds the point; none picks the no-op entry 4.
            inside.yzw = clamp(inside.yzw - inside.xyz, 0.0, 1.0);
            cascade = int(4.0 - dot(inside, vec4(4.0, 3.0, 2.0, 1.0)) + 0.5);
        #endif
            vec4 c = _MainLightWorldToShadow(cascade) * vec4(world, 1.0);
            float bias = playhost_ShadowBias(n, _MainLightPosition.xyz, 0.0008);
            float visible = playhost_ShadowFilter(_MainLightShadowmapTexture, vec3(c.xy, c.z - bias), _MainLightShadowmapSize,
                _MainLightShadowOffset0, _MainLightShadowOffset1, _MainLightShadowOffset2, _MainLightShadowOffset3);
            float shadowed = 1.0 - _MainLightShadowParams.x * (1.0 - visible);
            return mix(shadowed, 1.0, playhost_ShadowFade(world, _MainLightShadowParams.zw));
        #else
            return 1.0;
        #endif
        }

        """;

    private const string AdditionalShadow = """
        float playhost_AdditionalShadow(vec4 entry, vec4 lightPosition, vec3 world, vec3 n)
        {
        #ifdef _ADDITIONAL_LIGHT_SHADOWS
            if (entry.w < 0.0)
            {
                return 1.0;
            }

            float slice = entry.w;
            vec3 d = world - lightPosition.xyz;
            if (entry.z > 0.5)
            {
                vec3 a = abs(d);
                slice += a.x >= a.y && a.x >= a.z ? (d.x > 0.0 ? 0.0 : 1.0) : a.y >= a.z ? (d.y > 0.0 ? 2.0 : 3.0) : (d.z > 0.0 ? 4.0 : 5.0);
            }

            vec4 c = _AdditionalLightsWorldToShadow(int(slice + 0.5)) * vec4(world, 1.0);
            c.xyz /= c.w;
            float bias = playhost_ShadowBias(n, normalize(-d), 0.0004);
            float visible = playhost_ShadowFilter(_AdditionalLightsShadowmapTexture, vec3(c.xy, c.z - bias), _AdditionalShadowmapSize,
                _AdditionalShadowOffset0, _AdditionalShadowOffset1, _AdditionalShadowOffset2, _AdditionalShadowOffset3);
            float shadowed = 1.0 - entry.x * (1.0 - visible);
            return mix(shadowed, 1.0, playhost_ShadowFade(world, _AdditionalShadowFadeParams.xy));
        #else
            return 1.0;
        #endif
        }

        """;

    // Hit flash and dissolve: surface effects drive these values per renderer.
    private const string SurfaceLooks = """
        float playhost_Noise(vec3 p)
        {
            return fract(sin(dot(floor(p * 9.0), vec3(12.9898, 78.233, 37.719))) * 43758.5453);
        }

        vec3 playhost_Looks(vec3 c, vec3 world)
        {
        #ifdef _DISSOLVE
            float noise = playhost_Noise(world);
            if (noise < _DissolveAmount) discard;
            if (noise < _DissolveAmount + 0.08 && _DissolveAmount > 0.0) c = playhost_ToLinear(_DissolveEdgeColor.rgb) * 3.0;
        #endif
            return mix(c, playhost_ToLinear(_HitFlashColor.rgb), clamp(_HitFlash, 0.0, 1.0));
        }

        """;

    private static readonly UniformDefinition[] MainShadowUniforms =
    [
        new("_MainLightWorldToShadow", UniformKind.MatrixArray, 5), new("_CascadeShadowSplitSpheres0", UniformKind.Vector),
        new("_CascadeShadowSplitSpheres1", UniformKind.Vector), new("_CascadeShadowSplitSpheres2", UniformKind.Vector),
        new("_CascadeShadowSplitSpheres3", UniformKind.Vector), new("_CascadeShadowSplitSphereRadii", UniformKind.Vector),
        new("_MainLightShadowParams", UniformKind.Vector), new("_MainLightShadowmapSize", UniformKind.Vector),
        new("_MainLightShadowOffset0", UniformKind.Vector), new("_MainLightShadowOffset1", UniformKind.Vector),
        new("_MainLightShadowOffset2", UniformKind.Vector), new("_MainLightShadowOffset3", UniformKind.Vector),
        new("_WorldSpaceCameraPos", UniformKind.Vector),
    ];

    private static readonly UniformDefinition[] AdditionalShadowUniforms =
    [
        new("_AdditionalLightsWorldToShadow", UniformKind.MatrixArray, 16), new("_AdditionalShadowFadeParams", UniformKind.Vector),
        new("_AdditionalShadowmapSize", UniformKind.Vector), new("_AdditionalShadowOffset0", UniformKind.Vector),
        new("_AdditionalShadowOffset1", UniformKind.Vector), new("_AdditionalShadowOffset2", UniformKind.Vector),
        new("_AdditionalShadowOffset3", UniformKind.Vector), new(BuiltIns.LightsShadow, UniformKind.VectorArray, RendererLights),
    ];

    private static readonly UniformDefinition[] LookUniforms =
    [
        new("_HitFlash", UniformKind.Float), new("_HitFlashColor", UniformKind.Vector), new("_DissolveAmount", UniformKind.Float),
        new("_DissolveEdgeColor", UniformKind.Vector),
    ];

    public static ProgramDefinition LitForward => _litForward ??= new ProgramDefinition(
        "Lit.Forward",
        Color + MeshVertex,
        Output + MainLighting + AdditionalLighting + MeshVaryings + ShadowSampling + MainShadow + AdditionalShadow + SurfaceLooks + """
        uniform vec4 posFixup;
        void main()
        {
            vec3 n = normalize(v_normal);
            vec3 albedo = playhost_Looks(v_color.rgb, v_world);
            vec3 light = _GlossyEnvironmentColor.rgb + _MainLightColor.rgb * max(dot(n, _MainLightPosition.xyz), 0.0) * playhost_MainShadow(v_world, n);
        #ifdef _ADDITIONAL_LIGHTS
            int count = int(playhost_LightData.y);
            for (int k = 0; k < count; k++)
            {
                vec4 position = playhost_LightsPosition(k);
                light += playhost_AdditionalLight(position, playhost_LightsColor(k), playhost_LightsAttenuation(k), playhost_LightsSpotDir(k), v_world, n)
                    * playhost_AdditionalShadow(playhost_LightsShadow(k), position, v_world, n);
            }
        #endif
            vec3 c = albedo * light;
        #ifdef _REFLECTION_PLANE
            // The mirror camera's picture at this pixel's place, turned left for right.
            vec2 screen = (gl_FragCoord.xy - playhost_Viewport.xy) / playhost_Viewport.zw;
            float v = posFixup.y < 0.0 ? 1.0 - screen.y : screen.y;
            vec3 mirrored = texture2D(_ReflectionTex, vec2(1.0 - screen.x, 1.0 - v)).rgb;
            c += mirrored * clamp(_ReflectionParams.x * _ReflectionParams.y, 0.0, 1.0);
        #endif
            PLAYHOST_TARGET(0) = playhost_Output(vec4(c, v_color.a));
            PLAYHOST_WRITE_DEPTH;
        }
        """,
        [
            .. ObjectUniforms, .. MainLightUniforms, .. RendererLightUniforms, .. MainShadowUniforms, .. AdditionalShadowUniforms, .. LookUniforms,
            new("_ReflectionParams", UniformKind.Vector), new(BuiltIns.Viewport, UniformKind.Vector),
        ],
        ["_MainLightShadowmapTexture", "_AdditionalLightsShadowmapTexture", "_ReflectionTex"],
        MeshAttributes);

    /// <summary>Albedo (sRGB-encoded for precision), normal, depth and the shadowed main and ambient light, in one draw.</summary>
    public static ProgramDefinition LitGBuffer => _litGBuffer ??= new ProgramDefinition(
        "Lit.GBuffer",
        Color + MeshVertex,
        Output + MeshVaryings + ShadowSampling + MainShadow + SurfaceLooks + """
        void main()
        {
            vec3 n = normalize(v_normal);
            vec3 albedo = playhost_Looks(v_color.rgb, v_world);
            vec3 light = _GlossyEnvironmentColor.rgb + _MainLightColor.rgb * max(dot(n, _MainLightPosition.xyz), 0.0) * playhost_MainShadow(v_world, n);
            PLAYHOST_TARGET(0) = vec4(playhost_ToGamma(albedo), 1.0);
            PLAYHOST_TARGET(1) = vec4(n * 0.5 + 0.5, 1.0);
            PLAYHOST_TARGET(2) = vec4(gl_FragCoord.z);
            PLAYHOST_TARGET(3) = playhost_Output(vec4(albedo * light, v_color.a));
            PLAYHOST_WRITE_DEPTH;
        }
        """,
        [.. ObjectUniforms, .. MainLightUniforms, .. MainShadowUniforms, .. LookUniforms],
        ["_MainLightShadowmapTexture"],
        MeshAttributes);

    /// <summary>The fragment's depth into the bound (float) target.</summary>
    public static ProgramDefinition DepthOnly => _depthOnly ??= new ProgramDefinition(
        "Lit.DepthOnly",
        Color + MeshVertex,
        MeshVaryings + """
        void main()
        {
            PLAYHOST_TARGET(0) = vec4(gl_FragCoord.z);
            PLAYHOST_WRITE_DEPTH;
        }
        """,
        ObjectUniforms,
        [],
        MeshAttributes);

    /// <summary>1 − the caster's depth into the shadow strip: the cleared strip reads as no caster.</summary>
    public static ProgramDefinition ShadowCaster => _shadowCaster ??= new ProgramDefinition(
        "Lit.ShadowCaster",
        Color + MeshVertex,
        Color + MeshVaryings + """
        float playhost_Noise(vec3 p)
        {
            return fract(sin(dot(floor(p * 9.0), vec3(12.9898, 78.233, 37.719))) * 43758.5453);
        }

        void main()
        {
        #ifdef _DISSOLVE
            if (playhost_Noise(v_world) < _DissolveAmount) discard;
        #endif
            PLAYHOST_TARGET(0) = vec4(1.0 - gl_FragCoord.z);
            PLAYHOST_WRITE_DEPTH;
        }
        """,
        [.. ObjectUniforms, new("_DissolveAmount", UniformKind.Float)],
        [],
        MeshAttributes);

    /// <summary>Writes no colour: the pass's state puts the stencil key where the renderer is hidden.</summary>
    public static ProgramDefinition StencilMask => _stencilMask ??= new ProgramDefinition(
        "Lit.StencilMask",
        Color + MeshVertex,
        MeshVaryings + """
        void main()
        {
            PLAYHOST_TARGET(0) = vec4(0.0);
            PLAYHOST_WRITE_DEPTH;
        }
        """,
        ObjectUniforms,
        [],
        MeshAttributes);

    /// <summary>The team colour "_Color" (sRGB, with its alpha) where the pass's stencil test lets it through.</summary>
    public static ProgramDefinition Silhouette => _silhouette ??= new ProgramDefinition(
        "Silhouette",
        Color + MeshVertex,
        Output + MeshVaryings + """
        void main()
        {
            PLAYHOST_TARGET(0) = playhost_Output(vec4(playhost_ToLinear(_Color.rgb), _Color.a));
            PLAYHOST_WRITE_DEPTH;
        }
        """,
        [.. ObjectUniforms, new("_Color", UniformKind.Vector)],
        [],
        MeshAttributes);
}
