namespace Playhost;

/// <summary>Clips what lies below its object to its rectangle less the padding.</summary>
public sealed class RectMask2D : Behaviour, ICanvasClipper
{
    /// <summary>Inset of the clip from each side, in the rectangle's own units: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    public bool TryGetClipRect(out Rect screenRect)
    {
        if (SceneObject.Transform is not RectTransform rect)
        {
            screenRect = default;
            return false;
        }

        var r = rect.ScreenRect;
        var scale = rect.ScreenScale;
        var p = Padding;
        screenRect = new Rect(r.X + p.X * scale.X, r.Y + p.Y * scale.Y, Math.Max(0, r.Width - (p.X + p.Z) * scale.X),
            Math.Max(0, r.Height - (p.Y + p.W) * scale.Y));
        return true;
    }
}
