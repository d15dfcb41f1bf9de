/*
 * Scripted squad and profile services kept in memory for the squad handler tests. A test fills the
 * public collections and result properties, hands the services to a handler and afterwards reads
 * back what was recorded. OneSquad holds the current squad, and every replacement goes through
 * Install so that subscribers hear of it. Supported asynchronous calls return completed tasks, and
 * many of the remaining members throw NotSupportedException, so an unplanned use of them fails the
 * test.
 */
using ReactiveBindings;
using TestSupport;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Domain.Model.Squads;

namespace Meta.Tests.Model;

/// <summary>A squad service holding the squad the test installs; every installation is told to its subscribers.</summary>
internal sealed class OneSquad : ISquadService
{
    private readonly List<ISubscriber> _subscribers = [];

    public ISquadModel? Squad { get; private set; }

    public int MaxSquadSize => 4;

    /// <summary>The squad a creation installs; none makes creation fail.</summary>
    public FixedSquad? Creatable { get; set; }

    /// <summary>The game event of each creation asked for.</summary>
    public List<string> Created { get; } = [];

    public void Install(ISquadModel? squad)
    {
        // The squad is set before the notices go out, so a subscriber that reads Squad in
        // OnChanged sees the new one. Passing null takes the squad away and is announced too.
        Squad = squad;
        // Runs over a copy, because a subscriber may subscribe or dispose its subscription inside
        // OnChanged, and changing the list while it is enumerated would throw
        // InvalidOperationException.
        foreach (var subscriber in _subscribers.ToArray())
        {
            subscriber.OnChanged();
        }
    }

    public IDisposable SubscribeToSquad(ISubscriber subscriber)
    {
        _subscribers.Add(subscriber);
        return new Unsubscribing(() => _subscribers.Remove(subscriber));
    }

    /// <summary>
    /// Records the event first, so a creation that fails still shows in Created. With Creatable
    /// set, the squad is installed and subscribers are told before the task is returned; without it
    /// the current Squad stays and the result is null.
    /// </summary>
    public Task<ISquadModel?> CreateSquad(string gameEventId, CancellationToken token)
    {
        Created.Add(gameEventId);
        if (Creatable is { } squad)
        {
            Install(squad);
        }

        return Task.FromResult<ISquadModel?>(Creatable);
    }

    public Task<SquadJoinResult> Join(SquadId squadId, CancellationToken token) => throw new NotSupportedException();

    public IDisposable LockService() => throw new NotSupportedException();
}

/// <summary>
/// A squad of the given members that names the given event; it records every request as text ("Invite p", "Kick p",
/// "Ready True", "Start" ...) and answers with the results the test sets.
/// </summary>
internal sealed class FixedSquad(string? gameEventId, params string[] members) : ISquadModel
{
    public List<string> Selected { get; } = [];

    public List<string> Calls { get; } = [];

    /// <summary>The members whose matchmaking status is <c>Ready</c>.</summary>
    public HashSet<string> Ready { get; } = [];

    public SquadInvitationResult InviteResult { get; set; } = SquadInvitationResult.Success;

    public bool Answer { get; set; } = true;

    public string? SelectedGameEventId => gameEventId;

    /// <summary>
    /// Built once from the constructor's names, in their order; Kick and Leave take nobody out,
    /// they only record the request.
    /// </summary>
    public IReadOnlyList<SquadMemberSnapshot> Members { get; } =
        [.. members.Select(static m => new SquadMemberSnapshot(new PlayerId(m), DateTime.UnixEpoch, ReadonlyBundle.Empty))];

    public Task<bool> SelectGameEventId(string gameEventId, CancellationToken token)
    {
        Selected.Add(gameEventId);
        return Task.FromResult(true);
    }

    public IDisposable SubscribeToMembers(ISubscriber subscriber) => new Unsubscribing(static () => { });

    public IDisposable SubscribeToMatchmaking(ISubscriber subscriber) => new Unsubscribing(static () => { });

    /// <summary>
    /// Looks the id up in Ready at each call, so a test may fill the set after construction. A null
    /// id and an id outside the set both give Idle.
    /// </summary>
    public SquadMemberMatchmakingStatus GetMemberMatchmakingStatus(PlayerId? playerId) =>
        playerId is { } id && Ready.Contains(id.Value) ? SquadMemberMatchmakingStatus.Ready : SquadMemberMatchmakingStatus.Idle;

    public Task<SquadInvitationResult> Invite(PlayerId playerId, CancellationToken token) => Record("Invite " + playerId.Value, InviteResult);

    public Task<bool> Recall(PlayerId playerId, CancellationToken token) => Record("Recall " + playerId.Value, Answer);

    public Task<bool> Kick(PlayerId playerId, CancellationToken token) => Record("Kick " + playerId.Value, Answer);

    public Task Leave(CancellationToken token) => Record("Leave", true);

    public Task SetReadyForBattle(bool ready, CancellationToken token) => Record("Ready " + ready, true);

    public Task StartBattle(CancellationToken token) => Record("Start", true);

    public Task TakeLeadership(CancellationToken token) => Record("Lead", true);

    public SquadId Id => throw new NotSupportedException();

    public PlayerId? Leader => throw new NotSupportedException();

    public IReadOnlyList<SquadInvitedMemberSnapshot> Invites => throw new NotSupportedException();

    public IReadOnlyList<ISquadEvent> Events => throw new NotSupportedException();

    public bool ReadyForBattle => throw new NotSupportedException();

    public SquadPlayerStatus GetPlayerStatus(PlayerId playerId) => throw new NotSupportedException();

    public Task<SquadInvitationResult> Invite(PublicId publicId, CancellationToken token) => throw new NotSupportedException();

    /// <summary>
    /// Adds the text at call time, before the caller awaits, and hands back the given result in a
    /// completed task, so Calls keeps the order in which the requests were made.
    /// </summary>
    private Task<T> Record<T>(string call, T result)
    {
        Calls.Add(call);
        return Task.FromResult(result);
    }
}

internal sealed class Unsubscribing(Action action) : IDisposable
{
    public void Dispose() => action();
}

/// <summary>
/// Public profiles the test caches: online statuses publishing a player level and a squad size, mini profiles
/// with a rating; every fetch is recorded as "Request: ids".
/// </summary>
internal sealed class CachedStatuses : IPublicProfileService
{
    public Dictionary<string, int> Levels { get; } = [];

    public Dictionary<string, int> SquadSizes { get; } = [];

    public HashSet<string> Offline { get; } = [];

    public Dictionary<string, int> Ratings { get; } = [];

    public List<string> Fetches { get; } = [];

    public IReadOnlySet<PlayerId> UpdatedPlayers => new HashSet<PlayerId>();

    public IDisposable? Subscribe(ISubscriber subscriber) => null;

    public Task UpdateAttribute(BundlePath path, BundleValue? value) => throw new NotSupportedException();

    /// <summary>
    /// Only records the request: nothing is loaded, so a lookup after the fetch finds just what the
    /// test has put in. Several ids are parted by spaces.
    /// </summary>
    public Task Fetch(PublicProfileRequest request, IReadOnlyList<PlayerId> players, CancellationToken token)
    {
        Fetches.Add(request + ": " + string.Join(' ', players.Select(static p => p.Value)));
        return Task.CompletedTask;
    }

    public bool TryGetProfile(PlayerId playerId, out MiniProfile? profile)
    {
        profile = Ratings.TryGetValue(playerId.Value, out var rating)
            ? new MiniProfile(playerId, MetaPlayers.Bundle((PublicProfileAttributes.RatingPath.Value, rating)))
            : null;
        return profile is not null;
    }

    /// <summary>
    /// Offline is looked at first and wins over a level or size set for the same id. Otherwise a
    /// level, a size or both make an online status holding just those attributes; with neither,
    /// status is null and the result false, which is how a test plays an uncached player.
    /// </summary>
    public bool TryGetStatus(PlayerId playerId, out OnlineStatus? status)
    {
        var id = playerId.Value;
        if (Offline.Contains(id))
        {
            // Written with its namespace because the plain name Offline means this class's set
            // here.
            status = Veltrix.Domain.Model.Profiles.Public.OnlineStatus.Offline.Instance;
            return true;
        }

        var attributes = new List<(string, BundleValue)>();
        if (Levels.TryGetValue(id, out var level))
        {
            attributes.Add(("player_level", level));
        }

        if (SquadSizes.TryGetValue(id, out var size))
        {
            attributes.Add(("squad_size", size));
        }

        status = attributes.Count > 0 ? new Online(MetaPlayers.Bundle([.. attributes])) : null;
        return status is not null;
    }
}
