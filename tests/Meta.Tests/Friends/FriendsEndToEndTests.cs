using Deduz;
using Meta.Tests.Session;
using Meta.Tests.Squads;
using Meta.Tests.Startup;
using Playhost;
using TQ.Common.Playhost;
using Vantor;
using Vantor.Definitions.Squads;
using Vantor.Meta.Core;
using Vantor.Meta.Scenario;
using Vantor.Definitions.Friends;
using Vantor.Model;
using Vantor.Model.PublicProfile;
using Vantor.Model.Squad;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model.Squads;
using LobbyId = Veltrix.Domain.Model.LobbyId;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;

namespace Meta.Tests.Friends;

/// <summary>
/// One full client against one in-process peer, with its friendship service, friend models, public profiles, squad
/// and game events services, and two further players on the backend layer alone: requests by public id and their
/// pushes, a discard of all, the friend list with a friend's published squad and event, an invitation from the friend
/// list, a confirmed removal, and all of it in the peer's store after a restart of the peer and of the client's services.
/// </summary>
[Collection(Matchmaking.RealTimeCollection.Name)]
public sealed class FriendsEndToEndTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private const string SquadEvent = "squads";
    private static readonly LobbyId Lobby = new("lobby-squads");

    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _ann = new();
    private readonly List<BackendPlayer> _others = [];
    private readonly List<IStorey> _mounted = [];
    private readonly List<IDisposable> _models = [];
    private FriendsModel _friends = null!;
    private FriendRequestsModel _requests = null!;
    private PublicProfileService _profiles = null!;
    private SquadService _squads = null!;
    private GameEventsService _events = null!;
    private ScenarioService _scenarios = null!;

    public void Dispose()
    {
        SessionFixture.Frames(StopServices);
        foreach (var other in _others)
        {
            other.Dispose();
        }

        _ann.Dispose();
        _log.Dispose();
    }

    // A public id nobody has is told in words, and logged as one warning line without a stack, through the whole
    // client: the transport hands the refusal on without an error of its own.
    [Fact]
    public void An_unknown_public_id_is_told_as_not_found_and_logged_as_one_warning() => SessionFixture.Frames(() =>
    {
        _ann.Mount();
        StartServices();
        _popupMakers.Add<AddFriendPopupMaker>(static _ => new TypedId("NOBODY42"));
        var handler = (IScenarioHandler<AddFriendScenario>)new AddFriendHandler(new MetaBusynessModel(), _requests, _friends, _ann.Popups, _popupMakers.Late<AddFriendPopupMaker>());

        var added = SessionFixture.Run(handler.RunScenario(new AddFriendScenario { Screen = Vantor.Definitions.ScreenId.Friends }, CancellationToken.None));

        Assert.Equal(FriendRequestResult.AddNotFound, added.Result);
        Assert.Empty(_log.Errors);
        // The peer's own note of a slow unit of work is no line of the client's.
        var line = Assert.Single(_log.Lines, static l => l.StartsWith("Warning|", StringComparison.Ordinal) && !l.Contains(" was too long", StringComparison.Ordinal));
        Assert.Contains("(RequestFriendshipRequest) refused with code 4: There is no such player.", line, StringComparison.Ordinal);
        Assert.EndsWith("|", line, StringComparison.Ordinal);
    });

    [Fact]
    public void Three_players_ask_accept_discard_see_invite_and_remove_and_the_peer_keeps_it_all() => SessionFixture.Frames(() =>
    {
        _ann.Mount();
        StartServices();
        _events.Property.GameEventId = SquadEvent;
        var bob = Join();
        var cat = Join();
        var busy = new MetaBusynessModel();

        // Ann asks Bob by public id; Bob hears of it and accepts.
        _popupMakers.Add<AddFriendPopupMaker>(_ => new TypedId(bob.PublicId.Value));
        var added = SessionFixture.Run(((IScenarioHandler<AddFriendScenario>)new AddFriendHandler(busy, _requests, _friends, _ann.Popups, _popupMakers.Late<AddFriendPopupMaker>()))
            .RunScenario(new AddFriendScenario { Screen = Vantor.Definitions.ScreenId.Friends }, CancellationToken.None));
        Assert.Equal(FriendRequestResult.AddSuccess, added.Result);
        Assert.True(_requests.HasOutgoingRequest(bob.PublicId));
        var pushed = bob.FriendRequest();
        Assert.Equal(_ann.Model.PlayerId, pushed.Profile.Id);
        BackendPlayer.Await(() => bob.Api.Friends.AcceptFriendRequest(_ann.Model.PlayerId));

        // Cat asks Ann by public id; Ann discards all once confirmed.
        BackendPlayer.Await(() => cat.Api.Friends.RequestFriendship(_ann.Model.PublicId, "friends"));
        Assert.True(SessionFixture.StepUntil(() => _requests.HasIncomingRequest(cat.Id)));
        _popupMakers.Add<RejectAllFriendRequestsPopupMaker>(static () => new Yes());
        SessionFixture.Run(((IScenarioHandler<DiscardAllFriendRequestsScenario>)new DiscardAllFriendRequestsHandler(_ann.Popups, _requests, busy, _popupMakers.Late<RejectAllFriendRequestsPopupMaker>()))
            .RunScenario(new DiscardAllFriendRequestsScenario(), CancellationToken.None));
        Assert.Empty(_requests.Requests);
        Assert.Empty(_ann.Peer.Peer.Store.GetIncomingFriendRequests(_ann.Model.PlayerId.Value));

        // Bob publishes his squad size and event; Ann's list shows him online with them.
        BackendPlayer.Await(() => bob.Api.SetOnlineStatus(MetaPlayers.Bundle(("squad_size", 1), ("game_event_id", SquadEvent))));
        SessionFixture.Run(_friends.GetFriends());
        var friend = Assert.Single(_friends.Friends.Values);
        Assert.Equal((bob.Id, LocationOnlineStatus.Menu, 1, SquadEvent),
            (friend.MiniProfile.Id, friend.Location, friend.SquadSize, friend.GameEventId));

        // With the squad event selected Ann invites Bob from the list; Bob joins.
        using var squadFriends = new SquadFriendsModel(_ann.Model, _events.Property, _squads);
        Assert.Equal(SquadPlayerStatus.NotInvited, squadFriends.GetFriendStatus(friend));
        Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(squadFriends.Invite(bob.Id, _scenarios)));
        var squad = _squads.Squad!;
        Assert.Equal(SquadEvent, squad.SelectedGameEventId);
        Assert.Equal(SquadPlayerStatus.Invited, squadFriends.GetFriendStatus(friend));
        BackendPlayer.Await(() => bob.Sandbox.JoinSquad(bob.Invitation().Squad, Lobby, SquadModel.DefaultJoinAttributes));
        Assert.True(SessionFixture.StepUntil(() => squad.Members.Count == 2));

        // Removed once confirmed; with Cat's request to Bob waiting, the peer keeps every state across a restart.
        _popupMakers.Add<DeleteFriendPopupMaker>(static (_, _) => new Yes());
        var removed = SessionFixture.Run(((IScenarioHandler<DeleteFriendScenario>)new DeleteFriendHandler(_ann.Popups, _friends, busy, _popupMakers.Late<DeleteFriendPopupMaker>()))
            .RunScenario(new DeleteFriendScenario { PlayerId = bob.Id }, CancellationToken.None));
        Assert.Equal(FriendRequestResult.DeleteSuccess, removed.Result);
        Assert.Empty(_friends.Friends);
        BackendPlayer.Await(() => cat.Api.Friends.RequestFriendship(bob.Id, "profile"));
        Assert.False(busy.MetaIsBusy);

        var squadId = squad.Id;
        StopServices();
        foreach (var other in _others)
        {
            other.Dispose();
        }

        Task.Run(() => _ann.Peer.RestartAsync()).GetAwaiter().GetResult();
        StartServices();

        var store = _ann.Peer.Peer.Store;
        Assert.False(store.AreFriends(_ann.Model.PlayerId.Value, bob.Id.Value));
        Assert.False(store.AreFriends(bob.Id.Value, _ann.Model.PlayerId.Value));
        Assert.Empty(store.GetIncomingFriendRequests(_ann.Model.PlayerId.Value));
        Assert.Equal([cat.Id.Value], store.GetIncomingFriendRequests(bob.Id.Value).Select(static r => r.PlayerId));
        Assert.Equal((squadId.Value, squadId.Value), (store.FindSquadOf(_ann.Model.PlayerId.Value), store.FindSquadOf(bob.Id.Value)));

        // Ann's services, started again, read the same from the peer.
        Assert.True(SessionFixture.StepUntil(() => _squads.Squad is not null, 40), "the kept squad was not restored");
        Assert.Equal([_ann.Model.PlayerId, bob.Id], _squads.Squad!.Members.Select(static m => m.PlayerId));
        SessionFixture.Run(_friends.Init());
        SessionFixture.Run(_requests.Init());
        // The limits come with the answers: both lists were read, and both are empty.
        Assert.Equal((50, 30, 0, 0), (_friends.FriendsLimit, _requests.RequestsLimit, _friends.Friends.Count, _requests.Requests.Count));
        Assert.Equal(SquadEvent, _events.Property.GameEventId);
    });

    // Ann's client publishes what it does; Bob's friends list follows within a few fetches: in her squad, still so
    // after her link dropped and came back, alone and invitable once she left, looking for a battle and back in the
    // lobby, and offline once she signed out.
    [Fact]
    public void A_friend_list_follows_the_friend_through_squad_search_reconnect_and_sign_out() => SessionFixture.Frames(() =>
    {
        _ann.Mount();
        StartServices();
        _models.Add(new SquadSizeStatusObserver(_squads, _profiles));
        _profiles.UpdateLocation(LocationOnlineStatus.Menu);
        var bob = Join();
        var ann = _ann.Model.PlayerId;
        BackendPlayer.Await(() => bob.Api.Friends.RequestFriendship(ann, "friends"));
        SessionFixture.Run(_ann.Gateway.Api.Friends.AcceptFriendRequest(bob.Id));

        var squad = SessionFixture.Run(_squads.CreateSquad(SquadEvent, CancellationToken.None))!;
        Assert.Equal(SquadInvitationResult.Success, SessionFixture.Run(squad.Invite(bob.Id, CancellationToken.None)));
        BackendPlayer.Await(() => bob.Sandbox.JoinSquad(bob.Invitation().Squad, Lobby, SquadModel.DefaultJoinAttributes));
        Assert.True(SessionFixture.StepUntil(() => squad.Members.Count == 2));
        SeenByBob(bob, "in her squad", static f => f.Location == LocationOnlineStatus.Menu && f.SquadSize == 2);

        _ann.Service.Client.Disconnect("test");
        Assert.True(SessionFixture.StepUntil(() => !_ann.Service.IsConnected), "the link did not drop");
        Assert.True(SessionFixture.StepUntil(() => _ann.Service.IsConnected, 120), "the link did not come back");
        SeenByBob(bob, "in her squad after a reconnect", static f => f.Location == LocationOnlineStatus.Menu && f.SquadSize == 2);

        SessionFixture.Run(squad.Leave(CancellationToken.None));
        var alone = SeenByBob(bob, "alone in the lobby", static f => f.Location == LocationOnlineStatus.Menu && f.SquadSize == 0);
        using (var squadFriends = new SquadFriendsModel(_ann.Model, _events.Property, _squads))
            Assert.Equal(SquadPlayerStatus.NotInvited, squadFriends.GetFriendStatus(alone));

        _profiles.UpdateLocation(LocationOnlineStatus.Matchmaking);
        SeenByBob(bob, "looking for a battle", static f => f.Location == LocationOnlineStatus.Matchmaking);
        _profiles.UpdateLocation(LocationOnlineStatus.Menu);
        SeenByBob(bob, "back in the lobby", static f => f.Location == LocationOnlineStatus.Menu && f.SquadSize == 0);

        StopServices();
        _ann.Unmount();
        SeenByBob(bob, "signed out", static f => f.Location == LocationOnlineStatus.Offline);
    });

    // Before, each status fetch took the profile cached at the last profile fetch over the friend list's newer one: a
    // friend whose rating fell from 210 to 200 read 200 and 210 by turns for as long as the squad screen was open.
    [Fact]
    public void A_friends_rating_is_the_peers_newest_through_the_status_fetches() => SessionFixture.Frames(() =>
    {
        _ann.Mount();
        StartServices();
        var bob = Join();
        var store = _ann.Peer.Peer.Store;
        var now = DateTime.UtcNow;
        store.AddFriendRequest(bob.Id.Value, _ann.Model.PlayerId.Value, now, "friends");
        Assert.True(store.AcceptFriendRequest(bob.Id.Value, _ann.Model.PlayerId.Value, now));
        // A status with attributes is news at every fetch, so every fetch tells the friend list.
        BackendPlayer.Await(() => bob.Api.SetOnlineStatus(MetaPlayers.Bundle(("squad_size", 0))));
        SetRating(bob.Id, 210);
        SessionFixture.Run(_friends.FetchProfiles(Vantor.Definitions.PublicProfileRequest.All, CancellationToken.None));
        Assert.Equal(210, Rating());

        SetRating(bob.Id, 200);
        for (var fetch = 0; fetch < 3; fetch++)
        {
            SessionFixture.Run(_friends.FetchProfiles(Vantor.Definitions.PublicProfileRequest.OnlineStatus, CancellationToken.None));
            Assert.True(Rating() == 200, "status fetch " + fetch + " read " + Rating());
        }

        int Rating() => Assert.Single(_friends.Friends.Values).MiniProfile.Rating();
    });

    /// <summary>Writes the player's rating into the peer's store, as a booked battle would.</summary>
    private void SetRating(PlayerId player, int rating) => _ann.Peer.Peer.Store.UpdatePlayer(player.Value, stored =>
    {
        var snapshot = Veltrix.Serialization.Proto.Player.Parser.ParseFrom(stored.Snapshot);
        var entries = snapshot.Profile.Attributes.Entries;
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].PathString == "rating")
            {
                entries.RemoveAt(i);
            }
        }

        entries.Add(new Veltrix.Serialization.Proto.Bundle.Types.Entry { PathString = "rating", Value = new Veltrix.Serialization.Proto.BundleValue { Long = rating } });
        return new Vantor.Gateway.Storage.StoredPlayer(stored.Version, Google.Protobuf.MessageExtensions.ToByteArray(snapshot));
    });

    // Bob's own fetches of his friends list, until Ann's entry reads as the case says.
    private static FriendData SeenByBob(BackendPlayer bob, string why, Func<FriendData, bool> reads)
    {
        FriendData? seen = null;
        var ok = SessionFixture.StepUntil(() =>
        {
            var list = BackendPlayer.Await(() => bob.Api.Friends.GetFriends());
            var friend = Assert.Single(list.Friends);
            seen = new FriendData(friend.Profile, friend.OnlineStatus);
            return reads(seen);
        });
        Assert.True(ok, why + ": read " + seen?.Location + " in a squad of " + seen?.SquadSize);
        return seen!;
    }

    private BackendPlayer Join()
    {
        var player = BackendPlayer.SignIn(_ann.Peer);
        _others.Add(player);
        return player;
    }

    /// <summary>Mounts Ann's friendship, profile, squad and game events services and makes her friend models over them.</summary>
    private void StartServices()
    {
        var time = new SystemTime();
        _scenarios = new ScenarioService();
        var friendship = new FriendshipService(_ann.Gateway);
        _profiles = new PublicProfileService(_ann.Gateway);
        _squads = new SquadService(Lobby, _ann.Gateway, time, _scenarios);
        _events = new GameEventsService(_ann.Model, time, _squads, _profiles);
        foreach (var storey in new IStorey[] { _scenarios, friendship, _profiles, _squads, _events })
        {
            SessionFixture.Run(storey.Mount(_ann.Kernel, CancellationToken.None));
            _mounted.Add(storey);
        }

        _scenarios.Add(new SquadInvitationHandler(_squads, _profiles, _events.Property, new MetaBusynessModel()));
        _requests = new FriendRequestsModel(friendship, _ann.Model);
        _friends = new FriendsModel(_ann.Model, _requests, friendship, _profiles);
        _models.Add(_friends);
        _models.Add(_requests);
    }

    private void StopServices()
    {
        foreach (var model in _models)
        {
            model.Dispose();
        }

        _models.Clear();
        for (var i = _mounted.Count - 1; i >= 0; i--)
        {
            _mounted[i].Unmount();
        }

        _mounted.Clear();
        SessionFixture.Step(2);
    }

    private sealed class TypedId(string text) : Popup(Vantor.Definitions.PopupId.AddFriend), IAddFriendPopup
    {
        public string PublicIdText { get; } = text;

        public override Task Show(ReactiveBindings.IViewModel viewModel, CancellationToken token) => Task.CompletedTask;
    }

    private sealed class Yes() : Popup(Vantor.Definitions.PopupId.DeleteFriend), IDeleteFriendPopup, IRejectAllFriendRequestsPopup
    {
        public bool DeleteRequested => true;

        public bool RejectAllRequested => true;

        public override Task Show(ReactiveBindings.IViewModel viewModel, CancellationToken token) => Task.CompletedTask;
    }

    private sealed class SystemTime : ITimeService
    {
        public DateTimeOffset CurrentTime => DateTimeOffset.UtcNow;

        public DateTime CurrentUtcTime => DateTime.UtcNow;

        public Task Validate() => Task.CompletedTask;
    }
}
