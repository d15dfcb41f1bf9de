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
        canvas.SceneObject.AddComponent<ViewModel>().Table = BattleContent.Properties(
            (MetaOnboardingService.ShowUpKey, PropertyType.Boolean),
            (MetaOnboardingService.ShowDownKey, PropertyType.Boolean),
            (MetaOnboardingService.HideKey, PropertyType.Boolean),
            (MetaOnboardingService.HintKey, PropertyType.String));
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
    /// An anchor of the id on a lobby widget whose tooltip lives on the overlay, hung below or stood above the widget
    /// inside the overlay's canvas.
    /// </summary>
    public static OnboardingAnchor Anchor(RectTransform target, string id, OnboardingOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        var anchor = TutorialContent.AttachAnchor(target, id, overlay.SceneObject.Transform);
        var tooltip = anchor.tooltip!.SceneObject;
        tooltip.GetComponent<AnchorTooltip>()!.place = false;
        var position = target.SceneObject.AddComponent<HintPositionApplicator>();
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
/// The mentor: a panel with the localised "mentor/hint", standing at the top after "mentor/show-up" or at the bottom
/// after "mentor/show-down". Its clips play through the animation applicators: "show" grows it in when either is
/// set, "hide" shrinks it away on "mentor/hide" (the last text stays while it shrinks) and "show" again when that is
/// cleared. It takes no presses, so a tough hint's mask still decides what is reachable.
/// </summary>
public sealed class MentorPanelView : Behaviour
{
    private static readonly Vector2 PanelSize = new(560, 84);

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
        clips.IsActive = true;
        Apply();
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
        if (!string.IsNullOrEmpty(_hint?.Value))
        {
            _label.Text = LobbyTutorial.Localized(_hint.Value);
        }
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
