using Playhost.Desktop.Graphics;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// The seven passes of post-processing. Each step reads its source at its drawn part (the source's scale-bias) and
/// writes its target's viewport. The bloom: a prefilter keeps what lies above "_BloomOffset" in the scene colour, the
/// fast bloom boxes it down and tents it up, the Gaussian one blurs across and up with five bilinear taps of a
/// 9-wide kernel and tents each level up. The final pass smooths edges (FXAA, on the scene before anything else),
/// adds the bloom times "_BloomPower", exposes and tone-maps (ACES fitted, Uchimura's curve or Reinhard's), grades
/// through a 16-slice strip or a 16³ volume (on sRGB-encoded colour, mixed by "_ColorGradingMixAmount") and darkens
/// towards "_VignetteColor" from its centre out.
/// </summary>
internal static partial class PipelineShaders
{
    /// <summary>Slices of a look-up strip, and the side of a look-up volume.</summary>
    public const int LutSize = 16;

    private static readonly ProgramDefinition?[] PostFXPasses = new ProgramDefinition?[7];

    private const string PostCommon = """
        varying vec2 v_uv;
        // uv of the drawn part of a source: image space (y up), turned into texture space (top row first).
        vec4 playhost_At(sampler2D t, vec2 uv) { return texture2D(t, vec2(uv.x, 1.0 - uv.y)); }
        vec2 playhost_Part(vec2 uv, vec4 scaleBias) { return uv * scaleBias.xy + scaleBias.zw; }

        """;

    private static readonly UniformDefinition[] BloomSource =
        [new("_Bloom_ScaleBias", UniformKind.Vector), new("_Bloom_TexelSize", UniformKind.Vector)];

    private static readonly UniformDefinition[] SceneSource =
        [new("_Scene_ScaleBias", UniformKind.Vector), new("_Scene_TexelSize", UniformKind.Vector)];

    public static ProgramDefinition PostFXPass(int pass)
    {
        if ((uint)pass >= (uint)PostFXPasses.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(pass), pass, "Post-processing has seven passes.");
        }

        return PostFXPasses[pass] ??= pass switch
        {
            0 => Final(),
            1 => Step("PostFX.Prefilter", """
                void main()
                {
                    vec2 uv = playhost_Part(v_uv, _Scene_ScaleBias);
                    vec2 t = _Scene_TexelSize.xy * 0.5;
                    vec3 c = 0.25 * (playhost_At(_SceneColor, uv + vec2(-t.x, -t.y)).rgb + playhost_At(_SceneColor, uv + vec2(t.x, -t.y)).rgb
                        + playhost_At(_SceneColor, uv + vec2(-t.x, t.y)).rgb + playhost_At(_SceneColor, uv + vec2(t.x, t.y)).rgb);
                    float peak = max(c.r, max(c.g, c.b));
                    float kept = max(peak - _BloomOffset, 0.0) / max(peak, 1e-4);
                    PLAYHOST_TARGET(0) = vec4(c * kept, 1.0);
                    PLAYHOST_WRITE_DEPTH;
                }
                """, [.. SceneSource, new("_BloomOffset", UniformKind.Float)], "_SceneColor"),
            2 => Step("PostFX.FastDownsample", """
                void main()
                {
                    vec2 uv = playhost_Part(v_uv, _Bloom_ScaleBias);
                    vec2 t = _Bloom_TexelSize.xy;
                    vec3 c = playhost_At(_BloomTex, uv).rgb * 0.2;
                    c += 0.2 * (playhost_At(_BloomTex, uv + vec2(-t.x, -t.y) * 1.5).rgb + playhost_At(_BloomTex, uv + vec2(t.x, -t.y) * 1.5).rgb
                        + playhost_At(_BloomTex, uv + vec2(-t.x, t.y) * 1.5).rgb + playhost_At(_BloomTex, uv + vec2(t.x, t.y) * 1.5).rgb);
                    PLAYHOST_TARGET(0) = vec4(c, 1.0);
                    PLAYHOST_WRITE_DEPTH;
                }
                """, BloomSource, "_BloomTex"),
            3 or 6 => Step(pass == 3 ? "PostFX.FastUpsample" : "PostFX.GaussUpsample", """
                void main()
                {
                    // A tent of nine taps one source texel apart.
                    vec2 uv = playhost_Part(v_uv, _Bloom_ScaleBias);
                    vec2 t = _Bloom_TexelSize.xy;
                    vec3 c = playhost_At(_BloomTex, uv).rgb * 4.0;
                    c += 2.0 * (playhost_At(_BloomTex, uv + vec2(t.x, 0.0)).rgb + playhost_At(_BloomTex, uv - vec2(t.x, 0.0)).rgb
                        + playhost_At(_BloomTex, uv + vec2(0.0, t.y)).rgb + playhost_At(_BloomTex, uv - vec2(0.0, t.y)).rgb);
                    c += playhost_At(_BloomTex, uv + t).rgb + playhost_At(_BloomTex, uv - t).rgb
                        + playhost_At(_BloomTex, uv + vec2(t.x, -t.y)).rgb + playhost_At(_BloomTex, uv + vec2(-t.x, t.y)).rgb;
                    PLAYHOST_TARGET(0) = vec4(c / 16.0, 1.0);
                    PLAYHOST_WRITE_DEPTH;
                }
                """, BloomSource, "_BloomTex"),
            _ => Step(pass == 4 ? "PostFX.GaussHorizontal" : "PostFX.GaussVertical", (pass == 4 ? "#define PLAYHOST_AXIS vec2(1.0, 0.0)\n" : "#define PLAYHOST_AXIS vec2(0.0, 1.0)\n") + """
                void main()
                {
                    vec2 uv = playhost_Part(v_uv, _Bloom_ScaleBias);
                    vec2 dt = _Bloom_TexelSize.xy * PLAYHOST_AXIS;
                    vec3 c = playhost_At(_BloomTex, uv).rgb * 0.227027;
                    c += (playhost_At(_BloomTex, uv + dt * 1.384615).rgb + playhost_At(_BloomTex, uv - dt * 1.384615).rgb) * 0.316216;
                    c += (playhost_At(_BloomTex, uv + dt * 3.230769).rgb + playhost_At(_BloomTex, uv - dt * 3.230769).rgb) * 0.070270;
                    PLAYHOST_TARGET(0) = vec4(c, 1.0);
                    PLAYHOST_WRITE_DEPTH;
                }
                """, BloomSource, "_BloomTex"),
        };
    }

    private static ProgramDefinition Step(string name, string body, UniformDefinition[] uniforms, string source) => new(
        name, Color + FullScreenVertex, Color + PostCommon + body, uniforms, [source], FullScreenAttributes);

    private static ProgramDefinition Final() => new(
        "PostFX.Final",
        Color + FullScreenVertex,
        Color + PostCommon + $"#define PLAYHOST_LUT {LutSize}.0\n" + """
        float playhost_Luma(vec3 c)
        {
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            return sqrt(l / (1.0 + l));
        }

        vec3 playhost_Scene(vec2 uv) { return playhost_At(_SceneColor, uv).rgb; }

        // Edges found from the luma of the four diagonal neighbours, blended along them.
        vec3 playhost_Fxaa(vec2 uv)
        {
            vec2 t = _Scene_TexelSize.xy;
            vec3 m = playhost_Scene(uv);
            float nw = playhost_Luma(playhost_Scene(uv + vec2(-t.x, t.y)));
            float ne = playhost_Luma(playhost_Scene(uv + vec2(t.x, t.y)));
            float sw = playhost_Luma(playhost_Scene(uv + vec2(-t.x, -t.y)));
            float se = playhost_Luma(playhost_Scene(uv + vec2(t.x, -t.y)));
            float lm = playhost_Luma(m);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.0312, hi * 0.125))
            {
                return m;
            }

            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -8.0, 8.0) * t;
            vec3 a = 0.5 * (playhost_Scene(uv + dir * (1.0 / 3.0 - 0.5)) + playhost_Scene(uv + dir * (2.0 / 3.0 - 0.5)));
            vec3 b = a * 0.5 + 0.25 * (playhost_Scene(uv - dir * 0.5) + playhost_Scene(uv + dir * 0.5));
            float lb = playhost_Luma(b);
            return lb < lo || lb > hi ? a : b;
        }

        vec3 playhost_Aces(vec3 x)
        {
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }

        // Uchimura's curve: a toe, a linear middle and a shoulder up to 1.
        vec3 playhost_Uchimura(vec3 x)
        {
            const float P = 1.0; const float a = 1.0; const float m = 0.22; const float l = 0.4; const float c = 1.33; const float b = 0.0;
            float l0 = ((P - m) * l) / a;
            float S0 = m + l0;
            float S1 = m + a * l0;
            float C2 = (a * P) / (P - S1);
            float CP = -C2 / P;
            vec3 w0 = 1.0 - smoothstep(vec3(0.0), vec3(m), x);
            vec3 w2 = step(vec3(m + l0), x);
            vec3 w1 = 1.0 - w0 - w2;
            vec3 T = m * pow(x / m, vec3(c)) + b;
            vec3 S = P - (P - S1) * exp(CP * (x - S0));
            vec3 L = m + a * (x - m);
            return T * w0 + L * w1 + S * w2;
        }

        vec3 playhost_Strip(vec3 g)
        {
            float n = PLAYHOST_LUT;
            float bz = g.b * (n - 1.0);
            float b0 = floor(bz);
            float b1 = min(b0 + 1.0, n - 1.0);
            float u = (g.r * (n - 1.0) + 0.5) / (n * n);
            float v = (g.g * (n - 1.0) + 0.5) / n;
            vec3 x0 = texture2D(_ColorGradingLUT, vec2(u + b0 / n, 1.0 - v)).rgb;
            vec3 x1 = texture2D(_ColorGradingLUT, vec2(u + b1 / n, 1.0 - v)).rgb;
            return mix(x0, x1, bz - b0);
        }

        void main()
        {
            vec2 uv = playhost_Part(v_uv, _Scene_ScaleBias);
        #ifdef QOR_FXAA
            vec3 c = playhost_Fxaa(uv);
        #else
            vec3 c = playhost_Scene(uv);
        #endif
        #ifdef QOR_BLOOM
            c += playhost_At(_BloomTex, playhost_Part(v_uv, _Bloom_ScaleBias)).rgb * _BloomPower;
        #endif
        #if defined(QOR_TONEMAPPING_ACES)
            c = playhost_Aces(c * _ToneMappingAverageLum);
        #elif defined(QOR_TONEMAPPING_UCHIMURA)
            c = playhost_Uchimura(c * _ToneMappingAverageLum);
        #elif defined(QOR_TONEMAPPING_REINHARD)
            c *= _ToneMappingAverageLum;
            c = c / (1.0 + c);
        #endif
        #if defined(QOR_COLOR_GRADING_2D) || defined(QOR_COLOR_GRADING_CUBE)
            vec3 g = playhost_ToGamma(clamp(c, 0.0, 1.0));
        #ifdef QOR_COLOR_GRADING_2D
            vec3 graded = playhost_Strip(g);
        #else
            vec3 graded = texture3D(_ColorGradingLUTCube, g * ((PLAYHOST_LUT - 1.0) / PLAYHOST_LUT) + 0.5 / PLAYHOST_LUT).rgb;
        #endif
            c = mix(c, playhost_ToLinear(graded), clamp(_ColorGradingMixAmount, 0.0, 1.0));
        #endif
        #ifdef QOR_VIGNETTE
            vec2 d = (v_uv - vec2(_VignetteCenterX, _VignetteCenterY)) / max(vec2(_VignetteRadiusX, _VignetteRadiusY), vec2(1e-3));
            float k = pow(clamp(dot(d, d) * 2.0, 0.0, 1.0), max(_VignettePower, 1e-3));
            c = mix(c, playhost_ToLinear(_VignetteColor.rgb), k * _VignetteColor.a);
        #endif
            PLAYHOST_TARGET(0) = vec4(c, 1.0);
            PLAYHOST_WRITE_DEPTH;
        }
        """,
        [
            .. SceneSource, .. BloomSource, new("_BloomPower", UniformKind.Float), new("_ToneMappingAverageLum", UniformKind.Float),
            new("_ColorGradingMixAmount", UniformKind.Float), new("_VignetteColor", UniformKind.Vector), new("_VignetteCenterX", UniformKind.Float),
            new("_VignetteCenterY", UniformKind.Float), new("_VignetteRadiusX", UniformKind.Float), new("_VignetteRadiusY", UniformKind.Float),
            new("_VignettePower", UniformKind.Float),
        ],
        ["_SceneColor", "_BloomTex", "_ColorGradingLUT", "_ColorGradingLUTCube"],
        FullScreenAttributes)
    {
        VolumeSamplers = new HashSet<string>(StringComparer.Ordinal) { "_ColorGradingLUTCube" },
    };
}
