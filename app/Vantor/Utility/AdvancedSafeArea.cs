/*
 * Moves the rectangle's anchors to the edges of the safe inset, axis by axis as the settings
 * allow; an ignored axis is written back with the anchors it already has.
 */
using TQ.NativeServices;
using Utility;

namespace Vantor.Utility;

/// <summary>Keeps its rectangle's anchors on the safe area, on both axes, one, or none.</summary>
public sealed class AdvancedSafeArea : DeferredSafeAreaBehaviour
{
    public SafeAreaSettings settings;

    public enum SafeAreaSettings
    {
        Default = 0,
        IgnoreVertical = 1,
        IgnoreHorizontal = 2,
        IgnoreAll = 3,
    }

    public override void Apply(DisplayMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        // IgnoreAll and undefined enum values leave here, so at most one axis is ignored below.
        if (SceneObject.Transform is not Playhost.RectTransform rect || settings is not (SafeAreaSettings.Default or SafeAreaSettings.IgnoreVertical or SafeAreaSettings.IgnoreHorizontal))
        {
            return;
        }

        var i = metrics.SafeInset;
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        var x = settings != SafeAreaSettings.IgnoreHorizontal;
        var y = settings != SafeAreaSettings.IgnoreVertical;
        rect.AnchorMin = new Playhost.Vector2(x ? i.X : min.X, y ? i.Y : min.Y);
        // The inset gives an origin and a size, so the far anchor is their sum: X 0.1 and Width
        // 0.8 give 0.9.
        rect.AnchorMax = new Playhost.Vector2(x ? i.X + i.Width : max.X, y ? i.Y + i.Height : max.Y);
    }
}
