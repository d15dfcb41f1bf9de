namespace Playhost.Desktop.Graphics;

/// <summary>The host's own effects: one of each kind the render code relies on.</summary>
public static class BuiltInEffects
{
    /// <summary>A full-screen pass: source × Multiply + Add, unclamped on float targets.</summary>
    public static readonly EffectDefinition ColorTransform = new(
        "ColorTransform",
        """
        void main()
        {
            gl_FragColor = texture2D(Source, vTexCoord0.xy) * Multiply + Add;
        }
        """,
        [new("Multiply", EffectParameterKind.Vector4), new("Add", EffectParameterKind.Vector4)],
        ["Source"]);

    /// <summary>
    /// Two targets at once: target 0 gets the source scaled by Gain (above 1 on a half-float target), target 1 its
    /// inverse.
    /// </summary>
    public static readonly EffectDefinition SplitTargets = new(
        "SplitTargets",
        """
        void main()
        {
            vec4 c = texture2D(Source, vTexCoord0.xy);
            gl_FragData[0] = vec4(c.rgb * Gain, c.a);
            gl_FragData[1] = vec4(1.0 - c.rgb, 1.0);
        }
        """,
        [new("Gain", EffectParameterKind.Float)],
        ["Source"]);

    /// <summary>
    /// A cooldown on a sprite: above the recharged share _Progress.y of its height, counted from the bottom edge,
    /// the sprite is darkened. Texture coordinates run from the top; a sprite on a shared page names its rows'
    /// range in _Progress.z (top) and .w (bottom), else the whole texture is its range.
    /// </summary>
    public static readonly EffectDefinition CooldownBand = new(
        BuiltInShaders.CooldownBand,
        """
        void main()
        {
            vec4 c = texture2D(Source, vTexCoord0.xy) * vFrontColor;
            float span = _Progress.w - _Progress.z;
            float fromBottom = span > 0.0 ? (_Progress.w - vTexCoord0.y) / span : 1.0 - vTexCoord0.y;
            float shade = fromBottom > clamp(_Progress.y, 0.0, 1.0) ? 0.4 : 1.0;
            gl_FragColor = vec4(c.rgb * shade, c.a);
        }
        """,
        [new(BuiltInShaders.ProgressProperty, EffectParameterKind.Vector4)],
        ["Source"]);

    /// <summary>
    /// A rounded-rectangle mask for sprites: Size is the quad's size in pixels, Radius the corner radius; coverage
    /// falls off over one pixel at the edge.
    /// </summary>
    public static readonly EffectDefinition RoundedMask = new(
        "RoundedMask",
        """
        void main()
        {
            vec2 p = vTexCoord0.xy * Size;
            vec2 halfSize = Size * 0.5;
            vec2 q = abs(p - halfSize) - (halfSize - vec2(Radius));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - Radius;
            float coverage = clamp(0.5 - d, 0.0, 1.0);
            vec4 c = texture2D(Source, vTexCoord0.xy) * vFrontColor;
            gl_FragColor = c * coverage;
        }
        """,
        [new("Size", EffectParameterKind.Vector2), new("Radius", EffectParameterKind.Float)],
        ["Source"]);
}
