/*
 * Drives the presenters of the public profile, of friend requests and of the save conflict through
 * view models built from key lists. A test builds a view, attaches presenters, fires the view's
 * events and then reads keys, event counts and the calls recorded by the fakes. Counters are taken
 * before the action they measure, since they count what is raised after that point. The fakes
 * answer with completed tasks, which lets a test assert directly after firing an event. The
 * conflict tests use the two private fakes at the end, one that answers popups and one that counts
 * resolutions.
 */
using Playhost;
using Playhost.Native;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Definitions.Friends;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Presentation.PublicProfile;
using Vantor.Presentation.SaveProgress;
using Vantor.Screens;
using Vantor.Services;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using static Presentation.Tests.Social.Social;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;

namespace Presentation.Tests.Social;

public sealed class ProfilePresentersTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly DateTimeOffset Now = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);

    private readonly FakeFriends _friends = new();
    private readonly FakeRequests _requests = new();
    private readonly AnsweringScenarios _scenarios = new();
    private readonly MetaBusynessModel _busy = new();

    /// <summary>
    /// Declares the keys of the whole profile screen at once, so that several presenters can be
    /// attached to one view as they are on the screen. A presenter that starts to use a new key
    /// needs it added here.
    /// </summary>
    private static ViewModel ProfileView() => Model([
            S("player/nickname"), S("player/id"), B("is-self-profile"), B("player/profile-not-availible"), E("event/copy-id"),
            E("floating/nickname-updated"), I("player/rating"), S("player/division"), I("player/stats/eliminations"), I("player/stats/max-damage"),
            I("player/stats/duo/first"), I("player/stats/duo/total"), I("player/stats/solo/first"), I("player/stats/solo/total"),
            I("player/stats/group-victories"), S("avatar/id"), B("is-friend"), E("event/friend/delete-friend"), E("floating/friend-deleted"),
            B("has-incoming-request"), B("has-outgoing-request"), E("event/friend/add"), E("event/friend/accept-request"), E("floating/friend-request-sent"),
            E("floating/friend-accepted-request"), E("floating/list-is-full"), E("floating/player-not-found"), E("floating/common-error"),
            E("event/to-avatars"),
        ],
        new C("player/stats/group-victories/gamemodes", [S("mode-id"), I("mode-win"), I("mode-total-matches")]));

    [Fact]
    public void An_unreadable_profile_says_so_and_still_writes_every_key_with_its_group_victories_summed()
    {
        // Made from a time alone, without a player, which is what makes the profile count as
        // unavailable. The pairs are victories and total matches for a mode.
        var profile = new PublicProfileFullData(Now) { CrystalRushBattles = (3, 7), BeaconRushBattles = (2, 2), TeamDeathMatchBattles = (0, 4) };
        var view = ProfileView();
        // The cast gives the using declaration an IDisposable to work with, so each presenter is
        // detached from the view when the test ends.
        using var common = (IDisposable)new CommonInfoPresenter(PlayerProfileType.Others, profile, view, _friends);
        using var progression = (IDisposable)new ProgressionInfoPresenter(profile, view);
        using var statistics = (IDisposable)new BattleStatisticsPresenter(profile, view);

        // The victories add up to 3 + 2 + 0 = 5 although the name, id, rating and eliminations
        // fall back to empty or 0.
        Assert.Equal((true, false, string.Empty, string.Empty, 0, 0, 5), (view.Bool("player/profile-not-availible"), view.Bool("is-self-profile"),
            view.Text("player/nickname"), view.Text("player/id"), view.Int("player/rating"), view.Int("player/stats/eliminations"),
            view.Int("player/stats/group-victories")));
        // The mode with no victory and four matches still gets its row, so there are three and not
        // two.
        Assert.Equal(3, view.List("player/stats/group-victories/gamemodes").Length);
    }

    [Fact]
    public void The_own_profile_follows_the_players_name_and_a_closed_avatar_popup_still_rewrites_the_avatar()
    {
        var player = Leaderboards.LeaderboardFixture.PlayerModel();
        var profile = new PublicProfileFullData(player, Now);
        var view = ProfileView();
        // Counting starts before the presenter is attached, so the 0 below proves that writing the
        // first name is not announced as a rename.
        var renamed = view.Count("floating/nickname-updated");
        using var common = (IDisposable)new CommonInfoPresenter(PlayerProfileType.Mine, profile, view, player);
        Assert.Equal(("Ada", true, 0), (view.Text("player/nickname"), view.Bool("is-self-profile"), renamed()));

        var avatar = "avatar-1";
        var refreshes = 0;
        // The callback stands in for the screen's refresh. The scenario fake returns at once with
        // the scenario unchanged, as when the popup closes without a new avatar, and the callback
        // must still run.
        using var change = (IDisposable)new ChangeAvatarScenarioPresenter(_scenarios, () =>
        {
            refreshes++;
            AvatarPresenter.Present(avatar, view);
        }, view);
        view.Fire("event/to-avatars");
        // The avatar key was empty of any test value until now, so reading "avatar-1" shows that
        // the refresh wrote it, and the count shows that it did so once.
        Assert.Equal((1, "avatar-1"), (refreshes, view.Text("avatar/id")));
        Assert.IsType<ChangeAvatarScenario>(Assert.Single(_scenarios.Runs));

        // The name is changed through the view's own key, and the presenter reacts to that change
        // by raising the rename event once.
        view.Write("player/nickname", "Bea");
        Assert.Equal(1, renamed());

        view.Fire("event/copy-id");
        // The copied text is the public id that friends type in, not the player's internal id.
        Assert.Equal("PUBLIC1", DesktopWindow.ClipboardText);
    }

    [Theory]
    [InlineData(null, "floating/friend-request-sent")]
    [InlineData("not-found", "floating/player-not-found")]
    [InlineData("full", "floating/list-is-full")]
    [InlineData("other", "floating/common-error")]
    public void A_request_raises_the_message_of_its_outcome(string? failure, string shown)
    {
        // The exception type alone selects the message: the two domain exceptions have their own,
        // and anything else, here an InvalidOperationException, ends in the common error. Null
        // lets the fake succeed.
        _requests.Failure = failure switch
        {
            "not-found" => new Veltrix.Exceptions.PlayerNotFoundException(new PlayerId("nobody")),
            "full" => new Veltrix.Domain.Model.Friends.Exceptions.RequesterFriendListIsFullException("full"),
            "other" => new InvalidOperationException("down"),
            _ => null,
        };
        var view = ProfileView();
        using var presenter = (IDisposable)new FriendshipRequestsPresenter(new PlayerId("bob"), new PublicId("BOB1"), _requests, _friends, view, _busy,
            ScreenId.Profile);
        // Only the expected event is counted, so a row proves that its message was raised once,
        // not that the other messages stayed silent.
        var count = view.Count(shown);

        view.Fire("event/friend/add");

        Assert.Equal(1, count());
        // The fake records the call before it fails, so this line holds for a failed request too.
        // The screen's name travels with the request.
        Assert.Equal(["request BOB1 Profile"], _requests.Calls);
        // The fake adds to its outgoing list and notifies only on success, so after a failure the
        // flag has to stay false.
        Assert.Equal(failure is null, view.Bool("has-outgoing-request"));
        // The busy mark must be released on each path, the failing ones included.
        Assert.False(_busy.MetaIsBusy);
    }

    [Fact]
    public void A_request_to_a_friend_sends_nothing_and_shows_nothing_and_an_incoming_request_is_accepted()
    {
        _friends.Add(Friend("bob", "Bob"));
        var view = ProfileView();
        string[] floating = ["floating/friend-request-sent", "floating/player-not-found", "floating/list-is-full", "floating/common-error"];
        // The event lambdas must be attached before the click, and ToArray makes that happen here.
        // Without it the lazy query would create fresh counters at the assertion and they would
        // read 0 whatever had happened.
        var counts = floating.Select(k => view.Count(k)).ToArray();
        // Two presenters share the view: this one keeps "is-friend" up to date, the next one
        // handles the request keys.
        using var friendship = (IDisposable)new FriendshipPresenter(_scenarios, _friends, new PlayerId("bob"), view);
        using var presenter = (IDisposable)new FriendshipRequestsPresenter(new PlayerId("bob"), new PublicId("BOB1"), _requests, _friends, view, _busy,
            ScreenId.Profile);
        Assert.True(view.Bool("is-friend"));

        view.Fire("event/friend/add");
        // The request is stopped in the presenter, before the model is asked, because the player
        // is already in the friends map.
        Assert.Empty(_requests.Calls);
        Assert.All(counts, static c => Assert.Equal(0, c()));

        _friends.Map.Clear();
        // Clearing the map does not notify anyone, so the presenter would keep the old flag
        // without this call.
        _friends.Changed();
        Assert.False(view.Bool("is-friend"));
        // Add notifies by itself, which is why the flag can be read on the next line.
        _requests.Add(Request("bob", "Bob", Now.UtcDateTime));
        Assert.True(view.Bool("has-incoming-request"));
        var accepted = view.Count("floating/friend-accepted-request");
        view.Fire("event/friend/accept-request");
        // Accepting removes the request from the fake and notifies, so the message is raised once
        // and the incoming flag drops in the same step.
        Assert.Equal((1, false), (accepted(), view.Bool("has-incoming-request")));
    }

    /// <summary>
    /// One event on the screen itself and a list whose rows each carry their own copy and choose
    /// events.
    /// </summary>
    private static ViewModel ConflictView() => Model([E("on-choice-error")],
        new C("profiles", [
            S("social-network-id"), S("type"), S("gc-nickname"), S("nickname"), I("exp"), S("division"), I("currency/hard"), I("currency/soft"),
            S("player-id"), S("avatar/id"), S("last-activity"), E("on-copy"), E("on-choose"),
        ]));

    [Fact]
    public void The_conflict_lists_the_remote_profile_first_and_copies_exactly_its_player_id()
    {
        var player = Leaderboards.LeaderboardFixture.PlayerModel();
        // Without a social account the remote side has no player behind it, so its row has to cope
        // with missing values.
        var conflict = new ProfileConflictModel(player, new Popups.ScriptedMeta(), new Popups.NoSocial());
        var view = ConflictView();
        var clicked = new List<ProfileType>();
        // The callback records the type of the chosen profile, which ties each row's click to its
        // side of the conflict.
        using var presenter = new ProfileConflictScreenPresenter(view, conflict, data => clicked.Add(data.Type));

        var rows = view.Items("profiles");
        // The remote side is what the model knows of it: nothing yet, without a bound account.
        Assert.Equal(["none", "local"], rows.Select(static r => r.Text("type")));
        Assert.Equal(player.PlayerId.Value, rows[1].Text("player-id"));
        // A remote side without a known last activity shows a dash instead of a date.
        Assert.Equal(("gpgs", "-"), (rows[0].Text("social-network-id"), rows[0].Text("last-activity")));
        // Copying is fired on the second row, so the clipboard check also proves that a row's
        // event is bound to its own profile and not to the first in the list.
        rows[1].Fire("on-copy");
        Assert.Equal(player.PlayerId.Value, DesktopWindow.ClipboardText);
        rows[1].Fire("on-choose");
        rows[0].Fire("on-choose");
        Assert.Equal([ProfileType.Local, conflict.Remote.Type], clicked);
        // The expected text is formatted with the current culture's short date, so the test holds
        // on machines with other regional settings.
        Assert.Equal(new DateTime(2026, 3, 1).ToString("d", System.Globalization.CultureInfo.CurrentCulture),
            ProfileConflictItemPresenter.LastActivity(new DateTime(2026, 3, 1)));
    }

    [Fact]
    public async Task Closing_the_confirmation_raises_the_choice_error_a_second_click_asks_again_and_local_goes_back()
    {
        var player = Leaderboards.LeaderboardFixture.PlayerModel();
        var conflict = new ProfileConflictModel(player, new Popups.ScriptedMeta(), new Popups.NoSocial());
        var meta = new ResolvingMeta();
        var screens = new RecordingScreens();
        var view = ConflictView();
        var errors = view.Count("on-choice-error");
        // Choose is called directly here, without the screen, so the test has to hand it the event
        // that the screen would raise.
        var error = view.GetEvent(Playhost.NameId.Intern("on-choice-error"), required: true)!;
        // The popup lambda captures this variable, not its value, so setting it later changes how
        // the same popup service answers.
        var confirm = false;
        var popups = new AnsweringPopups(popup =>
        {
            // The confirmation clears the choice when it opens and sets it when confirmed.
            conflict.PlayerChoice = ProfileType.None;
            if (confirm && popup is Vantor.Popups.ConflictChoiceConfirmationPopup)
            {
                conflict.PlayerChoice = ProfileType.Local;
            }
        });

        await ProfileConflictScreen.Choose(popups, meta, screens, conflict, conflict.Local, error);
        // The popup closed with the choice still None: the error is raised once, nothing is
        // resolved and no screen is shown.
        Assert.Equal((1, 0, 1), (errors(), meta.Resolved, popups.Shown));
        Assert.Empty(screens.Shown);

        confirm = true;
        await ProfileConflictScreen.Choose(popups, meta, screens, conflict, conflict.Local, error);
        // The counters run on from the first attempt. The error stays at 1, while one conflict is
        // resolved and a second popup has been shown.
        Assert.Equal((1, 1, 2), (errors(), meta.Resolved, popups.Shown));
        Assert.Equal(ScreenId.Previous, Assert.Single(screens.Shown).Id);

        // Remote reloads the game: the screen itself is left alone.
        var remote = new AnsweringPopups(_ => conflict.PlayerChoice = ProfileType.Remote);
        // This popup service sets Remote without clearing the choice first, as the test is only
        // about what follows a confirmed choice.
        await ProfileConflictScreen.Choose(remote, meta, screens, conflict, conflict.Remote, error);
        // The conflict is resolved a second time, yet the number of screens shown stays at the one
        // left by the local choice.
        Assert.Equal((2, 1), (meta.Resolved, screens.Shown.Count));
    }

    /// <summary>
    /// Answers a popup by running the test's function on it. The history members do nothing, and
    /// showing a popup by id throws, so a test that takes that path fails visibly.
    /// </summary>
    private sealed class AnsweringPopups(Action<IPopup> answer) : IPopupService
    {
        public int Shown { get; private set; }

        public Priority HighestPriority => Priority.Lowest;

        public PopupId ActualPopup => PopupId.Undefined;

        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup
        {
            Shown++;
            // The answer runs before the completed task is returned, so the player's choice is
            // already set when the awaiting code goes on.
            answer(popup);
            return Task.CompletedTask;
        }

        public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) => throw new NotSupportedException();

        public void ClearAllPopups()
        {
        }

        public void SaveHistory()
        {
        }

        public void RestoreHistory(CancellationToken token)
        {
        }

        public void ClearHistory()
        {
        }
    }

    /// <summary>
    /// Counts how often a conflict is resolved. Nearly everything else throws, which turns an
    /// unexpected use of the service into a test failure.
    /// </summary>
    private sealed class ResolvingMeta : IMetaService
    {
        public int Resolved { get; private set; }

        public void ResolveProfileConflict() => Resolved++;

        public DateTime? WillBeDeletedAt => null;

        /// <summary>
        /// Both owners declare a member called Property with different types, so the two have to be
        /// implemented explicitly.
        /// </summary>
        IPlayerModel Deduz.IPropertyOwner<IPlayerModel>.Property => throw new NotSupportedException();

        MetaBusynessModel Deduz.IPropertyOwner<MetaBusynessModel>.Property => throw new NotSupportedException();

        public Veltrix.Gateway.Client.GatewayApi Api => throw new NotSupportedException();

        public Task<Veltrix.Gateway.Client.Domain.Model.Players.PlayerDeletionStatus?> SendDeleteRequest(CancellationToken token) => throw new NotSupportedException();

        public Task CancelDeleteRequest(CancellationToken token) => throw new NotSupportedException();

        public Task<Veltrix.Domain.Model.Game.GameResult?> GetGameResult(Veltrix.Domain.Model.GameId gameId, CancellationToken token) => throw new NotSupportedException();

        public Task GetPlayerAsync(CancellationToken token) => throw new NotSupportedException();

        public IDisposable LockReconnectOnPause() => throw new NotSupportedException();

        public Task<Veltrix.Gateway.Client.Domain.Model.Auth.IBindResult> BindSocialId() => throw new NotSupportedException();

        public Vantor.Meta.Model.SatchelModel.Player CreatePlayer(Veltrix.Domain.Model.Players.PlayerSnapshot snapshot) => throw new NotSupportedException();

        public Task<Veltrix.Gateway.Client.Domain.Model.Auth.Player?> GetAmbiguous() => throw new NotSupportedException();

        public Task<bool> LoadCatalog(CancellationToken token) => throw new NotSupportedException();
    }
}
