using Playhost;

namespace Vantor.UI;

/// <summary>
/// Scales a view's canvas so the style's reference size always fits the window: a window of another shape gains room
/// along one axis (anchored widgets spread into it) and never loses any, so nothing laid out for the reference
/// overlaps or leaves the window. A larger window draws the view larger, a smaller one smaller.
/// </summary>
public sealed class StyleScaler : CanvasScaler
{
    /// <summary>The scale for a window of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public static float ScaleFor(int width, int height, Vector2 reference) =>
        width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0 ? 1 : Math.Min(width / reference.X, height / reference.Y);

    protected override void OnEnable() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        SetScaleFactor(ScaleFor(Screen.Width, Screen.Height, LayoutStyle.Default.Reference));
        SetReferencePixelsPerUnit(ReferencePixelsPerUnit);
    }
}
