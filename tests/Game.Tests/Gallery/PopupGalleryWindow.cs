/*
 * Starts the client with a hook that adds a Driver object after the first scene; from there all
 * work happens in the driver's Update. Once F2 was pressed and the lobby has stood for two
 * seconds, it walks Entries by index: make the popup, hand it to the popup service, print the
 * boxes when the plate has settled, then poll the show's task and print the result. One popup is
 * up at a time, held by _show, and _next moves only when an entry ended or was skipped. The
 * printed lines are what the test reads, so their words and order must change together with its
 * parsing.
 */
using System.Globalization;
using Deduz;
using Playhost;
using ReactiveBindings.Extensions;
using Vantor;
using Vantor.Context;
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

namespace Game.Tests.Gallery;

/// <summary>
/// The game in its window with the lobby's popups shown one after another through its popup service once the lobby
/// stands and F2 was pressed (the test shoots the bare lobby first). For each it prints "gallery shown N ID plate L,T,W,H", a "gallery button N KEY L,T,W,H" line for each
/// button shown, a "gallery label N I L,T,W,H" line for each text shown and a "gallery item N I L,T,W,H" line for each
/// list item (window pixels, y down), then, once a click has
/// ended it, "gallery ended N ID RESULT"; "gallery done" after the last.
/// </summary>
public static class PopupGalleryWindow
{
    public const string Mode = "popup-gallery";

    /// <summary>A popup of the gallery: how it is made over the signed-in player and what its ending says.</summary>
    public sealed record Entry(string Name, Func<Kernel, Popup> Make, Func<Kernel, Popup, string> Result, Func<Kernel, bool>? When = null);

    /// <summary>
    /// For popups whose ending is checked only as having happened: the text is fixed and nothing is
    /// read from the popup.
    /// </summary>
    private static string Closed(Kernel kernel, Popup popup) => "closed";

    /// <summary>
    /// Turns each avatar id of the inventory's catalog into the view id of its definition, in the
    /// catalog's order.
    /// </summary>
    private static string[] SampleAvatars(IInventoryModel inventory) => [.. inventory.CatalogAvatars.Select(b => inventory.GetDefinition(b).ViewId)];

    /// <summary>
    /// Reads the deletion model after the popup has ended, not the popup itself, so it tells
    /// whether a request stands in the end: "pending False" when there is none.
    /// </summary>
    private static string Pending(Kernel kernel, Popup popup) => "pending " + kernel.RequireProperty<ProfileDeletionModel>().HaveDeleteRequest();

    /// <summary>The popups in the order they are shown.</summary>
    public static readonly Entry[] Entries =
    [
        new("maintenance", static _ => new MaintenancePopup(), Closed),
        new("disconnect", static k => new MetaDisconnectPopup(k.Locate<ZendeskService>(), k.Locate<IPopupService>()), Closed),
        new("new-game", static _ => new NewGamePopup(), Closed),
        new("knocked-out", static _ => new SessionKnockedAttentionPopup(), Closed),
        new("delete-profile", static k => new DeleteProfilePopup(k.RequireProperty<ProfileDeletionModel>(), k.Locate<ITimeService>()), Pending),
        new("conflict", static k =>
        {
            // Looked up once, since the popup takes both the model's Local side and the model
            // itself.
            var conflict = k.RequireProperty<ProfileConflictModel>();
            return new ConflictChoiceConfirmationPopup(conflict.Local, conflict);
        }, Closed),
        new("wipe-progress", static _ => new WipeProgressPopup(new MigrationSettings.NotificationConfig.PopupSettings(0, 0, "popup.maintenance.title",
            "popup.maintenance.line")), Closed),
        new("squad-invitation", static _ => new SquadInvitationResolutionPopup(new MiniProfile(new PlayerId("p2"), ReadonlyBundle.Empty),
            Veltrix.Domain.Model.Profiles.Public.OnlineStatus.Offline.Instance), static (_, p) => "accepted " + ((SquadInvitationResolutionPopup)p).Accepted),
        new("kick", static _ => new SquadMemberKickConfirmationPopup("mira"), static (_, p) => "confirmed " + ((SquadMemberKickConfirmationPopup)p).Confirmed),
        new("settings", static k => new Vantor.Popups.Satchel.SettingsPopup(k.RequireProperty<IPlayerModel>(), k.Locate<SoundService>(),
            k.Locate<ZendeskService>(), k.Locate<IPopupService>(), k.Locate<HapticService>(), k.Locate<Vantor.Analytics.ZunoService>().ZunoWrapper,
            k.Locate<ITimeService>(), k.Locate<Vantor.Analytics.ZunoService>().DidomiWrapper, k.RequireProperty<ProfileDeletionModel>()), Closed),
        new("licences", static _ => new Vantor.Popups.Satchel.LicensesPopup(), Closed),
        new("rate-us", static _ => new RateUsPopup(), static (_, p) => "answer " + (((RateUsPopup)p).Result?.ToString() ?? "none")),
        new("survey", static k => new SurveyPopup(k.Locate<ZendeskService>(), k.Locate<IPopupService>(), "https://survey.example/{0}", "p1",
            SurveyPopupType.Simple), Closed),
        new("support", static k => new SupportStartPopup(k.Locate<ZendeskService>(), k.Locate<IPopupService>()), Closed),
        new("add-friend", static k => new AddFriendPopup(k.RequireProperty<IFriendRequestsModel>()),
            static (_, p) => "id '" + ((AddFriendPopup)p).Id + "'"),
        new("delete-friend", static k => new DeleteFriendPopup(k.RequireProperty<IFriendsModel>(), new PlayerId("p2")),
            static (_, p) => "delete " + ((DeleteFriendPopup)p).DeleteRequested),
        new("reject-all", static _ => new RejectAllFriendRequestsPopup(), static (_, p) => "reject " + ((RejectAllFriendRequestsPopup)p).RejectAllRequested),
        new("battle-pass", static k => new BattlePassPurchasePopup(k.RequireProperty<Vantor.Context.Model.IBattleSeasonModel>(), k.Locate<IScenarioService>(),
            k.Locate<IPopupService>(), k.RequireProperty<InAppProductsModel>(), k.RequireProperty<IPlayerModel>()), Closed,
            static k => k.RequireProperty<Vantor.Context.Model.IBattleSeasonModel>().HasActiveSeason),
        new("season-level", static k => new BattlePassPurchaseLevelConfirmationPopup(k.RequireProperty<Vantor.Context.Model.IBattleSeasonModel>()),
            static (_, p) => "confirmed " + ((BattlePassPurchaseLevelConfirmationPopup)p).Result),
        new("battle-pass-rules", static _ => new BattlePassRulesPopup(StyleId.Default), Closed),
        // The sample's avatars, as the avatar scenario lists them.
        new("change-avatar", static k => new ChangeAvatarPopup(k.Locate<AvatarService>(), 0, SampleAvatars(k.RequireProperty<IInventoryModel>())), Closed),
        new("language", static k => new LanguagePopup(k.Locate<ILocalizationService>()),
            static (k, _) => "language " + k.Locate<ILocalizationService>().CurrentLanguageId),
        new("support-categories", static k => new SupportCategoriesPopup(k.Locate<ZendeskService>()), Closed),
        // Shown last: the notice's cancel asks the peer to drop a request there is none of.
        new("delete-attention", static k => new DeleteProfileAttentionPopup(k.RequireProperty<ProfileDeletionModel>(), k.Locate<ITimeService>()), Pending),
    ];

    /// <summary>
    /// Blocks for as long as the client runs and hands back its exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // The copy made by "with" keeps what the arguments set and changes only the hook.
        return ClientComposition.Run(args, static options => options with { AfterFirstScene = static () => new SceneObject("popup gallery").AddComponent<Driver>() });
    }

    /// <summary>Shows the entries one at a time once the lobby has stood a moment, and prints what the test needs.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Seconds of unscaled time a plate with buttons must have been found before its boxes are
        /// printed.
        /// </summary>
        private const float Settle = 0.5f;
        /// <summary>
        /// Index into Entries and the N of the printed lines, so moving an entry renumbers those
        /// after it.
        /// </summary>
        private int _next;
        /// <summary>
        /// Seconds the lobby has stood without a break; no longer changed once it has reached 2.
        /// </summary>
        private float _lobbyFor;
        private float _shownFor;
        /// <summary>
        /// The running show; null means no popup is up and the next entry may be made.
        /// </summary>
        private Task? _show;
        /// <summary>
        /// Kept beside the task because the entry's result is read from the popup after it has
        /// ended.
        /// </summary>
        private Popup? _popup;
        private bool _reported;
        private bool _done;
        private bool _asked;

        /// <summary>
        /// The driver is added after the first scene, and a later scene load would otherwise
        /// destroy it with its progress.
        /// </summary>
        protected override void Awake() => Scene.DontDestroyOnLoad(SceneObject);

        protected override void Update()
        {
            // GetKeyDown is true for a single frame, so the press is latched. It is read before
            // the return below, so a press made before the lobby stands still counts.
            _asked |= Input.GetKeyDown(KeyCode.F2);
            // The order matters: LobbyStands also counts time, and it is not called until F2 was
            // pressed. The two seconds therefore begin at the press at the earliest.
            if (_done || !_asked || !LobbyStands())
            {
                return;
            }

            var kernel = RootContext.Kernel;
            if (_show is null)
            {
                // Checked before any indexing, as _next is one past the last entry here.
                if (_next == Entries.Length)
                {
                    _done = true;
                    Console.WriteLine("gallery done");
                    return;
                }

                // A skipped entry prints this one line and no "shown" or "listed" line, so a
                // reader waiting for "listed" must accept the skip too. The next entry is tried on
                // the next frame.
                if (Entries[_next].When is { } when && !when(kernel))
                {
                    Console.WriteLine(FormattableString.Invariant($"gallery ended {_next} {Entries[_next].Name} skipped"));
                    _next++;
                    return;
                }

                _popup = Entries[_next].Make(kernel);
                // The task is polled rather than awaited: it completes when the popup has ended,
                // and Update must go on meanwhile to print the boxes.
                _show = kernel.Locate<IPopupService>().ShowPopup(_popup, Priority.Highest, CancellationToken.None);
                _reported = false;
                _shownFor = 0;
                return;
            }

            // Time counts only on frames where a plate with buttons is found, so a slow build
            // delays the report instead of giving boxes that are not there yet.
            if (!_reported && Scene.FindFirstObjectOfType<PlateView>() is { Buttons.Count: > 0 } view)
            {
                // The layout and the list's items come in over the first frames.
                _shownFor += Time.UnscaledDeltaTime;
                if (_shownFor >= Settle)
                {
                    Report(view);
                    _reported = true;
                }
            }

            // Also true for a failed or cancelled show, so the gallery goes on to the next entry
            // instead of stopping.
            if (_show.IsCompleted)
            {
                var entry = Entries[_next];
                // The entry's result is asked for only after success. A failure prints the
                // innermost exception's message; a cancelled task has no exception, so nothing
                // follows "failed ".
                var result = _show.IsCompletedSuccessfully ? entry.Result(kernel, _popup!) : "failed " + _show.Exception?.GetBaseException().Message;
                Console.WriteLine(FormattableString.Invariant($"gallery ended {_next} {entry.Name} {result}"));
                // Clearing the task lets the next frame make the next entry.
                _show = null;
                _next++;
            }
        }

        /// <summary>
        /// Holds back the first popup until the lobby has stood for two seconds on end. After that
        /// it answers true without looking at the scene again.
        /// </summary>
        private bool LobbyStands()
        {
            if (_lobbyFor < 2)
            {
                // Standing means the meta bootstrap has finished starting without failure and the
                // application bootstrap is gone from the scene.
                var standing = Scene.FindFirstObjectOfType<MetaBootstrap>() is { Started.IsCompletedSuccessfully: true }
                    && Scene.FindFirstObjectOfType<ApplicationBootstrap>() is null;
                // One frame without the lobby starts the count afresh: 1.5 seconds, a gap, then a
                // full 2 again. The frame that reaches 2 still answers false.
                _lobbyFor = standing ? _lobbyFor + Time.UnscaledDeltaTime : 0;
                return false;
            }

            return true;
        }

        /// <summary>
        /// Prints the boxes of the current entry's popup. The view's object must have a child named
        /// "plate", which is cast without a check.
        /// </summary>
        private void Report(PlateView view)
        {
            var name = Entries[_next].Name;
            var plate = (RectTransform)view.SceneObject.Transform.Find("plate")!;
            Console.WriteLine(FormattableString.Invariant($"gallery shown {_next} {name} plate {Box(plate.ScreenRect)}"));
            foreach (var (key, button) in view.Buttons)
            {
                // Hidden buttons are left out, so the test cannot click what is not shown.
                if (button.Rect.SceneObject.ActiveInHierarchy)
                {
                    Console.WriteLine(FormattableString.Invariant($"gallery button {_next} {key} {Box(button.Rect.ScreenRect)}"));
                }
            }

            // The number printed is the index in Labels, not a running count: with label 1 hidden
            // or empty, the lines say 0 and 2.
            for (var i = 0; i < view.Labels.Count; i++)
            {
                if (view.Labels[i].SceneObject.ActiveInHierarchy && !string.IsNullOrEmpty(view.Labels[i].Text))
                {
                    var rect = (RectTransform)view.Labels[i].SceneObject.Transform;
                    Console.WriteLine(FormattableString.Invariant($"gallery label {_next} {i} {Box(rect.ScreenRect)}"));
                }
            }

            for (var i = 0; i < view.Items.Count; i++)
            {
                Console.WriteLine(FormattableString.Invariant($"gallery item {_next} {i} {Box(view.Items[i].Rect.ScreenRect)}"));
            }

            // Printed last on purpose: whoever has read this line has all of the popup's boxes.
            Console.WriteLine(FormattableString.Invariant($"gallery listed {_next}"));
        }

        /// <summary>
        /// The screen rect counts y upwards and the window downwards, so the top is the height less
        /// YMax. In a window 720 high, X 100, YMax 250, width 300 and height 50 give
        /// "100,470,300,50". Each number is rounded by itself to whole pixels.
        /// </summary>
        private static string Box(Rect r) => string.Join(',', new[] { r.X, Screen.Height - r.YMax, r.Width, r.Height }
            .Select(static v => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture)));
    }
}
