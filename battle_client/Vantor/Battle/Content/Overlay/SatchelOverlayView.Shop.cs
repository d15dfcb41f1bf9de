/*
 * Builds the shop's Reroll and Lock buttons and Ready. Build calls BuildShopControls once _root is
 * placed; Bind then keeps the captions and _frozen up to date, and ShowControls decides when the
 * buttons are seen. UnderShop puts the stat lists at the same height and also needs _root.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.BattleModes;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

// The shop's Reroll and Lock under the shop row, and Ready.
public sealed partial class SatchelOverlayView
{
    private WidgetButton? _reroll;
    private WidgetButton? _lock;
    private WidgetButton? _ready;
    private bool _frozen;

    private void BuildShopControls(RectTransform root)
    {
        var left = new Vector2(0, 1);
        _reroll = Button(RerollName, root, left, new Vector2(8, 0), new Vector2(92, 30), "Reroll", 13, OverlayColors.Button, () => Input?.ShopReroll());
        // Asks for the opposite of the last reported state; _frozen changes only when the bound
        // key does, not on the click.
        _lock = Button(LockName, root, left, new Vector2(104, 0), new Vector2(92, 30), "Lock", 13, OverlayColors.Button,
            () => Input?.LockShopReroll(!_frozen));
        ToUnderShop(_reroll.Rect);
        ToUnderShop(_lock.Rect);
        _ready = Button(ReadyName, root, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(150, 40), "Ready", 18, OverlayColors.Ready,
            () => Input?.SetReady());
    }

    private RectTransform UnderShop(string name, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rect = Place(name, _root!, pivot, position, size);
        ToUnderShop(rect);
        return rect;
    }

    private static void ToUnderShop(RectTransform rect)
    {
        rect.AnchorMin = new Vector2(rect.AnchorMin.X, 0.5f);
        rect.AnchorMax = new Vector2(rect.AnchorMax.X, 0.5f);
        // Adds to the authored offset, so call it once per rectangle: 112 above the middle of a
        // 400-high HUD is 88 below its top.
        rect.AnchoredPosition += new Vector2(0, UnderShopRise);
    }
}
