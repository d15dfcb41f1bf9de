/*
 * Runs the game's popups against a fully started client and its peer, and checks what the player
 * would see and what a press changes. Each test creates its own StartupHarness, calls LoadRoot and
 * then StartUp, and only then takes services and models from the static kernel. Popups appear and
 * go over several frames, so nearly every expectation is a StepUntil that steps the client until a
 * condition holds. Show, Press and PressItem work with a single open popup, while the settings
 * tests stack popups and tell them apart by the button keys their views carry.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using Playhost.Native;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using static Game.Tests.Support.ShownPlates;

namespace Game.Tests.Startup;

/// <summary>
/// Every popup the game has a view for, shown once through the lobby's popup service over the peer's signed-in
/// player: its view comes from its template, its show finds every key it needs, and no text is a missing language key.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class PopupViewsTests
{
    [Fact]
    public void Every_popup_view_is_built_shown_and_localised_over_the_signed_in_player()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var popups = kernel.Locate<IPopupService>();
        var deletion = kernel.RequireProperty<ProfileDeletionModel>();
        var conflict = kernel.RequireProperty<ProfileConflictModel>();
        var time = kernel.Locate<ITimeService>();
        var support = kernel.Locate<ZendeskService>();
        var season = kernel.RequireProperty<Vantor.Context.Model.IBattleSeasonModel>();
        // One sample for each popup entry of the game. The comparison below keeps duplicates, so
        // the MetaDisconnectPopup variants are separate samples that must each match an entry of
        // their own. A new popup entry needs a sample here.
        Popup[] shown =
        [
            new MaintenancePopup(), new MetaDisconnectPopup(support, popups), new MetaDisconnectPopup(support, popups, clockWrong: true),
            new MetaDisconnectPopup(support, popups, reason: GiveUpReason.SignInRefused), new MetaDisconnectPopup(support, popups, reason: GiveUpReason.CatalogRefused),
            new NewGamePopup(), new SessionKnockedAttentionPopup(),
            new DeleteProfilePopup(deletion, time), new DeleteProfileAttentionPopup(deletion, time),
            new ConflictChoiceConfirmationPopup(conflict.Local, conflict),
            new WipeProgressPopup(new MigrationSettings.NotificationConfig.PopupSettings(0, 0, "popup.maintenance.title", "popup.maintenance.line")),
            new SquadInvitationResolutionPopup(new MiniProfile(new PlayerId("p2"), ReadonlyBundle.Empty),
                Veltrix.Domain.Model.Profiles.Public.OnlineStatus.Offline.Instance),
            new SquadMemberKickConfirmationPopup("mira"),
            new Vantor.Popups.Satchel.SettingsPopup(kernel.RequireProperty<IPlayerModel>(), kernel.Locate<SoundService>(), support, popups,
                kernel.Locate<HapticService>(), kernel.Locate<Vantor.Analytics.ZunoService>().ZunoWrapper, time,
                kernel.Locate<Vantor.Analytics.ZunoService>().DidomiWrapper, deletion),
            new Vantor.Popups.Satchel.LicensesPopup(),
            new RateUsPopup(), new SurveyPopup(support, popups, "https://survey.example/{0}", "p1", SurveyPopupType.Simple),
            new SupportStartPopup(support, popups), new AddFriendPopup(kernel.RequireProperty<IFriendRequestsModel>()), new DeleteFriendPopup(Proxy<IFriendsModel>(), new PlayerId("p2")), new RejectAllFriendRequestsPopup(),
            new BattlePassPurchaseLevelConfirmationPopup(season), new BattlePassRulesPopup(StyleId.Default),
            new ChangeAvatarPopup(kernel.Locate<AvatarService>(), 1, ["avatar-a", "avatar-b"]), new LanguagePopup(kernel.Locate<ILocalizationService>()),
            new SupportCategoriesPopup(support),
        ];
        // The purchase popup is sampled only while a season is active. The expected ids below drop
        // its key under the same condition, so both sides agree with or without a season.
        if (season.HasActiveSeason)
        {
            shown = [.. shown, new BattlePassPurchasePopup(season, kernel.Locate<IScenarioService>(), popups, kernel.RequireProperty<InAppProductsModel>(),
                kernel.RequireProperty<IPlayerModel>())];
        }
        // Both id lists are sorted and compared whole, so the test fails for an entry without a
        // sample, a sample without an entry, or an id that occurs a different number of times.
        Assert.Equal(GamePopups.PopupEntries.Select(static e => e.key).Where(id => id != PopupId.BattlePassPurchasePopup || season.HasActiveSeason).Order(),
            shown.Select(static p => p.Id).Order());

        foreach (var popup in shown)
        {
            // Each popup gets its own token, because cancelling it is how this loop closes a popup
            // without pressing one of its buttons.
            using var cancel = new CancellationTokenSource();
            var show = popups.ShowPopup(popup, Priority.Highest, cancel.Token);
            PlateView? view = null;
            // A view counts as shown once it has at least one label. The wait also stops when the
            // show task ends early, so the fault check below can report the exception instead of a
            // plain timeout.
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted || (view = Scene.FindFirstObjectOfType<PlateView>()) is { Labels.Count: > 0 }),
                "no view of " + popup.Id);
            Assert.False(show.IsFaulted, popup.Id + ": " + show.Exception);
            Assert.Equal(popup.Id, popups.ActualPopup);
            // Collects the labels, the button captions and the captions of the items present so
            // far. A "##" in any of them is taken as the mark of a text whose key was not found.
            Assert.All(view!.Labels.Select(static l => l.Text).Concat(view.Buttons.Values.Concat(view.Items).Select(static b => b.Caption.Text)),
                text => Assert.DoesNotContain("##", text, StringComparison.Ordinal));
            // These three popups list items that may arrive after the first labels, when the check
            // above has already passed over an empty list. They are waited for and their captions
            // checked separately.
            if (popup is ChangeAvatarPopup or LanguagePopup or SupportCategoriesPopup)
            {
                Assert.True(StartupHarness.StepUntil(() => view.Items.Count > 0), popup.Id + " shows no items");
                Assert.All(view.Items, item => Assert.DoesNotContain("##", item.Caption.Text, StringComparison.Ordinal));
            }

            // Cancelling must end the task and remove the view. The next round looks for the first
            // PlateView in the scene, so a view left behind would be mistaken for the next
            // popup's.
            cancel.Cancel();
            Assert.True(StartupHarness.StepUntil(() => show.IsCompleted && Scene.FindFirstObjectOfType<PlateView>() is null), popup.Id + " stayed");
            // A cancelled show has to end normally: a task in the cancelled state would fail here
            // just as a faulted one would.
            Assert.True(show.IsCompletedSuccessfully, popup.Id + ": " + show.Exception);
        }
    }

    /// <summary>
    /// Follows one settings view through two stacked popups. The same view instance has to be the
    /// only one left at the end, so neither the licences nor the deletion notice may close or
    /// replace it.
    /// </summary>
    [Fact]
    public void Settings_from_the_home_screen_open_the_licences_above_and_send_a_deletion_request_to_the_peer()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var deletion = StartupHarness.Kernel.RequireProperty<ProfileDeletionModel>();
        var settings = OpenSettings();

        settings.Buttons[Vantor.Popups.Satchel.SettingsPopup.LicensesKey].Control.OnClick.Invoke();
        // Counts only views that already have buttons, since the next steps look up the close
        // button of the new one. Exactly two are needed for the Single below to find the licences.
        Assert.True(StartupHarness.StepUntil(() => Views().Count(static v => v.Buttons.Count > 0) == 2), "no licences over the settings");
        var licences = Views().Single(v => v != settings);
        // The licences canvas needs a strictly higher sorting order than the settings canvas;
        // equal orders fail too.
        Assert.True(licences.SceneObject.GetComponent<Canvas>()!.SortingOrder > settings.SceneObject.GetComponent<Canvas>()!.SortingOrder,
            $"licences at {licences.SceneObject.GetComponent<Canvas>()!.SortingOrder}, settings at {settings.SceneObject.GetComponent<Canvas>()!.SortingOrder}");
        licences.Buttons[Popup.CloseKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 1));

        RequestDeletion(settings);
        Assert.True(StartupHarness.StepUntil(deletion.HaveDeleteRequest), "the peer holds no deletion request");
        Assert.True(deletion.TryGetDeletionDate(out var date) && date > DateTimeOffset.UtcNow);
        // The deletion service answers the pending request with its notice over the settings; the notice withdraws it.
        PlateView? notice = null;
        // Two views means the settings and the notice, with the question popup already gone.
        // Finding the notice alone would not be enough, as it could come while the question is
        // still closing.
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 2
            && (notice = Views().FirstOrDefault(static v => v.Buttons.ContainsKey(DeleteProfileAttentionPopup.ButtonKey))) is not null),
            "the deletion popup stayed or no notice of the pending deletion came");
        Assert.DoesNotContain(Views(), static v => v.Buttons.ContainsKey(DeleteProfilePopup.RequestKey));
        // This button withdraws the request, unlike the notice's close button, which leaves the
        // deletion pending.
        notice!.Buttons[DeleteProfileAttentionPopup.ButtonKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => !deletion.HaveDeleteRequest() && Views().Count == 1), "the notice did not withdraw the request");
        Assert.Same(settings, Views().Single());
    }

    [Fact]
    public void The_pending_deletion_notice_closes_like_any_popup_and_the_deletion_stays_pending()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var deletion = StartupHarness.Kernel.RequireProperty<ProfileDeletionModel>();
        var settings = OpenSettings();
        RequestDeletion(settings);
        PlateView? notice = null;
        Assert.True(StartupHarness.StepUntil(() => (notice = Views().FirstOrDefault(static v => v.Buttons.ContainsKey(DeleteProfileAttentionPopup.ButtonKey))) is not null),
            "no notice of the pending deletion came");

        notice!.Buttons[Popup.CloseKey].Control.OnClick.Invoke();
        // One view left means that both the notice and the question popup are gone, because the
        // wait for the notice did not require the question to have closed.
        Assert.True(StartupHarness.StepUntil(() => Views().Count == 1), "the notice did not close");
        // Closed, it stays closed while nothing of the player changes.
        StartupHarness.Step(120);
        // The steps above give a notice that wrongly returns time to appear. A second view would
        // make Single throw, and a reopened settings popup would be another instance.
        Assert.Same(settings, Views().Single());
        Assert.True(deletion.HaveDeleteRequest(), "closing the notice withdrew the request");
    }

    [Fact]
    public void The_friend_slots_answer_through_their_views_and_the_support_requests_button_opens_the_desk()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var popups = kernel.Locate<IPopupService>();

        // Get returns the maker and the second pair of parentheses calls it. The popup itself is
        // kept, because its answer is read from its properties after its view is gone.
        var add = Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.AddFriendPopupMaker>()(kernel.RequireProperty<IFriendRequestsModel>());
        var addView = Show(popups, add);
        // The friend's id is written to the view model's string value instead of being typed. The
        // assertion on PublicIdText then shows that the value reached the popup.
        addView.SceneObject.GetComponent<ViewModel>()!.GetString(NameId.Intern(AddFriendPopup.FriendIdKey), required: true)!.Value = "FRIEND7";
        Press(addView, AddFriendPopup.AddKey);
        Assert.Equal("FRIEND7", add.PublicIdText);

        // The friends model here throws on every call, so the test passes only if the popup
        // records the wish in DeleteRequested and leaves the deletion itself to its caller.
        var delete = Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.DeleteFriendPopupMaker>()(Proxy<IFriendsModel>(), new PlayerId("p2"));
        Press(Show(popups, delete), DeleteFriendPopup.DeleteKey);
        Assert.True(delete.DeleteRequested);

        var rejectAll = Game.Tests.Support.GameMakers.Popups.Get<Vantor.Popups.RejectAllFriendRequestsPopupMaker>()();
        // The reject-all popup has its confirming button under the same key as the delete-friend
        // popup.
        Press(Show(popups, rejectAll), DeleteFriendPopup.DeleteKey);
        Assert.True(rejectAll.RejectAllRequested);

        // Forgets the native calls recorded so far, so that the search below can match only a call
        // made after this point.
        NativeSide.ClearRecorded();
        Press(Show(popups, new SupportStartPopup(kernel.Locate<ZendeskService>(), popups)), SupportStartPopup.ReportsKey);
        Assert.True(StartupHarness.StepUntil(static () => NativeSide.Recorded.Any(static c => c.Method == "showTicketList"
            && c.Arguments[0] is string configuration && configuration.Contains(ZendeskService.DefaultTicketFormId.ToString(), StringComparison.Ordinal))),
            "the desk showed no request list");
    }

    [Fact]
    public void The_list_popups_answer_through_their_items()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var popups = kernel.Locate<IPopupService>();
        var avatars = kernel.Locate<AvatarService>();

        // The lobby's avatar choice through its scenario: another avatar is pressed, the peer takes it and the popup goes.
        var change = kernel.Locate<IScenarioService>().RunScenario(new Vantor.Model.ChangeAvatarScenario(), CancellationToken.None);
        PlateView? grid = null;
        // More than one item is needed, because the test has to press an avatar other than the
        // current one. The wait also ends if the scenario finishes before a grid appears.
        Assert.True(StartupHarness.StepUntil(() => change.IsCompleted || (grid = Views().FirstOrDefault()) is { Items.Count: > 1 }),
            "no avatar grid: " + change.Exception);
        var selection = grid!.SceneObject.GetComponent<ViewModel>()!.GetInteger(NameId.Intern(ChangeAvatarPopup.SelectionIndexKey), required: true)!;
        var at = grid.ItemValues.FindIndex(value => value == avatars.CurrentAvatar);
        // FindIndex gives -1 when the current avatar is not in the grid, and the selection is then
        // expected on the first item: -1 becomes 0, while a found index such as 3 stays 3.
        Assert.Equal(Math.Max(0, at), selection.Value);
        // Both conditions matter. If the current avatar is missing from the grid, item 0 is
        // selected without being current, and pressing it would not be a change of selection. With
        // selection 0, index 1 is taken unless it holds the current avatar.
        var index = Enumerable.Range(0, grid.Items.Count).First(i => i != selection.Value && grid.ItemValues[i] != avatars.CurrentAvatar);
        var other = grid.Items[index];
        // Read before the press, because the popup's view goes away with it and the value is still
        // needed for the comparison with the profile.
        var chosen = grid.ItemValues[index];
        other.Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => change.IsCompleted && Views().Count == 0), "the avatar popup stayed");
        Assert.True(change.IsCompletedSuccessfully, change.Exception?.ToString());
        // The profile is polled on its own, so the new avatar may arrive some frames after the
        // scenario has ended.
        Assert.True(StartupHarness.StepUntil(() => avatars.CurrentAvatar == chosen), "the profile kept " + avatars.CurrentAvatar);

        // The one shipped language, already the current one: pressing it only closes.
        var localization = kernel.Locate<ILocalizationService>();
        var language = Show(popups, new LanguagePopup(localization));
        Assert.True(StartupHarness.StepUntil(() => language.Items.Count == localization.SupportedLanguageIds.Count));
        Assert.Equal("English", language.Items[0].Caption.Text);
        var current = localization.CurrentLanguageId;
        PressItem(language, 0);
        Assert.Equal(current, localization.CurrentLanguageId);

        // A category opens the desk's form of that category; the list stays for another.
        NativeSide.ClearRecorded();
        var categories = Show(popups, new SupportCategoriesPopup(kernel.Locate<ZendeskService>()));
        Assert.True(StartupHarness.StepUntil(() => categories.Items.Count == SupportCategoriesCollectionPresenter.Categories.Length));
        // The position in Categories is also used as the position in the shown items, so the list
        // must keep that order. The caption check below confirms that the right item is pressed.
        var technical = Array.FindIndex(SupportCategoriesCollectionPresenter.Categories, static c => c.Id == "technical");
        Assert.Equal("Technical issue", categories.Items[technical].Caption.Text);
        categories.Items[technical].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(static () => NativeSide.Recorded.Any(static c => c.Method == "showTicketForm"
            && c.Arguments.Any(static a => a is string configuration
                && configuration.Contains(ZendeskService.TechnicalIssueFormId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)))),
            "the desk showed no technical form");
        // A desktop has none of the desk's windows: the plate says so.
        var noForm = ViewParts.Localized(SupportCategoriesCollectionPresenter.NoFormText);
        // Makes sure that the key resolves to a real text. Otherwise the wait below could be met
        // by a label showing the bare key.
        Assert.NotEqual(SupportCategoriesCollectionPresenter.NoFormText, noForm);
        Assert.True(StartupHarness.StepUntil(() => categories.Labels.Any(l => l.Text == noForm)), "the plate does not say why no form opened");
        // Unlike the language and avatar lists, this popup stays open after an item is pressed, so
        // it has to be closed by its own button.
        Assert.Single(Views());
        Press(categories, Popup.CloseKey);
    }

    /// <summary>
    /// For lists where choosing an item closes the popup. It waits until no view is left at all, so
    /// no other popup may be open beneath.
    /// </summary>
    private static void PressItem(PlateView view, int index)
    {
        view.Items[index].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(static () => Views().Count == 0), "item " + index + " left its popup open");
    }

    /// <summary>
    /// Shows the popup and returns its view once that has labels. It takes the first view it finds,
    /// so no other popup may be open. The show task is dropped, so a failure inside it appears here
    /// only as a missing view, and the popup has to be closed through its buttons.
    /// </summary>
    private static PlateView Show(IPopupService popups, IPopup popup)
    {
        _ = popups.ShowPopup(popup, Priority.Highest, CancellationToken.None);
        PlateView? view = null;
        Assert.True(StartupHarness.StepUntil(() => (view = Views().FirstOrDefault()) is { Labels.Count: > 0 }), "no view of " + popup.Id);
        return view!;
    }

    // The popup closes with its answer and its view goes.
    private static void Press(PlateView view, string button)
    {
        // Invokes the click handler directly, without pointer input. The wait that follows lets
        // callers read the popup's answer as soon as this method returns.
        view.Buttons[button].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(static () => Views().Count == 0), button + " left its popup open");
    }

    // A model the popup holds for its handler and never asks.
    private static T Proxy<T>() => System.Reflection.DispatchProxy.Create<T, Refusing>();

    /// <summary>
    /// DispatchProxy.Create derives a class from this one at run time, so it must stay unsealed and
    /// non-abstract and keep a parameterless constructor.
    /// </summary>
    public class Refusing : System.Reflection.DispatchProxy
    {
        /// <summary>
        /// Every member of the proxied interface ends up here, property getters included, and the
        /// exception names the one that was called.
        /// </summary>
        protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args) => throw new NotSupportedException(targetMethod?.Name);
    }

    // The home screen's settings popup, opened by its button.
    private static PlateView OpenSettings()
    {
        // Needs the lobby screen in the scene, so it can be called only after a successful
        // StartUp.
        var home = Scene.FindFirstObjectOfType<Vantor.Screens.Satchel.SatchelLobbyScreen>()!;
        home.SceneObject.Transform.Find(GameContent.SettingsButton)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        PlateView? settings = null;
        Assert.True(StartupHarness.StepUntil(() => (settings = Views().FirstOrDefault(v => v.Buttons.ContainsKey(Vantor.Popups.Satchel.SettingsPopup.LicensesKey))) is not null));
        return settings!;
    }

    // The account's deletion asked for from the settings: its question popup, then its request button.
    private static void RequestDeletion(PlateView settings)
    {
        // Needs the settings view still open. It returns right after the request is pressed,
        // without waiting for the question popup to close or the peer to answer, so callers wait
        // for the result they need.
        settings.Buttons[ProfileDeleteRequestPresenter.ShowKey].Control.OnClick.Invoke();
        PlateView? ask = null;
        Assert.True(StartupHarness.StepUntil(() => (ask = Views().FirstOrDefault(v => v.Buttons.ContainsKey(DeleteProfilePopup.RequestKey))) is not null));
        ask!.Buttons[DeleteProfilePopup.RequestKey].Control.OnClick.Invoke();
    }
}
