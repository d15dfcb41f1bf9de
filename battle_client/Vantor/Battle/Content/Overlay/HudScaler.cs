using Playhost;
using Vantor.UI;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// Scales a canvas drawn over the HUD as the HUD scales: what it holds is laid out in the pixels of a window of the
/// lobby's reference size, and grows and shrinks from there with the HUD beside it, so its texts keep their size
/// against the HUD's and their place between its controls.
/// </summary>
public sealed class HudScaler : CanvasScaler
{
    /// <summary>The scale for a window of <paramref name="width"/> by <paramref name="height"/> pixels: 1 at the reference size.</summary>
    public static float ScaleFor(int width, int height)
    {
        var reference = LayoutStyle.Default.Reference;
        return SatchelOverlayView.ScaleFor(width, height) / SatchelOverlayView.ScaleFor((int)reference.X, (int)reference.Y);
    }

    protected override void OnEnable() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        SetScaleFactor(ScaleFor(Screen.Width, Screen.Height));
        SetReferencePixelsPerUnit(ReferencePixelsPerUnit);
    }
}
