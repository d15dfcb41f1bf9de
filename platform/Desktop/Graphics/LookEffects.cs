namespace Playhost.Desktop.Graphics;

/// <summary>Sprite-batch effects of looks materials name: the user-interface effects and the gradient sprite.</summary>
public static class LookEffects
{
    /// <summary>
    /// A user-interface image tinted by "_Color" (straight alpha); with TEXTURE_SHEET_ANIMATION on, the texture is a
    /// sheet of "_AnimationParams".x columns and .y rows (.zw their reciprocals) played at "_AnimationFps" frames a
    /// second of the frame clock "_Time", rows from the top. The sheet is the whole texture.
    /// </summary>
    public static readonly EffectDefinition UiEffects = new(
        BuiltInShaderDefinitions.UiEffects,
        """
        void main()
        {
            vec2 uv = vTexCoord0.xy;
            if (TEXTURE_SHEET_ANIMATION > 0.5)
            {
                float columns = max(_AnimationParams.x, 1.0);
                float frames = max(columns * max(_AnimationParams.y, 1.0), 1.0);
                float frame = mod(floor(_Time.y * _AnimationFps), frames);
                uv = (uv + vec2(mod(frame, columns), floor(frame / columns))) * _AnimationParams.zw;
            }

            vec4 c = texture2D(Source, uv) * vFrontColor;
            gl_FragColor = c * vec4(_Color.rgb * _Color.a, _Color.a);
        }
        """,
        [
            new("_Color", EffectParameterKind.Vector4), new("_AnimationParams", EffectParameterKind.Vector4), new("_AnimationFps", EffectParameterKind.Float),
            new("_Time", EffectParameterKind.Vector4), new("TEXTURE_SHEET_ANIMATION", EffectParameterKind.Float),
        ],
        ["Source"]);

    /// <summary>
    /// A sprite coloured by "_GradientTex" along the direction "_Rotation" (radians from up, towards the right), from
    /// "_SpriteBounds".x over a length of .z about the sprite's centre, in world units of the drawn rectangle.
    /// </summary>
    public static readonly EffectDefinition GradientSprite = new(
        BuiltInShaderDefinitions.GradientSprite,
        """
        void main()
        {
            vec4 c = texture2D(Source, vTexCoord0.xy) * vFrontColor;
            vec2 p = vec2(vTexCoord0.x - 0.5, 0.5 - vTexCoord0.y) * playhost_Bounds.zw;
            vec2 direction = vec2(sin(_Rotation), cos(_Rotation));
            float t = clamp((dot(p, direction) - _SpriteBounds.x) / max(_SpriteBounds.z, 1e-5), 0.0, 1.0);
            gl_FragColor = c * texture2D(_GradientTex, vec2(t, 0.5));
        }
        """,
        [new("_Rotation", EffectParameterKind.Float), new("_SpriteBounds", EffectParameterKind.Vector4), new("playhost_Bounds", EffectParameterKind.Vector4)],
        ["Source", "_GradientTex"]);
}
