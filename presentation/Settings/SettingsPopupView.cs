/*
 * Builds the settings popup in two stages. SettingsPopupView lays out the plate with its title,
 * timer and buttons and attaches SettingsSwitches, which waits in Update until the plate exists
 * and then adds the switches, the links and the deletion notice. Both stages meet the presenters
 * only through the view model's keys: switches write and follow booleans, links raise events or
 * open addresses, and subscriptions are held until OnDestroy. Flags and addresses that decide
 * which switches and links exist are read once, so they must be set before that build.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Game;

/// <summary>
/// The settings popup's view: the plate of the lobby's popups with the deletion countdown and the licences, deletion,
/// support and close buttons, and below its title the switches (sound, music, vibration, the sale-of-data choice when
/// offered) and the links (survey, privacy choices, legal pages, social networks) the catalog and the consent tools give.
/// </summary>
public static class SettingsPopupView
{
    public const string Name = "settings popup";

    /// <summary>Every key of the page's presenters; the deletion's and the help's events among them.</summary>
    public static P[] Properties() =>
    [
        new(HelpPresenter.CountKey, PropertyType.Integer), new(HelpPresenter.ShowKey, PropertyType.Event),
        new(HelpPresenter.ShowTechKey, PropertyType.Event), new(HelpPresenter.PopupKey, PropertyType.Event),
        new(Popups.Satchel.SettingsPopup.LicensesKey, PropertyType.Event),
        new(SoundSettingsPresenter.SoundKey, PropertyType.Boolean), new(SoundSettingsPresenter.MusicKey, PropertyType.Boolean),
        new(HapticSettingsPresenter.HapticKey, PropertyType.Boolean),
        new(CcpaPresenter.ShowKey, PropertyType.Boolean), new(CcpaPresenter.OnKey, PropertyType.Boolean),
        new(ProfileDeleteRequestPresenter.ShowKey, PropertyType.Event), new(ProfileDeleteRequestPresenter.FloatingKey, PropertyType.Event),
        new(ProfileDeleteRequestPresenter.UpdateKey, PropertyType.Event), new(ProfileDeleteRequestPresenter.VisibleKey, PropertyType.Boolean),
        new(ProfileDeleteRequestPresenter.ActiveKey, PropertyType.Boolean), new(ProfileDeleteRequestPresenter.CanCancelKey, PropertyType.Boolean),
        new(ProfileDeleteRequestPresenter.TimerKey, PropertyType.Float),
        new(SurveyPresenter.AvailableKey, PropertyType.Boolean), new(SurveyPresenter.ShowKey, PropertyType.Event),
        new(LegalPresenter.PrivacyPolicyKey, PropertyType.String), new(LegalPresenter.TermsOfServiceKey, PropertyType.String),
        new(TcfPresenter.RequiredKey, PropertyType.Boolean), new(TcfPresenter.ShowKey, PropertyType.Event),
        .. SocialButtonsPresenter.Networks.SelectMany(static n =>
            new P[] { new(SocialButtonsPresenter.FlagKey(n), PropertyType.Boolean), new(SocialButtonsPresenter.LinkKey(n), PropertyType.String) }),
    ];

    public static SceneObject Build()
    {
        // The button keys matter beyond this layout: SettingsSwitches finds the deletion button on
        // the plate by ShowKey to change its caption and visibility.
        return PopupScaffold.Build(Name, Properties(), new PlateView.Layout("popup.settings.title", [],
            Timer: ProfileDeleteRequestPresenter.TimerKey, TimerText: "popup.settings.deletion-in", Pending: ProfileDeleteRequestPresenter.ActiveKey,
            Update: ProfileDeleteRequestPresenter.UpdateKey,
            Buttons: [(Popups.Satchel.SettingsPopup.LicensesKey, "popup.settings.licenses"), (ProfileDeleteRequestPresenter.ShowKey, "popup.settings.delete"),
                (HelpPresenter.PopupKey, "popup.support"), (Popup.CloseKey, "popup.close")])).With<SettingsSwitches>();
    }
}

/// <summary>
/// The switches and links of the settings plate, built once the plate stands: each switch mirrors its key both ways,
/// each link shows while its flag holds, and the deletion button names what a press does now.
/// </summary>
public sealed class SettingsSwitches : Behaviour
{
    private static LayoutStyle Style => LayoutStyle.Default;

    /// <summary>
    /// Counted in unscaled time, so a slowed or paused game clock does not keep the notice up
    /// longer.
    /// </summary>
    public const float NoticeSeconds = 3;

    /// <summary>
    /// The order here is the order of the cells in the grid; the last entry is dropped when the
    /// model does not offer that choice.
    /// </summary>
    private static readonly (string Key, string Caption)[] SwitchKeys =
    [
        (SoundSettingsPresenter.SoundKey, "popup.settings.sound"), (SoundSettingsPresenter.MusicKey, "popup.settings.music"),
        (HapticSettingsPresenter.HapticKey, "popup.settings.haptic"), (CcpaPresenter.OnKey, "popup.settings.ccpa"),
    ];

    private readonly List<IDisposable> _subscriptions = [];
    private TextLabel? _notice;
    /// <summary>
    /// Seconds the notice still has to show; zero or less means it is hidden and Update leaves it
    /// alone.
    /// </summary>
    private float _noticeLeft;
    private bool _built;

    public Dictionary<string, Toggle> Switches { get; } = [];

    /// <summary>How often the page told of a new deletion request.</summary>
    public int NoticesShown { get; private set; }

    /// <summary>The links by the key whose event or address they open.</summary>
    public Dictionary<string, WidgetButton> Links { get; } = [];

    protected override void Update()
    {
        // The plate may not be there on the first frames, so this is tried on each update until
        // both the plate and its PlateView are found.
        if (!_built && SceneObject.Transform.Find("plate") is RectTransform plate && SceneObject.GetComponent<PlateView>() is { } view)
        {
            // Set before the build, so an exception inside it does not start a second build on the
            // next frame.
            _built = true;
            Build(plate, view, SceneObject.GetComponent<ViewModel>()!);
        }

        if (_notice is not null && _noticeLeft > 0)
        {
            _noticeLeft -= Time.UnscaledDeltaTime;
            // The frame that brings the time to zero or below also hides the label: 0.01 s left
            // less a 0.02 s frame gives -0.01, and the branch is not entered again until a new
            // request resets the time.
            _notice.SceneObject.IsActive = _noticeLeft > 0;
        }
    }

    protected override void OnDestroy()
    {
        // Ends the callbacks from the model, which would otherwise reach widgets that are already
        // destroyed.
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }

    private void Build(RectTransform plate, PlateView view, ViewModel model)
    {
        // Read once: a change of this flag after the build neither adds nor removes the switch.
        var ccpaShown = model.GetBoolean(NameId.Intern(CcpaPresenter.ShowKey), required: true)!.Value;
        var switches = SwitchKeys.Where(s => s.Key != CcpaPresenter.OnKey || ccpaShown).ToArray();
        // Three switches a row under what the plate shows, the links in rows under them; the plate grows to hold both.
        Grid SwitchGrid(RectTransform on) => new(on, 3, Style.PopupItem, Style.PopupItemGap.X, rowGap: Style.PopupItemGap.Y);
        // The grid on the plate serves only to work out the height for this many switches; the
        // second one, on the place reserved with that height, holds the cells.
        var grid = SwitchGrid(view.Reserve("switches", SwitchGrid(plate).Height(switches.Length)));
        for (var i = 0; i < switches.Length; i++)
        {
            var (key, caption) = switches[i];
            var property = model.GetBoolean(NameId.Intern(key), required: true)!;
            var (toggle, _) = Widgets.Toggle(grid.Cell(key, i), ViewParts.Localized(caption), Style.ButtonFont, Style.ItemColor, Style.CheckColor, on =>
            {
                property.Value = on;
                ViewParts.Report("ui: switch " + key + (on ? " on" : " off"));
            });
            // Sets the starting state without running the toggle's callback, so opening the page
            // neither writes the property nor reports a switch.
            toggle.SetIsOnWithoutNotify(property.Value);
            Switches[key] = toggle;
            // The way back from model to toggle is silent as well; a player's tap writes the
            // property, and the answer from it does not run the callback again.
            Keep(property.Subscribe(on => toggle.SetIsOnWithoutNotify(on)));
        }

        // Collected before anything is drawn, because the number of links decides how much height
        // to reserve.
        var links = new List<(string Key, string Caption, Action Open)>();
        if (model.GetBoolean(NameId.Intern(SurveyPresenter.AvailableKey), required: true)!.Value)
        {
            links.Add((SurveyPresenter.ShowKey, "popup.settings.survey", model.GetEvent(NameId.Intern(SurveyPresenter.ShowKey), required: true)!.Dispatch));
        }

        if (model.GetBoolean(NameId.Intern(TcfPresenter.RequiredKey), required: true)!.Value)
        {
            links.Add((TcfPresenter.ShowKey, "popup.settings.privacy", model.GetEvent(NameId.Intern(TcfPresenter.ShowKey), required: true)!.Dispatch));
        }

        AddAddress(links, model, LegalPresenter.PrivacyPolicyKey, "popup.settings.privacy-policy");
        AddAddress(links, model, LegalPresenter.TermsOfServiceKey, "popup.settings.terms");
        foreach (var network in SocialButtonsPresenter.Networks)
        {
            if (model.GetBoolean(NameId.Intern(SocialButtonsPresenter.FlagKey(network)), required: true)!.Value)
            {
                // The flag alone is not enough: a network whose address is empty gets no link.
                AddAddress(links, model, SocialButtonsPresenter.LinkKey(network), "popup.settings.social." + network);
            }
        }

        // Four links a row, a shorter last row centred under the others.
        const int perRow = 4;
        // Rounds up: 9 links give (9 + 3) / 4 = 3 rows, of 4, 4 and 1; no links give 3 / 4 = 0
        // rows, so nothing is reserved and the loop below does not run.
        var rows = (links.Count + perRow - 1) / perRow;
        // Each row counts its height and a gap, less the gap after the last: 3 rows take three
        // heights and two gaps.
        var linkPlace = rows == 0 ? null : view.Reserve("links", (rows * (Style.PopupLink.Y + Style.TightGap)) - Style.TightGap);
        for (var row = 0; row < rows; row++)
        {
            var first = row * perRow;
            var inRow = Math.Min(perRow, links.Count - first);
            var cells = Layout.Spread("link", linkPlace!, inRow, Style.PopupLink, Style.TightGap, Anchor.Top, new Vector2(0, row * (Style.PopupLink.Y + Style.TightGap)));
            for (var i = 0; i < inRow; i++)
            {
                var (key, caption, open) = links[first + i];
                cells[i].SceneObject.Name = key;
                Links[key] = Widgets.Button(cells[i], ViewParts.Localized(caption), Style.LabelFont, Style.PlainColor, open);
            }
        }

        ShowDeletion(view, model);
    }

    // The one deletion button asks for a deletion, or withdraws the pending one; a new request is told for a moment.
    private void ShowDeletion(PlateView view, ViewModel model)
    {
        var active = model.GetBoolean(NameId.Intern(ProfileDeleteRequestPresenter.ActiveKey), required: true)!;
        var visible = model.GetBoolean(NameId.Intern(ProfileDeleteRequestPresenter.VisibleKey), required: true)!;
        // A plate without this button skips only the caption and visibility; the notice below is
        // still made.
        if (view.Buttons.TryGetValue(ProfileDeleteRequestPresenter.ShowKey, out var button))
        {
            void Show()
            {
                button.Rect.SceneObject.IsActive = visible.Value;
                button.Caption.Text = ViewParts.Localized(active.Value ? "popup.settings.delete-cancel" : "popup.settings.delete");
            }

            // Run once by hand for the present state, then again on a change of either property,
            // since both feed the same button.
            Show();
            Keep(active.Subscribe(_ => Show()));
            Keep(visible.Subscribe(_ => Show()));
        }

        var plate = (RectTransform)SceneObject.Transform.Find("plate")!;
        // Above the title, where the plate shows nothing else.
        _notice = Widgets.Label(Layout.At("deletion notice", plate, Anchor.Top, new Vector2(PlateView.TextWidth, Style.LineHeight), new Vector2(0, Style.Padding)),
            ViewParts.Localized("popup.settings.delete-requested"), Style.LabelFont, Style.NoticeColor);
        _notice.SceneObject.IsActive = false;
        // A further request while the notice shows restarts the full time and is counted too;
        // Update does the hiding.
        Keep(model.GetEvent(NameId.Intern(ProfileDeleteRequestPresenter.FloatingKey), required: true)!.Subscribe(() =>
        {
            _noticeLeft = NoticeSeconds;
            _notice.SceneObject.IsActive = true;
            NoticesShown++;
        }));
    }

    private static void AddAddress(List<(string, string, Action)> links, ViewModel model, string key, string caption)
    {
        // Read at the build and kept by the link's action, so a press opens this address even if
        // the property changes later; null or empty adds no link.
        var address = model.GetString(NameId.Intern(key), required: true)!.Value;
        if (!string.IsNullOrEmpty(address))
        {
            links.Add((key, caption, () => WebAddresses.Open(address, Trace.ForType<SettingsSwitches>())));
        }
    }

    /// <summary>
    /// Takes null so that callers can pass a Subscribe result unchecked; what is kept is disposed
    /// in OnDestroy.
    /// </summary>
    private void Keep(IDisposable? subscription)
    {
        if (subscription is not null)
        {
            _subscriptions.Add(subscription);
        }
    }
}
