/*
 * Each shortcut hands the engine its object as state, with a static getter and setter that cast
 * that state back, so no closure is created per call. The tween calls the getter when it starts
 * rather than when the shortcut is called, so a delayed tween runs from whatever value the object
 * holds by then.
 */
namespace Playhost.Tweening;

/// <summary>
/// Tweens of the common user-interface values on <see cref="TweenEngine.Default"/>, each with its object as the
/// target; none allocates once the pools are warm.
/// </summary>
public static class TweenShortcuts
{
    /// <summary>
    /// The Alpha setter clamps to 0..1, so an ease that overshoots is cut off there: an
    /// interpolated 1.1 is stored as 1.
    /// </summary>
    public static Tweener<float> TweenAlpha(this CanvasGroup group, float endValue, float duration) =>
        TweenEngine.Default.To(group, static g => ((CanvasGroup)g).Alpha, static (g, v) => ((CanvasGroup)g).Alpha = v, endValue, duration);

    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform rect, Vector2 endValue, float duration) =>
        TweenEngine.Default.To(rect, static r => ((RectTransform)r).AnchoredPosition, static (r, v) => ((RectTransform)r).AnchoredPosition = v,
            endValue, duration);

    public static Tweener<Vector3> TweenLocalScale(this Transform transform, Vector3 endValue, float duration) =>
        TweenEngine.Default.To(transform, static t => ((Transform)t).LocalScale, static (t, v) => ((Transform)t).LocalScale = v, endValue,
            duration);

    public static Tweener<Color> TweenColor(this Graphic graphic, Color endValue, float duration) =>
        TweenEngine.Default.To(graphic, static g => ((Graphic)g).Color, static (g, v) => ((Graphic)g).Color = v, endValue, duration);

    public static Tweener<Vector2> TweenNormalizedPosition(this ScrollRect scroll, Vector2 endValue, float duration) =>
        TweenEngine.Default.To(scroll, static s => ((ScrollRect)s).NormalizedPosition, static (s, v) => ((ScrollRect)s).NormalizedPosition = v,
            endValue, duration);
}
