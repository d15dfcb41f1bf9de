/*
 * Replaces the squad service, a squad, the profile service and the game events with in-memory
 * versions that a test fills and steers. FakeSquads holds the installed squad and tells its
 * subscribers of each installation, while FakeSquad tells its own subscribers of batches of
 * events. Subscribing returns an Off whose disposal removes the subscriber again. SquadStorey
 * joins the three services into one kernel storey by forwarding to them, so a test keeps hold of
 * the fakes and changes them from outside. Operations without a fake answer throw.
 */
using Deduz;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Foundation;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Domain.Model.Squads;

namespace Presentation.Tests.Social;

/// <summary>A squad service holding the squad the test installs; each installation is told to the subscribers.</summary>
internal sealed class FakeSquads : ISquadService
{
    private readonly List<ISubscriber> _subscribers = [];

    public ISquadModel? Squad { get; private set; }

    public int MaxSquadSize { get; set; } = 4;

    /// <summary>
    /// Null takes the squad away and is told to subscribers like any other change. The squad is
    /// stored first, so they read the new one when called.
    /// </summary>
    public void Install(ISquadModel? squad)
    {
        Squad = squad;
        // Runs over a copy, because a subscriber may subscribe or unsubscribe while it is being
        // told, and changing the list during its own enumeration throws.
        foreach (var subscriber in _subscribers.ToArray())
        {
            subscriber.OnChanged();
        }
    }

    public IDisposable SubscribeToSquad(ISubscriber subscriber)
    {
        _subscribers.Add(subscriber);
        return new Off(() => _subscribers.Remove(subscriber));
    }

    public Task<ISquadModel?> CreateSquad(string gameEventId, CancellationToken token) => throw new NotSupportedException();

    public Task<SquadJoinResult> Join(SquadId squadId, CancellationToken token) => throw new NotSupportedException();

    public IDisposable LockService() => throw new NotSupportedException();
}

/// <summary>A squad led by its first member; its events are the batch the test notifies; selecting an event answers as told.</summary>
internal sealed class FakeSquad(params string[] members) : ISquadModel
{
    private readonly List<ISubscriber> _subscribers = [];

    public List<SquadInvitedMemberSnapshot> Invited { get; } = [];

    /// <summary>
    /// Filled only for the length of a notification, unless a test adds to it directly. Events
    /// added that way go out with the next Notify.
    /// </summary>
    public List<ISquadEvent> Batch { get; } = [];

    public bool SelectAnswer { get; set; } = true;

    public List<string> Selected { get; } = [];

    public Dictionary<string, SquadPlayerStatus> Statuses { get; } = [];

    /// <summary>
    /// Keeps the order of the constructor's arguments, which decides the default leader. The list
    /// is fixed, so a change of members needs a new squad.
    /// </summary>
    public IReadOnlyList<SquadMemberSnapshot> Members { get; } =
        [.. members.Select(static m => new SquadMemberSnapshot(new PlayerId(m), DateTime.UnixEpoch, ReadonlyBundle.Empty))];

    /// <summary>The leader when it is not the first member, as after a change of lead.</summary>
    public string? LedBy { get; set; }

    /// <summary>The members whose ready flag is set.</summary>
    public HashSet<string> Ready { get; } = [];

    /// <summary>
    /// LedBy comes first and is not compared with the members. Otherwise the first member leads,
    /// and a squad without members has no leader.
    /// </summary>
    public PlayerId? Leader => LedBy is { } led ? new PlayerId(led) : Members.Count > 0 ? Members[0].PlayerId : null;

    public IReadOnlyList<SquadInvitedMemberSnapshot> Invites => Invited;

    public IReadOnlyList<ISquadEvent> Events => Batch;

    public bool ReadyForBattle => false;

    public string? SelectedGameEventId => null;

    public SquadId Id => throw new NotSupportedException();

    /// <summary>Tells the member subscribers of one batch of events, then forgets the batch.</summary>
    public void Notify(params ISquadEvent[] events)
    {
        // The events must be in the batch before anyone is told, since subscribers get no
        // arguments and read them from Events.
        Batch.AddRange(events);
        foreach (var subscriber in _subscribers.ToArray())
        {
            subscriber.OnChanged();
        }

        // Cleared after the last subscriber, so the next notification does not deliver the same
        // events again. A subscriber that wants them later has to copy them.
        Batch.Clear();
    }

    public IDisposable SubscribeToMembers(ISubscriber subscriber)
    {
        _subscribers.Add(subscriber);
        return new Off(() => _subscribers.Remove(subscriber));
    }

    /// <summary>
    /// Shares the members' list, so Notify reaches matchmaking subscribers too, and an object
    /// subscribed to both is told twice.
    /// </summary>
    public IDisposable SubscribeToMatchmaking(ISubscriber subscriber) => SubscribeToMembers(subscriber);

    /// <summary>
    /// A player the test has not listed counts as not invited, even when he is a member.
    /// </summary>
    public SquadPlayerStatus GetPlayerStatus(PlayerId playerId) =>
        Statuses.TryGetValue(playerId.Value, out var status) ? status : SquadPlayerStatus.NotInvited;

    /// <summary>
    /// No player gives None. Any named player is Ready or Idle by the Ready set alone, whether or
    /// not he belongs to the squad.
    /// </summary>
    public SquadMemberMatchmakingStatus GetMemberMatchmakingStatus(PlayerId? playerId) =>
        playerId is null ? SquadMemberMatchmakingStatus.None
        : Ready.Contains(playerId.Value) ? SquadMemberMatchmakingStatus.Ready : SquadMemberMatchmakingStatus.Idle;

    /// <summary>
    /// Recorded even when the answer is a refusal, so a test can tell a refused request from one
    /// never made. SelectedGameEventId does not change either way.
    /// </summary>
    public Task<bool> SelectGameEventId(string gameEventId, CancellationToken token)
    {
        Selected.Add(gameEventId);
        return Task.FromResult(SelectAnswer);
    }

    public Task<SquadInvitationResult> Invite(PlayerId playerId, CancellationToken token) => throw new NotSupportedException();

    public Task<SquadInvitationResult> Invite(PublicId publicId, CancellationToken token) => throw new NotSupportedException();

    public Task<bool> Recall(PlayerId playerId, CancellationToken token) => throw new NotSupportedException();

    public Task<bool> Kick(PlayerId playerId, CancellationToken token) => throw new NotSupportedException();

    public Task Leave(CancellationToken token) => throw new NotSupportedException();

    public Task SetReadyForBattle(bool ready, CancellationToken token) => throw new NotSupportedException();

    public Task StartBattle(CancellationToken token) => throw new NotSupportedException();

    public Task TakeLeadership(CancellationToken token) => throw new NotSupportedException();
}

/// <summary>Mini profiles the test caches; no status; fetches are recorded and bring nothing.</summary>
internal sealed class FakeProfiles : IPublicProfileService
{
    public Dictionary<PlayerId, MiniProfile> Profiles { get; } = [];

    public IReadOnlySet<PlayerId> UpdatedPlayers { get; } = new HashSet<PlayerId>();

    public void Add(MiniProfile profile) => Profiles[profile.Id] = profile;

    /// <summary>
    /// Null means that there is no subscription to dispose of: tests using this fake get no profile
    /// notifications.
    /// </summary>
    public IDisposable? Subscribe(ISubscriber subscriber) => null;

    public Task UpdateAttribute(BundlePath path, BundleValue? value) => Task.CompletedTask;

    /// <summary>Each fetch's request and the players it named, in order.</summary>
    public List<string> Fetches { get; } = [];

    public Task Fetch(PublicProfileRequest request, IReadOnlyList<PlayerId> players, CancellationToken token)
    {
        // One line for each fetch: the request, a space and the ids joined by commas, so players a
        // and b end the line with "a,b".
        Fetches.Add(request + " " + string.Join(",", players.Select(static p => p.Value)));
        return Task.CompletedTask;
    }

    /// <summary>
    /// False with a null profile for a player the test has not added. A fetch does not change that.
    /// </summary>
    public bool TryGetProfile(PlayerId playerId, out MiniProfile? profile) => Profiles.TryGetValue(playerId, out profile);

    public bool TryGetStatus(PlayerId playerId, out OnlineStatus? status)
    {
        status = null;
        return false;
    }
}

/// <summary>One selected game event with a fixed team size and mode; the timestamps the test sets.</summary>
internal sealed class FakeGameEvents : Vantor.Model.ReactiveModel, IGameEventsModel
{
    /// <summary>
    /// Set through the field, so the starting event is not announced as a change.
    /// </summary>
    private string _gameEventId = "solo";

    public int TeamSize { get; set; } = 2;

    public Dictionary<string, DateTimeOffset> Changes { get; } = [];

    public HashSet<string> Rotating { get; } = [];

    public HashSet<string> Ending { get; } = [];

    public string GameEventId
    {
        get => _gameEventId;
        set
        {
            // Only a real change notifies. Setting "solo" on a new fake stays silent, which lets a
            // test see whether a selection truly changed something.
            if (_gameEventId != value)
            {
                _gameEventId = value;
                Dispatch();
            }
        }
    }

    public BattleMode GetBattleMode(string gameEventId) => BattleMode.SatChel;

    public bool TryGetBattleModeId(string gameEventId, out string battleModeId)
    {
        // Uses the event's own id as the mode id, so a test can predict the one from the other
        // without a table.
        battleModeId = gameEventId;
        return true;
    }

    public int GetEventTeamSize(string gameEventId) => TeamSize;

    /// <summary>
    /// An event without an entry reports the earliest possible time, so it never looks newer than a
    /// time the caller remembers.
    /// </summary>
    public DateTimeOffset GetBattleModeChangeTimestamp(string gameEventId) => Changes.TryGetValue(gameEventId, out var at) ? at : DateTimeOffset.MinValue;

    public bool HasRotateModes(string gameEventId) => Rotating.Contains(gameEventId);

    public bool HasEndTime(string gameEventId) => Ending.Contains(gameEventId);

    /// <summary>
    /// A new definition at each call with only the id set. A test that needs dates or other fields
    /// has to build its own.
    /// </summary>
    public GameEventDefinition GetGameEventDefinition(string gameEventId) => new() { Id = gameEventId };
}

/// <summary>
/// Turns an action into a disposable. It keeps no memory of an earlier Dispose, so a second call
/// runs the action again.
/// </summary>
internal sealed class Off(Action action) : IDisposable
{
    public void Dispose() => action();
}

/// <summary>The squad service, the profiles and the game events as one storey of a kernel, over the fakes.</summary>
internal sealed class SquadStorey(ISquadService squads, IPublicProfileService profiles, IGameEventsModel events)
    : Storey, ISquadService, IPublicProfileService, IPropertyOwner<IGameEventsModel>
{
    /// <summary>
    /// Read by the kernel as the owner of the game events model. It returns the same instance each
    /// time, so subscriptions and changes meet on one object.
    /// </summary>
    public IGameEventsModel Property => events;

    /// <summary>
    /// Asks the fake on each read instead of keeping the squad, so a squad installed after the
    /// storey was built is seen.
    /// </summary>
    public ISquadModel? Squad => squads.Squad;

    public int MaxSquadSize => squads.MaxSquadSize;

    public IDisposable SubscribeToSquad(ISubscriber subscriber) => squads.SubscribeToSquad(subscriber);

    public Task<ISquadModel?> CreateSquad(string gameEventId, CancellationToken token) => squads.CreateSquad(gameEventId, token);

    public Task<SquadJoinResult> Join(Veltrix.Domain.Model.Squads.SquadId squadId, CancellationToken token) => squads.Join(squadId, token);

    public IDisposable LockService() => squads.LockService();

    public IReadOnlySet<Veltrix.Domain.Model.Players.PlayerId> UpdatedPlayers => profiles.UpdatedPlayers;

    public IDisposable? Subscribe(ISubscriber subscriber) => profiles.Subscribe(subscriber);

    public Task UpdateAttribute(Veltrix.Domain.Model.Bundles.BundlePath path, Veltrix.Domain.Model.Bundles.BundleValue? value) =>
        profiles.UpdateAttribute(path, value);

    public Task Fetch(PublicProfileRequest request, IReadOnlyList<Veltrix.Domain.Model.Players.PlayerId> players,
        CancellationToken token) => profiles.Fetch(request, players, token);

    public bool TryGetProfile(Veltrix.Domain.Model.Players.PlayerId playerId, out Veltrix.Domain.Model.Profiles.Public.MiniProfile? profile) =>
        profiles.TryGetProfile(playerId, out profile);

    public bool TryGetStatus(Veltrix.Domain.Model.Players.PlayerId playerId, out Veltrix.Domain.Model.Profiles.Public.OnlineStatus.OnlineStatus? status) =>
        profiles.TryGetStatus(playerId, out status);
}
