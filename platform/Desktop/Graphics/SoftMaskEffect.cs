namespace Playhost.Desktop.Graphics;

/// <summary>
/// The dimming of a <see cref="SoftMask"/> in one pass over a full-screen quad textured with the mask sprite: the
/// quad's texture coordinates run over _SpriteRect, so they give the screen position; inside _Cutout the sprite is
/// sampled stretched over the cut-out and its alpha lifts the dim, outside the dim is whole.
/// </summary>
public static class SoftMaskEffect
{
    public static readonly EffectDefinition Definition = new(
        SoftMask.ShaderName,
        """
        void main()
        {
            vec2 span = _SpriteRect.zw - _SpriteRect.xy;
            vec2 screen = (vTexCoord0.xy - _SpriteRect.xy) / span;
            vec2 local = (screen - _Cutout.xy) / max(_Cutout.zw, vec2(0.000001));
            float inside = step(0.0, local.x) * step(local.x, 1.0) * step(0.0, local.y) * step(local.y, 1.0);
            float cut = texture2D(Source, _SpriteRect.xy + clamp(local, 0.0, 1.0) * span).a * inside;
            gl_FragColor = vFrontColor * (1.0 - cut);
        }
        """,
        [new(SoftMask.CutoutProperty, EffectParameterKind.Vector4), new(SoftMask.SpriteRectProperty, EffectParameterKind.Vector4)],
        ["Source"]);
}
