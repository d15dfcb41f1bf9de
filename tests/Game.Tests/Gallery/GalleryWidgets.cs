/*
 * Creates UI nodes under a given parent. Plate builds on Panel and Panel on Rect, while Label
 * makes a stretched rectangle of its own.
 */
using Playhost;

namespace Game.Tests.Gallery;

/// <summary>The galleries' building blocks: rectangles placed from the parent's centre, filled panels and stretched labels.</summary>
internal static class GalleryWidgets
{
    public static RectTransform Rect(Transform parent, string name, float x, float y, float w, float h)
    {
        var rect = RectTransform.Create(name, parent);
        // Both anchors and the pivot share the middle, so x and y shift centre from centre and w
        // and h are the full size.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    /// <summary>A filled rectangle that takes pointer hits.</summary>
    public static RectTransform Panel(Transform parent, string name, float x, float y, float w, float h, Color color)
    {
        var rect = Rect(parent, name, x, y, w, h);
        rect.SceneObject.AddComponent<Image>().Color = color;
        return rect;
    }

    /// <summary>A filled rectangle that pointers pass through.</summary>
    public static RectTransform Plate(Transform parent, string name, float x, float y, float w, float h, Color color)
    {
        var rect = Panel(parent, name, x, y, w, h, color);
        // Panel has just added the Image, so the lookup finds it.
        rect.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        return rect;
    }

    /// <summary>
    /// Lets pointers through, so a click on a button's caption reaches the panel behind it; the
    /// caller sets Text.
    /// </summary>
    public static TextLabel Label(Transform parent, float size, Color color)
    {
        var rect = RectTransform.Create("label", parent);
        rect.Stretch();
        var label = rect.SceneObject.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }
}
