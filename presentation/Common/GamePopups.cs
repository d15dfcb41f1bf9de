using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Services;
using Deduz;
using Vantor.UI;
using Kit = Vantor.UI.Layout;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Game;

/// <summary>
/// The popups of the lobby and the start-up as the game shows them: their built-in views by address, the entries of
/// the scenes' popup maps and the start-up's popup slots filled with their classes.
/// </summary>
public static class GamePopups
{
    public const string MaintenanceAddress = "UI/Popups/Maintenance";
    public const string DisconnectAddress = "UI/Popups/DisconnectedMeta";
    public const string ClockWrongAddress = "UI/Popups/ClockWrong";
    public const string SignInRefusedAddress = "UI/Popups/SignInRefused";
    public const string CatalogRefusedAddress = "UI/Popups/CatalogRefused";
    public const string NewGameAddress = "UI/Popups/StartNewGame";
    public const string KnockedOutAddress = "UI/Popups/SessionKnockedAttention";
    public const string DeleteProfileAddress = "UI/Popups/DeleteProfile";
    public const string DeleteAttentionAddress = "UI/Popups/DeleteProfileAttention";
    public const string ConflictAddress = "UI/Popups/ConflictChoiceConfirmation";
    public const string WipeProgressAddress = "UI/Popups/WipeProgress";
    public const string SquadInvitationAddress = "UI/Popups/ResolveSquadInvitation";
    public const string KickSquadMemberAddress = "UI/Popups/KickSquadMember";
    public const string SettingsAddress = "UI/Popups/Settings";
    public const string RateUsAddress = "UI/Popups/RateUs";
    public const string SurveyAddress = "UI/Popups/Survey";
    public const string SupportStartAddress = "UI/Popups/SupportStart";
    public const string AddFriendAddress = "UI/Popups/AddFriend";
    public const string DeleteFriendAddress = "UI/Popups/DeleteFriend";
    public const string RejectAllAddress = "UI/Popups/RejectAllFriendRequests";
    public const string BattlePassAddress = "UI/Popups/BattlePassPurchase";
    public const string LevelConfirmationAddress = "UI/Popups/BattleSeasonLevelConfirmation";
    public const string RulesAddress = "UI/Popups/BattlePassRules";
    public const string LicensesAddress = "UI/Popups/Licenses";
    public const string ChangeAvatarAddress = "UI/Popups/ChangeAvatar";
    public const string LanguageAddress = "UI/Popups/Language";
    public const string SupportCategoriesAddress = "UI/Popups/SupportCategories";

    // The support desk's button and badge of the disconnect popups.
    private static readonly P[] Help =
    [
        new(HelpPresenter.CountKey, PropertyType.Integer), new(HelpPresenter.ShowKey, PropertyType.Event),
        new(HelpPresenter.ShowTechKey, PropertyType.Event), new(HelpPresenter.PopupKey, PropertyType.Event),
    ];

    private static readonly (PopupId Id, string Address, Func<SceneObject> Build)[] Views =
    [
        (PopupId.Maintenance, MaintenanceAddress, static () => Build("maintenance popup", [new P(MaintenancePopup.RetryKey, PropertyType.Event)],
            new PlateView.Layout("popup.maintenance.title", ["popup.maintenance.line"], Buttons: [(MaintenancePopup.RetryKey, "popup.retry")]))),
        (PopupId.DisconnectedMeta, DisconnectAddress, static () => Build("meta disconnect popup", [.. Help, new P(SupportedNoticePopup.ReloadKey, PropertyType.Event)],
            new PlateView.Layout("popup.disconnect.title", ["popup.disconnect.line"], Buttons: [(SupportedNoticePopup.ReloadKey, "popup.reload")]))),
        (PopupId.ClockWrong, ClockWrongAddress, static () => Build("clock wrong popup", [.. Help, new P(SupportedNoticePopup.ReloadKey, PropertyType.Event)],
            new PlateView.Layout("popup.clock.title", ["popup.clock.line"], Buttons: [(SupportedNoticePopup.ReloadKey, "popup.reload")]))),
        (PopupId.SignInRefused, SignInRefusedAddress, static () => Build("sign-in refused popup", [.. Help, new P(SupportedNoticePopup.ReloadKey, PropertyType.Event)],
            new PlateView.Layout("popup.sign-in-refused.title", ["popup.sign-in-refused.line"], Buttons: [(SupportedNoticePopup.ReloadKey, "popup.reload")]))),
        (PopupId.CatalogRefused, CatalogRefusedAddress, static () => Build("catalog refused popup", [.. Help, new P(SupportedNoticePopup.ReloadKey, PropertyType.Event)],
            new PlateView.Layout("popup.catalog-refused.title", ["popup.catalog-refused.line"], Buttons: [(SupportedNoticePopup.ReloadKey, "popup.reload")]))),
        (PopupId.StartNewGame, NewGameAddress, static () => Build("new game popup", [new P(NewGamePopup.StartKey, PropertyType.Event)],
            new PlateView.Layout("popup.new-game.title", ["popup.new-game.line"], Buttons: [(NewGamePopup.StartKey, "popup.new-game.start")]))),
        (PopupId.SessionKnockedAttention, KnockedOutAddress, static () => Build("session knocked out popup",
            SessionKnockedAttentionPopup.Properties,
            new PlateView.Layout("popup.knocked-out.title", ["popup.knocked-out.line"], Buttons: [(SessionKnockedAttentionPopup.ReloadKey, "popup.reload")]))),
        (PopupId.DeleteProfile, DeleteProfileAddress, static () => Build("delete profile popup",
            [.. DeleteProfilePopup.Properties, .. DeletionTimerPopup.Properties],
            new PlateView.Layout("popup.delete.title", ["popup.delete.line"], Timer: DeleteProfilePopup.CooldownKey, Pending: DeleteProfilePopup.ActiveKey,
                Update: DeletionTimerPopup.UpdateKey, Formatted: [(DeleteProfilePopup.WaitKey, "popup.delete.wait", LocalizedEntityType.None)],
                Buttons: [(DeleteProfilePopup.RequestKey, "popup.delete.request"), (DeleteProfilePopup.CancelKey, "popup.delete.cancel"),
                    (Popup.CloseKey, "popup.close")],
                WhilePending: [DeleteProfilePopup.CancelKey], WhileNotPending: [DeleteProfilePopup.RequestKey]))),
        (PopupId.DeleteProfileAttention, DeleteAttentionAddress, static () => Build("delete profile attention popup",
            [.. DeleteProfileAttentionPopup.Properties, .. DeletionTimerPopup.Properties],
            new PlateView.Layout("popup.delete-attention.title", ["popup.delete-attention.line"], Timer: DeleteProfileAttentionPopup.TimerKey,
                Update: DeletionTimerPopup.UpdateKey, Buttons: [(DeleteProfileAttentionPopup.ButtonKey, "popup.delete.cancel"), (Popup.CloseKey, "popup.close")]))),
        (PopupId.ConflictChoiceConfirmation, ConflictAddress, static () => Build("conflict choice popup",
            ConflictChoiceConfirmationPopup.Properties,
            new PlateView.Layout("popup.conflict.title", ["popup.conflict.line"], Values: [ConflictChoiceConfirmationPopup.NickKey],
                Buttons: [(ConflictChoiceConfirmationPopup.ConfirmKey, "popup.confirm"), (Popup.CloseKey, "popup.close")]))),
        (PopupId.WipeProgress, WipeProgressAddress, static () => Build("wipe progress popup",
            WipeProgressPopup.Properties,
            new PlateView.Layout(string.Empty, [], LocalizedValues: [WipeProgressPopup.HeaderKey, WipeProgressPopup.MainTextKey],
                Buttons: [(Popup.CloseKey, "popup.ok")]))),
        (PopupId.ResolveSquadInvitation, SquadInvitationAddress, static () => Build("squad invitation popup",
            SquadInvitationResolutionPopup.Properties,
            new PlateView.Layout("popup.squad-invitation.title", ["popup.squad-invitation.line"], Values: [SquadInvitationResolutionPopup.NameKey],
                Buttons: [(SquadInvitationResolutionPopup.AcceptKey, "popup.accept"), (Popup.CloseKey, "popup.decline")]))),
        (PopupId.KickSquadMember, KickSquadMemberAddress, static () => Build("squad kick popup",
            SquadMemberKickConfirmationPopup.Properties,
            new PlateView.Layout("popup.kick.title", ["popup.kick.line"], Values: [SquadMemberKickConfirmationPopup.MemberNameKey],
                Buttons: [(SquadMemberKickConfirmationPopup.ConfirmKey, "popup.confirm"), (Popup.CloseKey, "popup.cancel")]))),
        (PopupId.Settings, SettingsAddress, SettingsPopupView.Build),
        (PopupId.Licenses, LicensesAddress, static () => Build("licences popup", [],
            new PlateView.Layout("popup.licenses.title", ["popup.licenses.line"], Buttons: [(Popup.CloseKey, "popup.close")]))),
        (PopupId.RateUs, RateUsAddress, static () => Build("rate us popup",
            [new P(RateUsPopup.LikeKey, PropertyType.Event), new P(RateUsPopup.DontLikeKey, PropertyType.Event)],
            new PlateView.Layout("popup.rate-us.title", ["popup.rate-us.line"],
                Buttons: [(RateUsPopup.LikeKey, "popup.rate-us.like"), (RateUsPopup.DontLikeKey, "popup.rate-us.dont-like"), (Popup.CloseKey, "popup.close")]))),
        (PopupId.Survey, SurveyAddress, static () => Build("survey popup",
            [.. Help, new P(SurveyPopup.TypeKey, PropertyType.String), new P(SurveyPopup.ShowKey, PropertyType.Event)],
            new PlateView.Layout("popup.survey.title", ["popup.survey.line"],
                Buttons: [(SurveyPopup.ShowKey, "popup.survey.open"), (HelpPresenter.PopupKey, "popup.support"), (Popup.CloseKey, "popup.close")]))),
        (PopupId.SupportStartPopup, SupportStartAddress, static () => Build("support start popup",
            [new P(SupportStartPopup.CategoriesKey, PropertyType.Event), new P(SupportStartPopup.ReportsKey, PropertyType.Event)],
            new PlateView.Layout("popup.support.title", ["popup.support.line"],
                Buttons: [(SupportStartPopup.CategoriesKey, "popup.support.new"), (SupportStartPopup.ReportsKey, "popup.support.requests"), (Popup.CloseKey, "popup.close")]))),
        // The public id is typed into its field or pasted, and shown as it will be sent.
        (PopupId.AddFriend, AddFriendAddress, static () => FriendIdField.AddTo(Build("add friend popup",
            AddFriendPopup.Properties,
            new PlateView.Layout("popup.add-friend.title", ["popup.add-friend.line"], Values: [AddFriendPopup.FriendIdKey], LocalizedValues: [AddFriendPopup.RefusalKey],
                Buttons: [(AddFriendPopup.PasteKey, "popup.add-friend.paste"), (AddFriendPopup.AddKey, "popup.add-friend.add"), (Popup.CloseKey, "popup.cancel")])))),
        (PopupId.DeleteFriend, DeleteFriendAddress, static () => Build("delete friend popup", DeleteFriendPopup.Properties,
            new PlateView.Layout("popup.delete-friend.title", ["popup.delete-friend.line"],
                Buttons: [(DeleteFriendPopup.DeleteKey, "popup.confirm"), (Popup.CloseKey, "popup.cancel")]))),
        (PopupId.RejectAllFriendRequests, RejectAllAddress, static () => Build("reject all friend requests popup", DeleteFriendPopup.Properties,
            new PlateView.Layout("popup.reject-all.title", ["popup.reject-all.line"],
                Buttons: [(DeleteFriendPopup.DeleteKey, "popup.confirm"), (Popup.CloseKey, "popup.cancel")]))),
        (PopupId.BattlePassPurchasePopup, BattlePassAddress, static () => Build("battle pass purchase popup",
            BattlePassPurchasePopup.Properties,
            new PlateView.Layout("popup.battle-pass.title", ["popup.battle-pass.line"],
                Formatted: [(BattlePassPurchasePopup.PassPriceKey, "popup.battle-pass.pass-price", LocalizedEntityType.None),
                    (BattlePassPurchasePopup.BundlePriceKey, "popup.battle-pass.bundle-price", LocalizedEntityType.None)],
                Timer: BattlePassPurchasePopup.TimerKey, TimerText: "popup.battle-pass.ends", Update: BattlePassPurchasePopup.UpdateKey,
                Buttons: [(BattlePassPurchasePopup.BuyPassKey, "popup.battle-pass.buy-pass"), (BattlePassPurchasePopup.BuyBundleKey, "popup.battle-pass.buy-bundle"),
                    (BattlePassPurchasePopup.ShowInfoKey, "popup.battle-pass.rules"), (Popup.CloseKey, "popup.close")]))),
        (PopupId.BattleSeasonLevelConfirmation, LevelConfirmationAddress, static () => Build("season level popup",
            BattlePassPurchaseLevelConfirmationPopup.Properties,
            new PlateView.Layout("popup.season-level.title", ["popup.season-level.line"], Values: [BattlePassPurchaseLevelConfirmationPopup.PriceKey],
                Buttons: [(BattlePassPurchaseLevelConfirmationPopup.ConfirmKey, "popup.confirm"), (Popup.CloseKey, "popup.cancel")]))),
        (PopupId.BattlePassRules, RulesAddress, static () => Build("battle pass rules popup", [],
            new PlateView.Layout("popup.battle-pass-rules.title", ["popup.battle-pass-rules.line"], Buttons: [(Popup.CloseKey, "popup.ok")]))),
        // The popups of a list: each item a button of the plate's grid.
        (PopupId.ChangeAvatar, ChangeAvatarAddress, static () => Build("change avatar popup", ChangeAvatarPopup.Properties,
            new PlateView.Layout("popup.avatar.title", [], Buttons: [(Popup.CloseKey, "popup.close")],
                List: new(ChangeAvatarPopup.ListKey, ChangeAvatarPopup.RewardIdKey, Select: ChangeAvatarPopup.SelectionIndexKey, CaptionKind: LocalizedEntityType.Skin,
                    IconArt: Vantor.Screens.Content.CollectionViews.AvatarArt)),
            ChangeAvatarPopup.Collections[0])),
        (PopupId.Language, LanguageAddress, static () => Build("language popup", [],
            new PlateView.Layout("popup.language.title", [], Buttons: [(Popup.CloseKey, "popup.close")],
                List: new(LanguagePopup.ButtonsKey, LanguagePopup.IdKey, CaptionPrefix: "popup.language.", Click: LanguagePopup.ClickKey)),
            (LanguagePopup.ButtonsKey, [new P(LanguagePopup.IdKey, PropertyType.String), new P(LanguagePopup.SelectedKey, PropertyType.Boolean),
                new P(LanguagePopup.ClickKey, PropertyType.Event)]))),
        (PopupId.SupportCategories, SupportCategoriesAddress, static () => Build("support categories popup",
            [new P(SupportCategoriesCollectionPresenter.NoticeKey, PropertyType.String)],
            new PlateView.Layout("popup.support-categories.title", [], LocalizedValues: [SupportCategoriesCollectionPresenter.NoticeKey],
                Buttons: [(Popup.CloseKey, "popup.close")],
                List: new(SupportCategoriesCollectionPresenter.CategoriesKey, SupportCategoriesCollectionPresenter.IdKey, CaptionPrefix: "popup.support.category.",
                    Click: SupportCategoriesCollectionPresenter.ClickKey)),
            (SupportCategoriesCollectionPresenter.CategoriesKey, [new P(SupportCategoriesCollectionPresenter.IdKey, PropertyType.String),
                new P(SupportCategoriesCollectionPresenter.ClickKey, PropertyType.Event)]))),
    ];

    /// <summary>The addresses of the views by popup id.</summary>
    public static PopupMapAsset.Entry[] PopupEntries => [.. Views.Select(static v => new PopupMapAsset.Entry { key = v.Id, value = v.Address })];

    /// <summary>These popups' and the shop's entries, then those of <paramref name="others"/> for ids these have none for.</summary>
    public static PopupMapAsset.Entry[] Over(params PopupMapAsset.Entry[] others)
    {
        PopupMapAsset.Entry[] own = [.. PopupEntries, .. ShopPopupViews.PopupEntries];
        return [.. own, .. others.Where(o => own.All(e => e.key != o.key))];
    }

    /// <summary>Registers the views and gives the start-up's popup slots these popups.</summary>
    public static void Register()
    {
        foreach (var (_, address, build) in Views)
        {
            Templates.Register(address, build);
        }

        ShopPopupViews.Register();
        MissedRewardPopupViews.Register();
    }

    public static void Unregister()
    {
        foreach (var (_, address, _) in Views)
        {
            Templates.Unregister(address);
        }

        ShopPopupViews.Unregister();
        MissedRewardPopupViews.Unregister();
    }

    private static SceneObject Build(string name, P[] properties, PlateView.Layout layout, (string Id, P[] Element)? list = null) =>
        PopupScaffold.Build(name, properties, layout, list);
}

/// <summary>
/// A popup's look: a dimming backdrop that takes the clicks beneath, a plate with the localised title and lines, the
/// values of string keys (localised where they hold keys), a timer of a float key and a row of buttons that raise
/// their events. A timer is shown only while its pending flag holds, and its update event is raised every second.
/// </summary>
public sealed class PlateView : Behaviour
{
    public const float UpdateSeconds = 1;
    private static LayoutStyle Style => LayoutStyle.Default;

    public static Vector2 PlateSize => Style.PopupPlate;

    /// <summary>How wide a text of the plate may be.</summary>
    public static float TextWidth => Style.PopupPlate.X - 2 * Style.PopupInset;

    // A clone keeps fields only: the layout is held as plain fields.
    public string title = string.Empty;
    public string[] lines = [];
    public string[] values = [];
    public string[] localizedValues = [];
    public string[] namedValues = [];
    public int[] namedKinds = [];
    public string[] formattedValues = [];
    public string[] formattedTexts = [];
    public int[] formattedKinds = [];
    public string timer = string.Empty;
    public string timerText = string.Empty;
    public string pending = string.Empty;
    public string update = string.Empty;
    public string[] buttonEvents = [];
    public string[] buttonCaptions = [];
    public string[] whilePending = [];
    public string[] whileNotPending = [];
    public string[] flaggedButtons = [];
    public string[] buttonFlags = [];
    public string listKey = string.Empty;
    public string listCaption = string.Empty;
    public string listCaptionPrefix = string.Empty;
    public string listClick = string.Empty;
    public string listSelect = string.Empty;
    public int listCaptionKind;
    public string listIconArt = string.Empty;

    private readonly List<IDisposable> _subscriptions = [];
    private IEvent? _update;
    private float _sinceUpdate;

    private float _lowest;
    private float _next;
    private float _listTop;
    private RectTransform? _plate;

    public readonly record struct Layout(
        string Title,
        string[] Lines,
        string[]? Values = null,
        string[]? LocalizedValues = null,
        string Timer = "",
        string Pending = "",
        string Update = "",
        (string Event, string Caption)[]? Buttons = null,
        string[]? WhilePending = null,
        string[]? WhileNotPending = null,
        ListLayout? List = null,
        (string Key, LocalizedEntityType Kind)[]? Named = null,
        (string Key, string Format, LocalizedEntityType Kind)[]? Formatted = null,
        (string Event, string Flag)[]? ShownWhile = null,
        string TimerText = "");

    /// <summary>
    /// A collection shown as a grid of buttons captioned by an item's string (localised as <see cref="CaptionPrefix"/>
    /// and the string when a prefix is given); a press raises the item's <see cref="Click"/> event, or writes the
    /// item's index into the popup's integer <see cref="Select"/>. With <see cref="IconArt"/>, each button shows the
    /// picture at that address and the item's string above its caption, and the selected one is lit.
    /// </summary>
    public readonly record struct ListLayout(string Collection, string Caption, string CaptionPrefix = "", string Click = "", string Select = "",
        LocalizedEntityType CaptionKind = LocalizedEntityType.None, string IconArt = "");

    public const int ListColumns = 3;
    public static Vector2 ItemSize => Style.PopupItem;

    /// <summary>The buttons of the collection's items, in item order.</summary>
    public List<WidgetButton> Items { get; } = [];

    /// <summary>The string each of <see cref="Items"/> is captioned from (an avatar's id), in item order.</summary>
    public List<string> ItemValues { get; } = [];

    public List<TextLabel> Labels { get; } = [];

    public Dictionary<string, WidgetButton> Buttons { get; } = [];

    public TextLabel? TimerLabel { get; private set; }

    public void Configure(Layout layout)
    {
        title = layout.Title;
        lines = layout.Lines;
        values = layout.Values ?? [];
        localizedValues = layout.LocalizedValues ?? [];
        namedValues = [.. (layout.Named ?? []).Select(static n => n.Key)];
        namedKinds = [.. (layout.Named ?? []).Select(static n => (int)n.Kind)];
        formattedValues = [.. (layout.Formatted ?? []).Select(static f => f.Key)];
        formattedTexts = [.. (layout.Formatted ?? []).Select(static f => f.Format)];
        formattedKinds = [.. (layout.Formatted ?? []).Select(static f => (int)f.Kind)];
        timer = layout.Timer;
        timerText = layout.TimerText;
        pending = layout.Pending;
        update = layout.Update;
        buttonEvents = [.. (layout.Buttons ?? []).Select(static b => b.Event)];
        buttonCaptions = [.. (layout.Buttons ?? []).Select(static b => b.Caption)];
        whilePending = layout.WhilePending ?? [];
        whileNotPending = layout.WhileNotPending ?? [];
        flaggedButtons = [.. (layout.ShownWhile ?? []).Select(static f => f.Event)];
        buttonFlags = [.. (layout.ShownWhile ?? []).Select(static f => f.Flag)];
        if (layout.List is { } list)
        {
            listKey = list.Collection;
            listCaption = list.Caption;
            listCaptionPrefix = list.CaptionPrefix;
            listClick = list.Click;
            listSelect = list.Select;
            listCaptionKind = (int)list.CaptionKind;
            listIconArt = list.IconArt;
        }
    }

    protected override void Start()
    {
        // A popup shown over another stands above it.
        var below = Scene.Objects.Count(o => o != SceneObject && o.ActiveInHierarchy && o.GetComponent<PlateView>() is not null);
        SceneObject.GetComponent<Canvas>()!.SortingOrder = ViewParts.PopupSortingOrder + below;
        var model = SceneObject.GetComponent<ViewModel>()!;
        var root = SceneObject.Transform;
        Widgets.Backing(Widgets.Stretched("shade", root), Style.Shade);
        var plate = Kit.At("plate", root, Anchor.Centre, PlateSize);
        Widgets.Backing(plate, Style.PlateColor);
        var y = -Style.PopupFirstLine;
        if (title.Length > 0)
        {
            Line(plate, ref y, ViewParts.Localized(title), Style.TitleFont, wrap: true);
        }

        foreach (var line in lines)
        {
            Line(plate, ref y, ViewParts.Localized(line), Style.BodyFont, wrap: true);
        }

        foreach (var key in values.Concat(localizedValues))
        {
            var localize = localizedValues.Contains(key);
            var value = model.GetString(NameId.Intern(key), required: true)!;
            // A text of the language table reads as a line of the plate and wraps as one; an id or a name stays whole.
            var label = Line(plate, ref y, Text(value.Value, localize), Style.HeadingFont, wrap: localize);
            Keep(value.Subscribe(text =>
            {
                label.Text = localize ? Wrapped(Text(text, localize), Style.HeadingFont) : Text(text, localize);
                // A notice that comes later (a refusal) takes the lines it needs and moves what stands below it down.
                Refit(label, Style.HeadingFont);
            }));
        }

        // A catalog id reads as the thing's name; the kind None is a reward of any kind.
        for (var i = 0; i < namedValues.Length; i++)
        {
            var kind = (LocalizedEntityType)namedKinds[i];
            var value = model.GetString(NameId.Intern(namedValues[i]), required: true)!;
            string Name(string? id) => kind == LocalizedEntityType.None ? DisplayNames.Thing(id) : DisplayNames.Of(kind, id);
            var label = Line(plate, ref y, Name(value.Value), Style.HeadingFont);
            Keep(value.Subscribe(text => label.Text = Name(text)));
        }

        // A bare figure or name reads with what it is: the language table's line around it (a catalog id named by its
        // kind); no figure, or a figure of 0, no line.
        for (var i = 0; i < formattedValues.Length; i++)
        {
            var format = formattedTexts[i];
            var kind = (LocalizedEntityType)formattedKinds[i];
            var value = model.GetString(NameId.Intern(formattedValues[i]), required: true)!;
            string Figure(string? text) => string.IsNullOrEmpty(text) || text == "0" ? string.Empty
                : string.Format(System.Globalization.CultureInfo.CurrentCulture, ViewParts.Localized(format), kind == LocalizedEntityType.None ? text : DisplayNames.Of(kind, text));
            // A sentence around its figure wraps as the plate's other lines do.
            var label = Line(plate, ref y, Figure(value.Value), Style.HeadingFont, wrap: true);
            Keep(value.Subscribe(text =>
            {
                label.Text = Wrapped(Figure(text), Style.HeadingFont);
                Refit(label, Style.HeadingFont);
            }));
        }

        IMutableProperty<bool>? isPending = pending.Length > 0 ? model.GetBoolean(NameId.Intern(pending), required: true) : null;
        if (timer.Length > 0)
        {
            var seconds = model.GetFloat(NameId.Intern(timer), required: true)!;
            // A countdown reads with what it counts down to, where the layout says.
            string Told(float s) => timerText.Length == 0 ? Countdown(s)
                : string.Format(System.Globalization.CultureInfo.CurrentCulture, ViewParts.Localized(timerText), Countdown(s));
            var label = TimerLabel = Line(plate, ref y, Told(seconds.Value), Style.HeadingFont + 2);
            Keep(seconds.Subscribe(s => label.Text = Told(s)));
            if (isPending is not null)
            {
                label.SceneObject.IsActive = isPending.Value;
                Keep(isPending.Subscribe(on => label.SceneObject.IsActive = on));
            }
        }

        _plate = plate;
        _next = y;
        if (listKey.Length > 0)
        {
            var collection = model.GetCollection(NameId.Intern(listKey), required: true)!;
            var select = listSelect.Length > 0 ? model.GetInteger(NameId.Intern(listSelect), required: true) : null;
            _listTop = y;
            Keep(collection.Subscribe(() => ShowItems(plate, _listTop, collection, select)));
            ShowItems(plate, _listTop, collection, select);
        }

        // Lines beyond what the plate holds above its buttons make it taller.
        Fit(plate, _lowest);
        _update = update.Length > 0 ? model.GetEvent(NameId.Intern(update), required: true) : null;
        // A popup whose work runs (a purchase waiting for its answer) takes no second press.
        var busy = model.GetBoolean(NameId.Intern(Popup.BusyKey), required: false);
        // One size for every button of the row, as wide as the plate lets them be.
        var gap = Style.PopupButtonGap;
        var width = buttonEvents.Length == 0 ? 0 : Math.Min(Style.PopupButton.X, TextWidth / buttonEvents.Length - gap);
        var cells = Kit.Spread("button", plate, buttonEvents.Length, new Vector2(width, Style.PopupButton.Y), gap, Anchor.Bottom,
            new Vector2(0, Style.PopupButtonsBottom));
        // The buttons that stand close up in the middle of the row, however many are hidden.
        void Place()
        {
            var shown = cells.Count(static c => c.SceneObject.IsActive);
            var x = -(shown * width + Math.Max(0, shown - 1) * gap) / 2;
            foreach (var cell in cells)
            {
                if (cell.SceneObject.IsActive)
                {
                    cell.AnchoredPosition = new Vector2(x + width / 2, cell.AnchoredPosition.Y);
                    x += width + gap;
                }
            }
        }

        for (var i = 0; i < buttonEvents.Length; i++)
        {
            var key = buttonEvents[i];
            var pressed = model.GetEvent(NameId.Intern(key), required: true)!;
            cells[i].SceneObject.Name = key;
            var button = Widgets.Button(cells[i], ViewParts.Localized(buttonCaptions[i]), width < 160 ? Style.LabelFont : Style.BodyFont, Style.ActionColor,
                pressed.Dispatch);
            Buttons[key] = button;
            if (busy is not null)
            {
                button.Interactable = !busy.Value;
                Keep(busy.Subscribe(on => button.Interactable = !on));
            }

            if (isPending is not null && (whilePending.Contains(key) || whileNotPending.Contains(key)))
            {
                var onWhenPending = whilePending.Contains(key);
                button.Rect.SceneObject.IsActive = isPending.Value == onWhenPending;
                Keep(isPending.Subscribe(on =>
                {
                    button.Rect.SceneObject.IsActive = on == onWhenPending;
                    Place();
                }));
            }

            // A button whose action has nothing to act on for this popup stands hidden.
            if (Array.IndexOf(flaggedButtons, key) is var flagged and >= 0)
            {
                var flag = model.GetBoolean(NameId.Intern(buttonFlags[flagged]), required: true)!;
                button.Rect.SceneObject.IsActive = flag.Value;
                Keep(flag.Subscribe(on =>
                {
                    button.Rect.SceneObject.IsActive = on;
                    Place();
                }));
            }
        }

        Place();
    }

    /// <summary>
    /// A place of <paramref name="height"/> across the plate's text width under what the plate shows, for what another
    /// behaviour of the popup draws there; the plate grows so it stays clear of the buttons. Call it once the plate stands.
    /// </summary>
    public RectTransform Reserve(string name, float height)
    {
        var plate = _plate ?? throw new InvalidOperationException("the plate is not built yet");
        var rect = Kit.At(name, plate, Anchor.Top, new Vector2(TextWidth, height), new Vector2(0, -_next));
        _lowest = Math.Min(_lowest, _next - height);
        _next -= height + Style.Gap;
        Fit(plate, _lowest);
        return rect;
    }

    /// <summary>Makes a place <see cref="Reserve"/> gave taller (never shorter), growing the plate with it.</summary>
    public void Grow(RectTransform reserved, float height)
    {
        ArgumentNullException.ThrowIfNull(reserved);
        if (_plate is null || height <= reserved.SizeDelta.Y)
        {
            return;
        }

        var extra = height - reserved.SizeDelta.Y;
        reserved.SizeDelta = new Vector2(reserved.SizeDelta.X, height);
        _lowest -= extra;
        _next -= extra;
        Fit(_plate, _lowest);
    }

    private void ShowItems(RectTransform plate, float top, ReactiveBindings.ICollection collection, IMutableProperty<int>? select)
    {
        foreach (var item in Items)
        {
            Destroy(item.Rect.SceneObject);
        }

        Items.Clear();
        ItemValues.Clear();
        var captionId = NameId.Intern(listCaption);
        var clickId = listClick.Length > 0 ? NameId.Intern(listClick) : default;
        var pictured = listIconArt.Length > 0;
        var grid = new Grid(plate, ListColumns, pictured ? Style.PopupPicturedItem : ItemSize, Style.PopupItemGap.X, -top, Style.PopupItemGap.Y);
        for (var i = 0; i < collection.Length; i++)
        {
            var item = collection.GetItem(i);
            var caption = item.GetString(captionId, required: true)!.Value ?? string.Empty;
            ItemValues.Add(caption);
            var text = listCaptionPrefix.Length > 0 ? ViewParts.Localized(listCaptionPrefix + caption)
                : listCaptionKind != 0 ? DisplayNames.Of((LocalizedEntityType)listCaptionKind, caption) : caption;
            var index = i;
            Action pressed = select is not null ? () => select.Value = index : item.GetEvent(clickId, required: true)!.Dispatch;
            var button = Widgets.Button(grid.Cell("item " + i, i, collection.Length), text, Style.LabelFont, Style.ItemColor, pressed);
            if (pictured)
            {
                Picture(button, listIconArt + caption);
            }

            Items.Add(button);
        }

        if (pictured && select is not null)
        {
            Light(select.Value);
            Keep(select.Subscribe(Light));
        }

        if (collection.Length > 0)
        {
            Fit(plate, top - grid.Height(collection.Length));
        }
    }

    // The picture over the caption, which moves to the button's foot; a thing without a picture keeps its caption alone.
    private static void Picture(WidgetButton button, string address)
    {
        if (Resources.Load<Sprite>(address) is not { } sprite)
        {
            return;
        }

        button.Caption.Alignment = TextAnchor.LowerCenter;
        var side = Style.PopupPicturedItem.Y - Style.PopupItem.Y;
        var portrait = Kit.At("picture", button.Rect, Anchor.Top, new Vector2(side, side), new Vector2(0, Style.TightGap));
        var image = portrait.SceneObject.AddComponent<Image>();
        (image.Sprite, image.RaycastTarget, image.PreserveAspect) = (sprite, false, true);
    }

    private void Light(int selected)
    {
        for (var i = 0; i < Items.Count; i++)
        {
            Items[i].SetColor(i == selected ? Style.ChosenColor : Style.ItemColor);
        }
    }

    // The label's height follows the lines its text now has; what stands under it in the plate's column (lines, the
    // list, reserved places) moves by as much, and the plate grows so all of it stays clear of the buttons.
    private void Refit(TextLabel label, float size)
    {
        if (_plate is not { } plate || label.SceneObject.Transform is not RectTransform rect)
        {
            return;
        }

        var count = 1 + label.Text.Count(static c => c == '\n');
        var height = count == 1 ? Style.RowHeight : count * size * LineSpacing;
        var grown = height - rect.SizeDelta.Y;
        if (Math.Abs(grown) < 0.5f)
        {
            return;
        }

        var top = rect.AnchoredPosition.Y;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        var lowest = top - height;
        foreach (var child in plate.Children)
        {
            // The column's places hang from the plate's top; the buttons stand on its bottom and stay.
            if (child is not RectTransform below || ReferenceEquals(below, rect) || below.AnchorMax.Y < 1 || below.Pivot.Y < 1)
            {
                continue;
            }

            if (below.AnchoredPosition.Y < top)
            {
                below.AnchoredPosition = new Vector2(below.AnchoredPosition.X, below.AnchoredPosition.Y - grown);
            }

            lowest = Math.Min(lowest, below.AnchoredPosition.Y - below.SizeDelta.Y);
        }

        _lowest -= grown;
        _next -= grown;
        _listTop -= grown;
        Fit(plate, lowest);
    }

    /// <summary>Grows the plate (never shrinks it below its size) so what reaches down to <paramref name="lowest"/> stays clear of the buttons.</summary>
    private static void Fit(RectTransform plate, float lowest)
    {
        var height = Math.Max(plate.SizeDelta.Y, Style.PopupButtonsClearance - lowest);
        plate.SizeDelta = new Vector2(plate.SizeDelta.X, height);
    }

    protected override void Update()
    {
        if (_update is null)
        {
            return;
        }

        _sinceUpdate += Time.UnscaledDeltaTime;
        if (_sinceUpdate >= UpdateSeconds)
        {
            _sinceUpdate = 0;
            _update.Dispatch();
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

    /// <summary>Seconds left as days, hours, minutes and seconds; nothing below zero.</summary>
    public static string Countdown(float seconds)
    {
        var left = TimeSpan.FromSeconds(Math.Max(0, float.IsFinite(seconds) ? seconds : 0));
        return left.TotalDays >= 1
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}d {1:00}:{2:00}:{3:00}", (int)left.TotalDays, left.Hours, left.Minutes, left.Seconds)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", left.Hours, left.Minutes, left.Seconds);
    }

    private static string Text(string? value, bool localize) =>
        string.IsNullOrEmpty(value) ? string.Empty : localize ? ViewParts.Localized(value) : value;

    // A fixed text wider than the plate is wrapped at spaces onto more lines, and the label grows down by them.
    private TextLabel Line(RectTransform plate, ref float y, string text, float size, bool wrap = false)
    {
        var lines = wrap ? ModalDialog.Wrap(text, Columns(size)) : null;
        var count = lines is { Count: > 1 } ? lines.Count : 1;
        var single = Style.RowHeight;
        var height = count == 1 ? single : count * size * LineSpacing;
        var label = Widgets.Label(Kit.At("line " + Labels.Count, plate, Anchor.Top, new Vector2(TextWidth, height), new Vector2(0, -y)),
            count > 1 ? string.Join('\n', lines!) : text, size, Style.TextColor);
        Labels.Add(label);
        _lowest = Math.Min(_lowest, y - height);
        y -= size + Style.LabelFont + (height - single);
        return label;
    }

    private static int Columns(float size) => Math.Max(8, (int)(TextWidth / (size * CharacterWidth)));

    private static string Wrapped(string text, float size) => string.Join('\n', ModalDialog.Wrap(text, Columns(size)));

    // The mean advance of the game's font, and the height of a wrapped line, as shares of its size.
    private const float CharacterWidth = 0.56f;
    private const float LineSpacing = 1.3f;

    private void Keep(IDisposable? subscription)
    {
        if (subscription is not null)
        {
            _subscriptions.Add(subscription);
        }
    }
}
