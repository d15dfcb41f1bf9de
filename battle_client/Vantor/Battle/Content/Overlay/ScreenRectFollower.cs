/*
 * Copies the target's screen rectangle into its own parent's space on every late update, taking
 * the same size and standing directly beneath it.
 */
using Playhost;

namespace Vantor.Battle.Content.Overlay;

/// <summary>Keeps its rectangle on another one's place on screen, just below it, when they have different parents.</summary>
public sealed class ScreenRectFollower : Behaviour
{
    public RectTransform? target;

    protected override void LateUpdate() => Follow();

    /// <summary>Moves onto the target now.</summary>
    public void Follow()
    {
        // With no living target the rectangle stays where it last was.
        if (target is null || !IsAlive(target.SceneObject) || SceneObject.Transform is not RectTransform rect)
        {
            return;
        }

        var screen = target.ScreenRect;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        if (rect.Parent is RectTransform parent)
        {
            var low = OverlayEffects.ToLocal(parent, new Vector2(screen.X, screen.Y));
            var high = OverlayEffects.ToLocal(parent, new Vector2(screen.XMax, screen.YMax));
            rect.SizeDelta = new Vector2(high.X - low.X, high.Y - low.Y);
            // Half a height under the target's lower edge, for a centred pivot: edges at 100 and
            // 140 give 80, so it spans 60 to 100.
            rect.AnchoredPosition = new Vector2((low.X + high.X) / 2, low.Y - ((high.Y - low.Y) / 2));
        }
        else
        {
            rect.SizeDelta = new Vector2(screen.Width, screen.Height);
            rect.AnchoredPosition = new Vector2(screen.X + (screen.Width / 2), screen.Y - (screen.Height / 2));
        }
    }
}
