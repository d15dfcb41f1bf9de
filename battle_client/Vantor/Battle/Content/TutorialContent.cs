using System.Globalization;
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using Vantor.Battle.Content.Overlay;
using Vantor.Battle.Onboarding;
using Vantor.Battle.Views;
using Vantor.Context;
using Vantor.Presentation.Components;
using Vantor.Services;

namespace Vantor.Battle.Content;

/// <summary>
/// The built-in objects of the battle tutorial until the authored ones exist: the hint overlay with its dimming
/// frame, the mentor panel and its banner form, and the anchors put on the HUD and the board once a tutorial runs.
/// </summary>
public static class TutorialContent
{
    public const string OverlayPath = "UI/Screens/BattleOnboardingOverlay";
    public const string TutorialPath = "UI/Battle/SatchelTutorial";
    public const string SoftTutorialPath = "UI/Battle/SatchelSoftTutorial";
    public const int OverlaySortingOrder = 60;

    public static void Register()
    {
        Templates.Register(OverlayPath, BuildOverlay);
        Templates.Register(TutorialPath, () => BuildTutorial(banner: false));
        Templates.Register(SoftTutorialPath, () => BuildTutorial(banner: true));
    }

    public static void Unregister()
    {
        Templates.Unregister(OverlayPath);
        Templates.Unregister(TutorialPath);
        Templates.Unregister(SoftTutorialPath);
    }

    /// <summary>
    /// An anchor of the id on a widget: its frame tints the widget, its mask is the widget's graphics, and its tooltip
    /// lives under <paramref name="tooltipParent"/> above the widget.
    /// </summary>
    public static OnboardingAnchor AttachAnchor(RectTransform target, string id, Transform tooltipParent)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A rectangle over the widget, so the anchor's place on screen is the widget's centre.
        var anchorRect = RectTransform.Create(id + " anchor", target);
        anchorRect.Stretch();
        var anchorObject = anchorRect.SceneObject;
        anchorObject.IsActive = false;
        var frame = RectTransform.Create("frame", target);
        frame.Stretch();
        frame.SceneObject.AddComponent<Image>().Color = new Color(1f, 0.85f, 0.25f, 0.35f);
        frame.SceneObject.IsActive = false;
        var anchor = anchorObject.AddComponent<OnboardingAnchor>();
        anchor.idPrefix = id;
        anchor.maskTransform = target;
        target.SceneObject.GetComponentsInChildren(true, anchor.mask);
        anchor.frame = frame.SceneObject;
        FinishAnchor(anchorObject, anchor, tooltipParent);
        return anchor;
    }

    /// <summary>The anchor's own view model and its tooltip under <paramref name="tooltipParent"/>, which follows the anchor; then the anchor wakes.</summary>
    public static void FinishAnchor(SceneObject anchorObject, OnboardingAnchorBase anchor, Transform tooltipParent)
    {
        ArgumentNullException.ThrowIfNull(anchorObject);
        ArgumentNullException.ThrowIfNull(anchor);
        var model = anchorObject.AddComponent<ViewModel>();
        model.Table = BattleContent.Properties(("tooltip/loc-key", PropertyType.String), ("tooltip/icon", PropertyType.String));
        anchor.viewModel = model;
        var tip = RectTransform.Create(anchorObject.Name + " tooltip", tooltipParent);
        tip.AnchorMin = tip.AnchorMax = Vector2.Zero;
        tip.Pivot = new Vector2(0.5f, 0);
        tip.SizeDelta = new Vector2(260, 44);
        tip.SceneObject.AddComponent<Image>().Color = new Color(0.98f, 0.95f, 0.82f, 0.97f);
        var text = RectTransform.Create("text", tip);
        text.Stretch();
        var label = text.SceneObject.AddComponent<TextLabel>();
        label.FontSize = 14;
        label.Color = new Color(0.12f, 0.1f, 0.08f, 1);
        var follow = tip.SceneObject.AddComponent<AnchorTooltip>();
        follow.anchor = anchor;
        follow.label = label;
        follow.model = model;
        anchor.tooltip = tip.SceneObject.AddComponent<TooltipWidget>();
        tip.SceneObject.IsActive = false;
        anchorObject.IsActive = true;
    }

    private static SceneObject BuildOverlay() => BuildOverlayCanvas("battle onboarding overlay", OverlaySortingOrder).SceneObject;

    /// <summary>A hint overlay's canvas: the overlay component and its dimming frame, hidden until a tough hint.</summary>
    public static Canvas BuildOverlayCanvas(string name, int sortingOrder)
    {
        var canvas = Canvas.Create(name, sortingOrder);
        var frame = RectTransform.Create("frame", canvas.SceneObject.Transform);
        frame.AnchorMin = frame.AnchorMax = frame.Pivot = new Vector2(0.5f, 0.5f);
        frame.SceneObject.AddComponent<SoftMask>();
        // Hidden until a tough hint: the overlay component is added before it knows its frame.
        frame.SceneObject.IsActive = false;
        canvas.SceneObject.AddComponent<OnboardingOverlay>().frame = frame;
        return canvas;
    }

    private static SceneObject BuildTutorial(bool banner)
    {
        var canvas = Canvas.Create(banner ? "soft tutorial" : "tutorial", OverlaySortingOrder + 1);
        // Its hint, banner and tooltips stand between the HUD's controls, so they scale with the HUD.
        canvas.SceneObject.AddComponent<HudScaler>();
        canvas.SceneObject.AddComponent<ViewModel>().Table = BattleContent.Properties((OnboardingLoop.MentorHintKey, PropertyType.String));
        canvas.SceneObject.AddComponent<MentorHintView>().banner = banner;
        canvas.SceneObject.AddComponent<TutorialAnchors>();
        return canvas.SceneObject;
    }
}

/// <summary>The mentor's hint: a panel (or a small banner) with the localised text of "mentor-hint", hidden while it is empty.</summary>
public sealed class MentorHintView : Behaviour
{
    public bool banner;

    private IDisposable? _subscription;

    /// <summary>The panel, shown while there is a hint; none before the view starts.</summary>
    public RectTransform? Panel { get; private set; }

    /// <summary>The hint's text on the panel.</summary>
    public TextLabel? Label { get; private set; }

    protected override void Start()
    {
        var root = SceneObject.Transform;
        var panel = RectTransform.Create("mentor hint", root);
        Panel = panel;
        // Between the shop and the bag, so neither is hidden.
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = banner ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0.67f);
        panel.AnchoredPosition = banner ? new Vector2(0, -64) : Vector2.Zero;
        panel.SizeDelta = banner ? new Vector2(420, 36) : new Vector2(520, 80);
        panel.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.18f, 0.94f);
        var text = RectTransform.Create("text", panel);
        text.Stretch();
        var label = text.SceneObject.AddComponent<TextLabel>();
        label.FontSize = banner ? 15 : 20;
        label.Color = Color.White;
        Label = label;
        var hint = SceneObject.GetComponent<ViewModel>()!.GetString(NameId.Intern(OnboardingLoop.MentorHintKey), required: true)!;
        void Apply(string? key)
        {
            panel.SceneObject.IsActive = !string.IsNullOrEmpty(key);
            label.Text = string.IsNullOrEmpty(key) ? string.Empty : Localized(key);
        }

        Apply(hint.Value);
        _subscription = hint.Subscribe(Apply);
    }

    protected override void OnDestroy() => _subscription?.Dispose();

    internal static string Localized(string key) =>
        RootContext.Kernel.TryLocate<ILocalizationService>(out var localization) ? localization.Localize(key) : key;
}

/// <summary>
/// Puts anchors on what the battle tutorial points at, once the HUD and the board exist: Ready, Reroll, Lock and the
/// gold counter ("hud/ready", "hud/reroll", "hud/lock", "hud/gold"), the shop slots ("shop/slot-0" on), the sell box
/// ("shop/sell-box") and each cell of the player's bag ("bag/cell-2-3" is column 2, row 3), each with a tooltip beside it.
/// </summary>
public sealed class TutorialAnchors : Behaviour
{
    private static readonly (string Name, string Id)[] HudAnchors =
    [
        (SatchelOverlayView.ReadyName, "hud/ready"), (SatchelOverlayView.RerollName, "hud/reroll"), (SatchelOverlayView.LockName, "hud/lock"),
        (SatchelOverlayView.GoldName, "hud/gold"),
    ];

    private static readonly Vector2 SlotMask = new(1.2f, 1.2f);

    private readonly HashSet<BagCellView> _cells = [];
    private bool _hudDone;
    private bool _boardDone;

    protected override void Update()
    {
        if (!_hudDone && Canvas.All.FirstOrDefault(static c => c.SceneObject.GetComponent<SatchelOverlayView>() is not null) is { } hud)
        {
            foreach (var (name, id) in HudAnchors)
            {
                if (FindDeep(hud.SceneObject.Transform, name) is RectTransform target)
                {
                    Attach(target, id);
                    _hudDone = true;
                }
            }
        }

        if (!_boardDone && RootContext.Kernel.TryResolveProperty<BattleSceneDescriptor>(out var descriptor) && descriptor is { ShopSlots.Length: > 0 })
        {
            for (var i = 0; i < descriptor.ShopSlots.Length; i++)
            {
                if (descriptor.ShopSlots[i] is { } slot)
                {
                    // Framed where the card shows its item, the centre of its plate, so a press on the item lands inside.
                    Attach2D(slot, "shop/slot-" + i.ToString(CultureInfo.InvariantCulture), SlotMask, new Vector3(0, SatchelBoard.SlotPlateCentreY, 0));
                }
            }

            // The sell zone is a box of its scale around its centre.
            if (descriptor.ShopSellBox is { } sell)
            {
                Attach2D(sell, "shop/sell-box", new Vector2(sell.LocalScale.X, sell.LocalScale.Y), Vector3.Zero);
            }

            _boardDone = true;
        }

        // Cells arrive as their views load and are placed, so this keeps looking; they are root objects. The count is
        // taken first: each anchor adds objects of its own.
        var objects = Scene.Objects;
        for (int i = 0, n = objects.Count; i < n; i++)
        {
            var sceneObject = objects[i];
            if (sceneObject.Transform.Parent is null && sceneObject.GetComponent<BagCellViewBehaviour>() is { View: { IsPlaced: true } cell } && _cells.Add(cell))
            {
                var (x, y) = cell.Pos;
                var anchor = Attach2D(sceneObject.Transform, CellId(x, y), Vector2.One, new Vector3(0.5f, 0.5f, 0));
                anchor.frame = CellFrame(anchor.SceneObject.Transform);
            }
        }
    }

    /// <summary>The anchor id of the player's bag cell at column <paramref name="x"/>, row <paramref name="y"/>.</summary>
    public static string CellId(int x, int y) => string.Create(CultureInfo.InvariantCulture, $"bag/cell-{x}-{y}");

    private void Attach(RectTransform target, string id) => TutorialContent.AttachAnchor(target, id, SceneObject.Transform);

    /// <summary>
    /// A cell's mark: a square in the tint of a widget anchor's frame over the cell, under the items, hidden until a
    /// step marks the cell.
    /// </summary>
    private static SceneObject CellFrame(Transform anchor)
    {
        var frame = new SceneObject("frame") { IsActive = false };
        frame.Transform.SetParent(anchor);
        frame.Transform.LocalPosition = Vector3.Zero;
        var square = frame.AddComponent<SpriteRenderer>();
        square.Size = new Vector2(0.94f, 0.94f);
        square.Color = CellFrameColor;
        // Above the cell's square and price, below what lies in the bag.
        square.SortingOrder = 2;
        return frame;
    }

    public static readonly Color CellFrameColor = new(1f, 0.85f, 0.25f, 0.6f);

    /// <param name="centre">Where the marked thing's centre is, in <paramref name="target"/>'s space.</param>
    private OnboardingAnchor2D Attach2D(Transform target, string id, Vector2 maskSize, Vector3 centre)
    {
        var anchorObject = new SceneObject(id + " anchor") { IsActive = false };
        anchorObject.Transform.SetParent(target);
        anchorObject.Transform.LocalPosition = centre;
        var anchor = anchorObject.AddComponent<OnboardingAnchor2D>();
        anchor.idPrefix = id;
        anchor.maskSize = maskSize;
        Finish(anchorObject, anchor);
        return anchor;
    }

    private void Finish(SceneObject anchorObject, OnboardingAnchorBase anchor) => TutorialContent.FinishAnchor(anchorObject, anchor, SceneObject.Transform);

    private static Transform? FindDeep(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name == name)
            {
                return child;
            }

            if (FindDeep(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}

/// <summary>
/// A tooltip showing the localised text of its anchor's "tooltip/loc-key", standing beside the anchor on screen, on the
/// side of the window's nearer edge (the left on a tie), unless <see cref="place"/> is off (another component places
/// it). Above it, the first shop slot's hint covered the top bar's Fight view and Ready's the bag's bottom row; beside
/// them lies the free room under the round counter and the foot of the player's panel. A text wider than that room
/// takes a second line.
/// </summary>
public sealed class AnchorTooltip : Behaviour
{
    /// <summary>The widest a tooltip stands, and the room between it and its anchor, in the canvas's units.</summary>
    public const float MaxWidth = 260;

    public const float Gap = 6;

    // The text's inset from the tooltip's sides, and the mean advance of the font as a share of its size.
    private const float TextInset = 8;
    private const float CharacterWidth = 0.56f;

    public OnboardingAnchorBase? anchor;
    public TextLabel? label;
    public ViewModel? model;
    public bool place = true;

    // The key and the line length the label's text was last laid out for: it is laid out again only when they change.
    private string? _shownKey;
    private int _shownColumns;

    protected override void LateUpdate()
    {
        if (anchor is null || label is null || model is null || SceneObject.Transform is not RectTransform rect)
        {
            return;
        }

        // Its anchor went with the thing it marked (a cell view let go of).
        if (!IsAlive(anchor))
        {
            Destroy(SceneObject);
            return;
        }

        var key = model.GetString(OnboardingAnchorBase.Properties.TooltipLocKeyProperty, required: false)?.Value;
        if (!place)
        {
            Show(key, 0);
            return;
        }

        var at = anchor.GetScreenPosition();
        var size = anchor.GetSize();
        var scale = rect.Parent is RectTransform parent && parent.ScreenScale.Y > 0 ? parent.ScreenScale : Vector2.One;
        var left = at.X <= Screen.Width - at.X;
        // The room between the anchor's side and the window's edge, less a gap on both.
        var room = ((left ? at.X - (size.X * 0.5f) : Screen.Width - at.X - (size.X * 0.5f)) / scale.X) - (2 * Gap);
        var width = Math.Clamp(room, 2 * TextInset + label.FontSize, MaxWidth);
        rect.Pivot = new Vector2(left ? 1 : 0, 0.5f);
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
        var x = left ? at.X - (size.X * 0.5f) - (Gap * scale.X) : at.X + (size.X * 0.5f) + (Gap * scale.X);
        rect.AnchoredPosition = new Vector2(x / scale.X, at.Y / scale.Y);
        Show(key, Math.Max(1, (int)((width - (2 * TextInset)) / (label.FontSize * CharacterWidth))));
    }

    /// <summary>The label's text for the key, in lines of at most <paramref name="columns"/> characters (one line for 0).</summary>
    private void Show(string? key, int columns)
    {
        if (string.Equals(key, _shownKey, StringComparison.Ordinal) && columns == _shownColumns)
        {
            return;
        }

        (_shownKey, _shownColumns) = (key, columns);
        var text = string.IsNullOrEmpty(key) ? string.Empty : MentorHintView.Localized(key);
        label!.Text = columns > 0 && text.Length > columns ? string.Join('\n', ModalDialog.Wrap(text, columns)) : text;
    }
}
