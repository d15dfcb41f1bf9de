using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using Reactive.Applicators;
using Reactive.Bounds.UI;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using Vantor.Battle.Utility;
using Vantor.Battle.Content;
using Vantor.Context;
using Vantor.Definitions;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Presentation.Components;
using Vantor.Services;
using Vantor.UI;

namespace Vantor.Game;

/// <summary>
/// The built-in objects of the lobby tutorial until authored ones exist: the onboarding overlay with its dimming frame
/// and the mentor panel, the rename popup's view (a name field checked against the catalog's pattern) and the
/// tap-to-continue popup.
/// </summary>
public static class LobbyTutorial
{
    public const string OverlayPath = "UI/Screens/MetaOnboardingOverlay";
    public const string RenamePath = "Popups/Rename";
    public const string TapToContinuePath = "Popups/OnboardingTapToContinue";
    public const int OverlaySortingOrder = 60;
    public const int PopupSortingOrder = ViewParts.PopupSortingOrder;
    // The popups' shared close event, the same key every popup closes on.
    public const string CloseKey = Vantor.Popups.Popup.CloseKey;

    /// <summary>Registers the templates and puts the tutorial's rename and tap-to-continue popups in the meta popup slots.</summary>
    public static void Register()
    {
        Templates.Register(OverlayPath, BuildOverlay);
        Templates.Register(RenamePath, BuildRename);
        Templates.Register(TapToContinuePath, BuildTapToContinue);
    }

    public static void Unregister()
    {
        Templates.Unregister(OverlayPath);
        Templates.Unregister(RenamePath);
        Templates.Unregister(TapToContinuePath);
    }

    /// <summary>The lobby's popups of the tutorial by id.</summary>
    public static PopupMapAsset.Entry[] PopupEntries =>
    [
        new PopupMapAsset.Entry { key = PopupId.Rename, value = RenamePath },
        new PopupMapAsset.Entry { key = PopupId.OnboardingTapToContinue, value = TapToContinuePath },
    ];

    /// <summary>The text of a key in the player's language; the key itself without a localisation service.</summary>
    public static string Localized(string key) => ViewParts.Localized(key);

    private static SceneObject BuildOverlay()
    {
        var canvas = TutorialContent.BuildOverlayCanvas("meta onboarding overlay", OverlaySortingOrder);
        // Scaled as the screens under it are, so its banner and tooltips keep their size beside what they point at.
        canvas.SceneObject.AddComponent<StyleScaler>();
        canvas.SceneObject.AddComponent<ViewModel>().Table = BattleContent.Properties(
            (MetaOnboardingService.ShowUpKey, PropertyType.Boolean),
            (MetaOnboardingService.ShowDownKey, PropertyType.Boolean),
            (MetaOnboardingService.HideKey, PropertyType.Boolean),
            (MetaOnboardingService.HintKey, PropertyType.String),
            (MetaOnboardingService.ScreenKey, PropertyType.String));
        canvas.SceneObject.AddComponent<MentorPanelView>();
        return canvas.SceneObject;
    }

    private static SceneObject BuildRename()
    {
        var canvas = Canvas.Create("rename popup", PopupSortingOrder);
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        canvas.SceneObject.AddComponent<ViewModel>().Table = BattleContent.Properties(
            (Popups.RenamePopup.NicknameKey, PropertyType.String), (Popups.RenamePopup.RegexKey, PropertyType.String),
            (Popups.RenamePopup.OnboardingKey, PropertyType.Boolean), (Popups.RenamePopup.AcceptKey, PropertyType.Event), (CloseKey, PropertyType.Event));
        canvas.SceneObject.AddComponent<RenameView>();
        return canvas.SceneObject;
    }

    private static SceneObject BuildTapToContinue()
    {
        var canvas = Canvas.Create("tap to continue popup", PopupSortingOrder);
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        canvas.SceneObject.AddComponent<ViewModel>().Table = BattleContent.Properties((CloseKey, PropertyType.Event));
        canvas.SceneObject.AddComponent<TapToContinueView>();
        return canvas.SceneObject;
    }

    /// <summary>
    /// An anchor of the id on a lobby widget whose tooltip lives on the overlay, beside the widget inside the overlay's
    /// canvas: the lobby's main column has widgets right above and below its buttons.
    /// </summary>
    public static OnboardingAnchor Anchor(RectTransform target, string id, OnboardingOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        var anchor = TutorialContent.AttachAnchor(target, id, overlay.SceneObject.Transform);
        var tooltip = anchor.tooltip!.SceneObject;
        tooltip.GetComponent<AnchorTooltip>()!.place = false;
        var position = target.SceneObject.AddComponent<BesideHintPosition>();
        position.hint = tooltip.Transform as RectTransform;
        position.border = overlay.SceneObject.Transform as RectTransform;
        return anchor;
    }

    /// <summary>A plate of <paramref name="color"/> over a rectangle the kit placed.</summary>
    internal static RectTransform Panel(RectTransform rect, Color color)
    {
        rect.SceneObject.AddComponent<Image>().Color = color;
        return rect;
    }

    internal static TextLabel Label(RectTransform parent, string text, float size, Color color) => ViewParts.Label(parent, text, size, color);

    internal static Button ButtonOn(RectTransform rect, Action click) => ViewParts.ButtonOn(rect, click);
}

/// <summary>
/// Stands a hint beside its widget (this object), level with the widget's middle and a gap away: right of it, or left
/// of it when the border leaves no room on the right; kept inside the border. Placed every frame, as the widget moves
/// with the window and with its screen's layout.
/// </summary>
public sealed class BesideHintPosition : Behaviour
{
    public RectTransform? hint;
    public RectTransform? border;

    private RectTransform? _rectTransform;

    protected override void Awake() => _rectTransform = SceneObject.Transform as RectTransform;

    protected override void OnEnable() => SetPosition();

    protected override void LateUpdate() => SetPosition();

    public void SetPosition()
    {
        if (_rectTransform is null || !IsAlive(hint?.SceneObject) || !IsAlive(border?.SceneObject))
        {
            return;
        }

        var widget = _rectTransform.ScreenRect;
        var bounds = border!.ScreenRect;
        var size = hint!.ScreenRect;
        var gap = LayoutStyle.Default.Gap * border.ScreenScale.X;
        var right = widget.XMax + gap + size.Width <= bounds.XMax;
        hint.Pivot = new Vector2(right ? 0 : 1, 0.5f);
        var x = right ? widget.XMax + gap : Math.Max(widget.X - gap, bounds.X + size.Width);
        var y = Math.Clamp(widget.Center.Y, bounds.Y + (size.Height / 2), Math.Max(bounds.Y + (size.Height / 2), bounds.YMax - (size.Height / 2)));
        hint.ScreenPosition = new Vector2(x, y);
    }
}

/// <summary>
/// The mentor: a panel with the localised "mentor/hint", standing at the top after "mentor/show-up" or at the bottom
/// after "mentor/show-down". Its clips play through the animation applicators: "show" grows it in when either is
/// set, "hide" shrinks it away on "mentor/hide" (the last text stays while it shrinks) and "show" again when that is
/// cleared. It takes no presses, so a tough hint's mask still decides what is reachable. It shows only while the
/// screen its hint was called on ("mentor/screen") is the actual one, and stands where it covers none of that
/// screen's buttons and texts nor the hint's cut-out, laid out again whenever the window or the screen changes.
/// </summary>
public sealed class MentorPanelView : Behaviour
{
    public static readonly Vector2 PanelSize = new(560, 84);

    // Frames a layout is taken again after a change: the screens under it settle their own layout a frame later.
    private const int SettleFrames = 3;

    private readonly List<Rect> _obstacles = [];
    private readonly List<TextLabel> _labels = [];
    private readonly List<Button> _buttons = [];
    private readonly List<TooltipWidget> _tooltips = [];
    private IScreenService? _screens;
    private ScreenId? _ownScreen;
    private (int Width, int Height, ScreenId Screen, bool Shown) _laidOut;
    private int _settle;

    // From the screen's top or bottom edge, level with a top strip.
    private static float Inset => LayoutStyle.Default.TopBarInset.Y;

    public const string ShowClip = "show";
    public const string HideClip = "hide";
    public const float ClipSeconds = 0.25f;

    private readonly List<IDisposable> _subscriptions = [];
    private RectTransform? _panel;
    private TextLabel? _label;
    private IMutableProperty<bool>? _hide;
    private IMutableProperty<string?>? _hint;
    private bool _fromTop = true;
    private bool _called;

    /// <summary>Whether the panel stands, grown in and not hidden.</summary>
    public bool IsShown => _panel is { } panel && panel.SceneObject.IsActive && _hide?.Value != true && panel.LocalScale.Y > 0.99f;

    public string Text => _label?.Text ?? string.Empty;

    public ClipAnimation? Animation { get; private set; }

    /// <summary>The panel's rectangle, for tests.</summary>
    public RectTransform? Panel => _panel;

    // A clone keeps fields only: the overlay is ordered here, above the lobby's screens.
    protected override void Awake() => SceneObject.GetComponent<Canvas>()!.SortingOrder = LobbyTutorial.OverlaySortingOrder;

    protected override void Start()
    {
        var model = SceneObject.GetComponent<ViewModel>()!;
        var up = model.GetBoolean(NameId.Intern(MetaOnboardingService.ShowUpKey), required: true)!;
        var down = model.GetBoolean(NameId.Intern(MetaOnboardingService.ShowDownKey), required: true)!;
        _hide = model.GetBoolean(NameId.Intern(MetaOnboardingService.HideKey), required: true);
        _hint = model.GetString(NameId.Intern(MetaOnboardingService.HintKey), required: true);
        _panel = LobbyTutorial.Panel(Layout.At("mentor", SceneObject.Transform, Anchor.Top, PanelSize, new Vector2(0, Inset)), LayoutStyle.Default.PanelColor);
        _panel.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        _label = LobbyTutorial.Label(_panel, string.Empty, 20, Color.White);
        _label.RaycastTarget = false;
        _panel.SceneObject.IsActive = false;

        // The applicators read their bindings when enabled: they wake on an object put together first.
        var clips = new SceneObject("mentor clips") { IsActive = false };
        clips.Transform.SetParent(SceneObject.Transform);
        Animation = _panel.SceneObject.AddComponent<ClipAnimation>();
        Animation.PlayAutomatically = false;
        Animation.Clip = Grow(ShowClip, 0, 1);
        Animation.AddClip(Animation.Clip, ShowClip);
        Animation.AddClip(Grow(HideClip, 1, 0), HideClip);
        foreach (var key in new[] { MetaOnboardingService.ShowUpKey, MetaOnboardingService.ShowDownKey })
        {
            var show = clips.AddComponent<AnimationPlayApplicator>();
            show.targetAnimation = Animation;
            show.SourceEvent = new BooleanBinding(model, NameId.Intern(key));
        }

        var hide = clips.AddComponent<AnimationTwoStatesPlayApplicator>();
        hide.targetAnimation = Animation;
        hide.SourceEvent = new BooleanBinding(model, NameId.Intern(MetaOnboardingService.HideKey));
        hide.State = new BooleanBinding(model, NameId.Intern(MetaOnboardingService.HideKey));
        (hide.ifTrue, hide.ifFalse) = (HideClip, ShowClip);

        Keep(up.Subscribe(on => Called(on, top: true)));
        Keep(down.Subscribe(on => Called(on, top: false)));
        Keep(_hint!.Subscribe(_ => Apply()));
        if (model.GetString(NameId.Intern(MetaOnboardingService.ScreenKey), required: false) is { } screen)
        {
            Keep(screen.Subscribe(OwnScreen));
            OwnScreen(screen.Value);
        }

        clips.IsActive = true;
        Apply();
    }

    private void OwnScreen(string? screen)
    {
        _ownScreen = Enum.TryParse<ScreenId>(screen, out var id) ? id : null;
        _settle = SettleFrames;
    }

    protected override void LateUpdate()
    {
        if (_panel is null || !_called)
        {
            return;
        }

        _screens ??= RootContext.Kernel.TryLocate<IScreenService>(out var screens) ? screens : null;
        var actual = _screens?.ActualScreen ?? ScreenId.Default;
        var shown = _ownScreen is not { } own || own == actual;
        if (_panel.SceneObject.IsActive != shown)
        {
            _panel.SceneObject.IsActive = shown;
        }

        var now = (Screen.Width, Screen.Height, actual, shown);
        if (now != _laidOut)
        {
            (_laidOut, _settle) = (now, SettleFrames);
        }

        if (shown && _settle > 0)
        {
            _settle--;
            LayOut();
        }
    }

    // Where the panel stands now: the first place down from its edge that none of the screen's widgets take.
    private void LayOut()
    {
        var root = (RectTransform)SceneObject.Transform;
        var scale = root.ScreenScale;
        var size = new Vector2(PanelSize.X * scale.X, PanelSize.Y * scale.Y);
        CollectObstacles();
        var place = MentorPlacement.Place(new Rect(0, 0, Screen.Width, Screen.Height), size, Inset * scale.Y, LayoutStyle.Default.Gap * scale.X, _obstacles, _fromTop);
        _panel!.AnchorMin = _panel.AnchorMax = _panel.Pivot = new Vector2(0.5f, 0.5f);
        _panel.AnchoredPosition = Vector2.Zero;
        var centre = _panel.ScreenRect.Center;
        var target = place.Center;
        _panel.AnchoredPosition = new Vector2((target.X - centre.X) / (scale.X == 0 ? 1 : scale.X), (target.Y - centre.Y) / (scale.Y == 0 ? 1 : scale.Y));
    }

    // The presses and texts of the screens under the overlay, and the hint's cut-out and tooltips on it.
    private void CollectObstacles()
    {
        _obstacles.Clear();
        var own = SceneObject.GetComponent<Canvas>()!;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var canvas in Canvas.All)
        {
            if (canvas == own || !canvas.IsSortingRoot || canvas.SortingOrder >= own.SortingOrder || !canvas.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            canvas.SceneObject.GetComponentsInChildren(false, _buttons);
            foreach (var button in _buttons)
            {
                Add(button.SceneObject.Transform, screen);
            }

            canvas.SceneObject.GetComponentsInChildren(false, _labels);
            foreach (var label in _labels)
            {
                if (!string.IsNullOrWhiteSpace(label.Text))
                {
                    Add(label.SceneObject.Transform, screen);
                }
            }
        }

        if (SceneObject.GetComponent<OnboardingOverlay>() is { IsFrameShown: true, frame: { } frame })
        {
            Add(frame, screen);
        }

        SceneObject.GetComponentsInChildren(false, _tooltips);
        foreach (var tooltip in _tooltips)
        {
            Add(tooltip.SceneObject.Transform, screen);
        }

        _buttons.Clear();
        _labels.Clear();
        _tooltips.Clear();
    }

    // A backdrop or a panel as large as the screen is behind everything, not in the panel's way.
    private void Add(Transform transform, Rect screen)
    {
        if (transform is RectTransform rect && rect.ScreenRect is { Width: > 0, Height: > 0 } r && r.Width < screen.Width * 0.6f && r.Height < screen.Height * 0.4f)
        {
            _obstacles.Add(r);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }

    private static AnimationClip Grow(string name, float from, float to)
    {
        var clip = new AnimationClip(name);
        clip.SetCurve(string.Empty, ClipProperty.ScaleY, new AnimationCurve(new CurveKey(0, from), new CurveKey(ClipSeconds, to)));
        clip.SetCurve(string.Empty, ClipProperty.ScaleX, new AnimationCurve(new CurveKey(0, 1), new CurveKey(ClipSeconds, 1)));
        return clip;
    }

    private void Keep(IDisposable? subscription)
    {
        if (subscription is not null)
        {
            _subscriptions.Add(subscription);
        }
    }

    private void Called(bool on, bool top)
    {
        if (on)
        {
            (_called, _fromTop) = (true, top);
            Apply();
        }
    }

    private void Apply()
    {
        if (_panel is null || _label is null)
        {
            return;
        }

        _panel.SceneObject.IsActive = _called;
        _panel.AnchorMin = _panel.AnchorMax = _panel.Pivot = Layout.Point(_fromTop ? Anchor.Top : Anchor.Bottom);
        _panel.AnchoredPosition = new Vector2(0, _fromTop ? -Inset : Inset);
        _settle = SettleFrames;
        if (!string.IsNullOrEmpty(_hint?.Value))
        {
            _label.Text = LobbyTutorial.Localized(_hint.Value);
        }
    }
}

/// <summary>
/// Where the mentor's panel stands, in screen pixels (y up): from the top edge (or the bottom one) in by the inset,
/// the first height down (or up) where a stretch of the width holds it clear of every obstacle by the gap, as near the
/// middle as that stretch allows; at the edge in the middle when no place is clear.
/// </summary>
public static class MentorPlacement
{
    public static Rect Place(Rect screen, Vector2 size, float inset, float gap, IReadOnlyList<Rect> obstacles, bool fromTop)
    {
        ArgumentNullException.ThrowIfNull(obstacles);
        // From the bottom is the same search on the screen turned upside down.
        var turned = new List<Rect>(obstacles.Count);
        foreach (var o in obstacles)
        {
            turned.Add(fromTop ? o : new Rect(o.X, screen.Y + screen.YMax - o.YMax, o.Width, o.Height));
        }

        var found = FromTop(screen, size, inset, gap, turned);
        return fromTop ? found : new Rect(found.X, screen.Y + screen.YMax - found.YMax, found.Width, found.Height);
    }

    private static Rect FromTop(Rect screen, Vector2 size, float inset, float gap, List<Rect> obstacles)
    {
        var centre = screen.X + screen.Width / 2;
        var left = screen.X + inset;
        var right = screen.XMax - inset;
        var tops = new List<float> { screen.YMax - inset };
        foreach (var o in obstacles)
        {
            tops.Add(o.Y - gap);
        }

        tops.Sort(static (a, b) => b.CompareTo(a));
        var blocked = new List<(float From, float To)>();
        foreach (var top in tops)
        {
            if (top > screen.YMax - inset || top - size.Y < screen.Y + inset)
            {
                continue;
            }

            blocked.Clear();
            foreach (var o in obstacles)
            {
                if (o.Y < top + gap && o.YMax > top - size.Y - gap)
                {
                    blocked.Add((o.X - gap, o.XMax + gap));
                }
            }

            blocked.Sort(static (a, b) => a.From.CompareTo(b.From));
            float? best = null;
            var from = left;
            for (var i = 0; i <= blocked.Count; i++)
            {
                var to = i < blocked.Count ? Math.Min(right, blocked[i].From) : right;
                if (to - from >= size.X)
                {
                    var x = Math.Clamp(centre - size.X / 2, from, to - size.X);
                    if (best is not { } b || Math.Abs(x + size.X / 2 - centre) < Math.Abs(b + size.X / 2 - centre))
                    {
                        best = x;
                    }
                }

                if (i < blocked.Count)
                {
                    from = Math.Max(from, blocked[i].To);
                }
            }

            if (best is { } found)
            {
                return new Rect(found, top - size.Y, size.X, size.Y);
            }
        }

        return new Rect(centre - size.X / 2, screen.YMax - inset - size.Y, size.X, size.Y);
    }
}

/// <summary>
/// The rename popup's look: a title, the name field (bound to "player/nickname" on every edit and focused when the
/// popup opens), Done, which raises "rename/accept" while the typed name matches "rename/regex", and Cancel outside the
/// onboarding.
/// </summary>
public sealed class RenameView : Behaviour
{
    /// <summary>Tall enough to cover the lobby's Battle and Quit whole: no sliver of them shows beside it.</summary>
    public static readonly Vector2 BoxSize = new(460, 360);

    /// <summary>What the name pattern takes.</summary>
    public const string RuleKey = "loc_meta_rename_rule";

    /// <summary>Why a name of spaces alone is refused.</summary>
    public const string BlankNameKey = "loc_meta_rename_blank";

    private static readonly Color Clear = new(0, 0, 0, 0);

    private readonly List<IDisposable> _subscriptions = [];

    public RectTransform? Box { get; private set; }

    public InputField? NameField { get; private set; }

    public Button? DoneButton { get; private set; }

    public Button? CancelButton { get; private set; }

    /// <summary>Says what the pattern takes while Done refuses the typed name; hidden once it takes it.</summary>
    public TextLabel? Rule { get; private set; }

    protected override void Start()
    {
        SceneObject.GetComponent<Canvas>()!.SortingOrder = LobbyTutorial.PopupSortingOrder;
        var model = SceneObject.GetComponent<ViewModel>()!;
        var accept = model.GetEvent(NameId.Intern(Popups.RenamePopup.AcceptKey), required: true)!;
        var close = model.GetEvent(NameId.Intern(LobbyTutorial.CloseKey), required: true)!;
        var onboarding = model.GetBoolean(NameId.Intern(Popups.RenamePopup.OnboardingKey), required: true)!;
        var root = SceneObject.Transform;
        var dim = RectTransform.Create("dim", root);
        dim.Stretch();
        dim.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        var style = LayoutStyle.Default;
        var box = LobbyTutorial.Panel(Layout.At("box", root, Anchor.Centre, BoxSize), style.PlateColor);
        Box = box;
        // The title at the top, the field above the middle and the rule under it, Done along the bottom, the cross in the corner.
        var line = new Vector2(BoxSize.X - 2 * style.PopupInset, style.RowHeight);
        var title = LobbyTutorial.Panel(Layout.At("title", box, Anchor.Top, line, new Vector2(0, style.PopupInset)), Clear);
        LobbyTutorial.Label(title, LobbyTutorial.Localized("loc_meta_rename_title"), style.HeadingFont, Color.White);

        // Bound and focused once set up: the components read their fields when enabled.
        var field = LobbyTutorial.Panel(Layout.At("name field", box, Anchor.Centre, style.Field, new Vector2(0, -style.Field.Y / 2 - style.Margin)),
            new Color(0.95f, 0.95f, 0.92f, 1));
        field.SceneObject.IsActive = false;
        NameField = field.SceneObject.AddComponent<InputField>();
        NameField.TextComponent = LobbyTutorial.Label(field, string.Empty, style.BodyFont, new Color(0.1f, 0.1f, 0.12f, 1));
        NameField.CharacterLimit = PlayerCharacters.MaxNameLength;
        NameField.Keeps = PlayerCharacters.IsNameCharacter;
        var bound = field.SceneObject.AddComponent<LetterformInputFieldBound>();
        bound.Source = new StringBinding(model, NameId.Intern(Popups.RenamePopup.NicknameKey));
        bound.ChangeOnEdit = true;
        field.SceneObject.AddComponent<InputFieldFocusApplicator>().focusAt = NameField;
        field.SceneObject.IsActive = true;

        var done = LobbyTutorial.Panel(Layout.At("done", box, Anchor.Bottom, style.Button, new Vector2(0, style.PopupInset)), style.GoColor);
        LobbyTutorial.Label(done, LobbyTutorial.Localized("loc_meta_rename_confirm"), style.BodyFont, Color.White);
        DoneButton = LobbyTutorial.ButtonOn(done, accept.Dispatch);
        // A press on Done that refuses the name clears the selection: the field takes it back, so the player types on.
        var refocus = done.SceneObject.AddComponent<RefusedPressRefocus>();
        (refocus.button, refocus.field) = (DoneButton, NameField);
        var cancel = LobbyTutorial.Panel(Layout.At("cancel", box, Anchor.TopRight, new Vector2(style.CornerButton, style.CornerButton), new Vector2(style.Margin, style.Margin)),
            new Color(0.45f, 0.2f, 0.2f, 1));
        LobbyTutorial.Label(cancel, "×", style.HeadingFont, Color.White);
        CancelButton = LobbyTutorial.ButtonOn(cancel, close.Dispatch);

        // Done waits for a name the catalog's pattern takes; the popup sends it exactly as typed.
        var match = new Reactive.Adapters.RegexMatchAdapter
        {
            Source = new StringBinding(model, NameId.Intern(Popups.RenamePopup.NicknameKey)),
            Regex = new StringBinding(model, NameId.Intern(Popups.RenamePopup.RegexKey)),
        };
        var rule = LobbyTutorial.Panel(Layout.At("rule", box, Anchor.Centre, line, new Vector2(0, line.Y / 2)), Clear);
        Rule = LobbyTutorial.Label(rule, LobbyTutorial.Localized(RuleKey), style.SmallFont + 2, new Color(1f, 0.75f, 0.4f, 1));
        void Check()
        {
            // Spaces alone match the pattern, yet they make no name: the line says so rather than repeat the rule.
            var typed = model.GetString(NameId.Intern(Popups.RenamePopup.NicknameKey), required: true)!.Value;
            var blank = string.IsNullOrWhiteSpace(typed) && !string.IsNullOrEmpty(typed);
            var taken = match.Evaluate() && !string.IsNullOrWhiteSpace(typed);
            DoneButton.Interactable = taken;
            rule.SceneObject.IsActive = !taken;
            Rule.Text = LobbyTutorial.Localized(blank ? BlankNameKey : RuleKey);
            cancel.SceneObject.IsActive = !onboarding.Value;
        }

        foreach (var key in new[] { Popups.RenamePopup.NicknameKey, Popups.RenamePopup.RegexKey })
        {
            if (model.GetString(NameId.Intern(key), required: true)!.Subscribe(_ => Check()) is { } subscription)
            {
                _subscriptions.Add(subscription);
            }
        }

        if (onboarding.Subscribe(_ => Check()) is { } shown)
        {
            _subscriptions.Add(shown);
        }

        Check();
    }

    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }
}

/// <summary>A press on a button that cannot act now gives the focus back to the field the press took it from.</summary>
internal sealed class RefusedPressRefocus : Behaviour, IPointerDownHandler
{
    public Button? button;
    public InputField? field;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (button is { Interactable: false } && IsAlive(field) && field!.SceneObject.ActiveInHierarchy)
        {
            field.ActivateInputField();
        }
    }
}

/// <summary>The tap-to-continue popup's look: a full-screen catcher raising "popup/close" with its caption.</summary>
public sealed class TapToContinueView : Behaviour
{
    private const float CaptionWidth = 320;
    private const float CaptionRise = 150;

    public Button? Catcher { get; private set; }

    protected override void Start()
    {
        SceneObject.GetComponent<Canvas>()!.SortingOrder = LobbyTutorial.PopupSortingOrder;
        var tap = SceneObject.GetComponent<ViewModel>()!.GetEvent(NameId.Intern(LobbyTutorial.CloseKey), required: true)!;
        var catcher = RectTransform.Create("catcher", SceneObject.Transform);
        catcher.Stretch();
        catcher.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.25f);
        Catcher = LobbyTutorial.ButtonOn(catcher, tap.Dispatch);
        var style = LayoutStyle.Default;
        // Low on the screen, over the lobby's bottom strip.
        var caption = LobbyTutorial.Panel(Layout.At("caption", SceneObject.Transform, Anchor.Bottom, new Vector2(CaptionWidth, style.RowHeight),
            new Vector2(0, CaptionRise)), new Color(0, 0, 0, 0));
        caption.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        LobbyTutorial.Label(caption, LobbyTutorial.Localized("loc_meta_tap_to_continue"), style.BodyFont, Color.White).RaycastTarget = false;
    }
}

/// <summary>Awaiting a view-model event's next dispatch.</summary>
internal static class EventWaits
{
    public static async Task Next(this IEvent @event, CancellationToken token)
    {
        var fired = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var subscription = @event.Subscribe(() => fired.TrySetResult());
        await using var cancel = token.Register(() => fired.TrySetCanceled(token));
        await fired.Task;
    }
}
