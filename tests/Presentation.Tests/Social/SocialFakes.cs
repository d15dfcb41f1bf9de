/*
 * Builds friends, profiles and requests for the social tests and supplies in-memory models for
 * them. The static helpers make the data, a test puts it into a fake with Add, and the fake then
 * notifies its subscribers. Writing to a fake's Map directly changes what it reports but notifies
 * nobody. Methods that stand for server calls finish at once, and many leave a line in Calls that
 * a test can compare. The scenario fake likewise records each run and answers it immediately.
 */
using Vantor.Definitions;
using Vantor.Definitions.Friends;
using Vantor.Model;
using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Gateway.Client.Domain.Model.Friends;
using static Presentation.Tests.Views;

namespace Presentation.Tests.Social;

/// <summary>Friends, requests and mini profiles for the social presenters.</summary>
internal static class Social
{
    /// <summary>
    /// The values go in under the raw attribute names that the profile reads, so a changed name
    /// there must be changed here too. The avatar is the same for every profile.
    /// </summary>
    public static MiniProfile Profile(string id, string name, int rating = 0) =>
        new(new PlayerId(id), TestSupport.MetaPlayers.Bundle(("Name", name), ("rating", rating), ("Tavern", "tavern-1")));

    public static FriendData Friend(string id, string name, int rating = 0, LocationOnlineStatus location = LocationOnlineStatus.Menu, int squadSize = 0) =>
        new(Profile(id, name, rating), Status(location, squadSize));

    /// <summary>
    /// Offline is a single shared instance and carries no squad size, so squadSize is ignored for
    /// it. Any other location is stored as its number.
    /// </summary>
    public static OnlineStatus Status(LocationOnlineStatus location, int squadSize = 0) => location == LocationOnlineStatus.Offline
        ? Offline.Instance
        : new Online(TestSupport.MetaPlayers.Bundle(("custom_online_status", (int)location), ("squad_size", squadSize)));

    public static FriendRequestData Request(string id, string name, DateTime at) =>
        new() { Request = new FriendRequestNotification(Profile(id, name), at), IsNew = true };

    /// <summary>
    /// The keys of one friend row, kept in one place for views that list friends.
    /// </summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] FriendKeys =
    [
        S("friend/player-id"), S("friend/name"), S("friend/division"), I("friend/rating"), S("friend/avatar/id"), S("friend/status"),
        I("friend/sorting-value"), E("friend/to-squad"), E("friend/delete"), E("friend/to-profile"),
    ];
}

/// <summary>A friends model over a dictionary the test fills; <see cref="Changed"/> notifies.</summary>
internal sealed class FakeFriends : ReactiveModel, IFriendsModel
{
    public Dictionary<PlayerId, FriendData> Map { get; } = [];

    public IReadOnlyDictionary<PlayerId, FriendData> Friends => Map;

    public bool IsAvailable { get; set; } = true;

    public bool IsLockedByLevel { get; set; }

    public int UnlockRating { get; set; }

    public int FriendsLimit { get; set; } = 50;

    public int CurrentFriendsCount => Map.Count;

    /// <summary>
    /// The limit counts as reached at equality: with the default of 50, the fiftieth friend sets
    /// it.
    /// </summary>
    public bool LimitReached => Map.Count >= FriendsLimit;

    public List<string> Calls { get; } = [];

    /// <summary>
    /// A friend with a known id replaces the earlier entry. Subscribers are told once, after the
    /// last one is in, so they do not see a half-filled map.
    /// </summary>
    public void Add(params FriendData[] friends)
    {
        foreach (var friend in friends)
        {
            Map[friend.MiniProfile.Id] = friend;
        }

        Changed();
    }

    public void Changed() => Dispatch();

    public bool IsFriend(PlayerId playerId) => Map.ContainsKey(playerId);

    public bool CanSendRequest(PublicId publicId) => true;

    /// <summary>
    /// Refuses only existing friends. The overload for a public id cannot look into the map, which
    /// is keyed by player id, and accepts all.
    /// </summary>
    public bool CanSendRequest(PlayerId playerId) => !IsFriend(playerId);

    public Task GetFriends()
    {
        Calls.Add("friends");
        return Task.CompletedTask;
    }

    public Task FetchProfiles(PublicProfileRequest request, CancellationToken token)
    {
        Calls.Add("fetch " + request);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Leaves the map as it is, so a test that needs the friend gone removes the entry and calls
    /// Changed itself.
    /// </summary>
    public Task Unfriend(PlayerId playerId) => Task.CompletedTask;
}

/// <summary>A requests model over a dictionary the test fills; accept and discard act on it unless told to fail.</summary>
internal sealed class FakeRequests : ReactiveModel, IFriendRequestsModel
{
    public Dictionary<PlayerId, FriendRequestData> Map { get; } = [];

    public IReadOnlyDictionary<PlayerId, FriendRequestData> Requests => Map;

    /// <summary>Ticks of the last view, as the profile would hold them.</summary>
    public long LastView { get; set; }

    /// <summary>
    /// Strictly later than the last view: with LastView at 100, requests created at ticks 100 and
    /// 101 count as one new notification.
    /// </summary>
    public int NewNotificationsCount => Map.Values.Count(r => r.Request!.CreatedAt.Ticks > LastView);

    /// <summary>
    /// The empty case is handled first because Max throws on an empty sequence of DateTime values.
    /// </summary>
    public DateTime LastRequestCreateAt => Map.Count == 0 ? DateTime.MinValue : Map.Values.Max(static r => r.Request!.CreatedAt);

    public int RequestsLimit => 30;

    public string PublicIdRegex => string.Empty;

    /// <summary>
    /// While set, sending and accepting a request return a task that failed with this exception.
    /// </summary>
    public Exception? Failure { get; set; }

    public List<string> Outgoing { get; } = [];

    public List<string> Calls { get; } = [];

    public void Add(params FriendRequestData[] requests)
    {
        foreach (var request in requests)
        {
            Map[request.Request!.Profile.Id] = request;
        }

        Dispatch();
    }

    public bool HasIncomingRequest(PlayerId playerId) => Map.ContainsKey(playerId);

    /// <summary>
    /// Outgoing requests are known by public id and incoming ones by player id, so the two lookups
    /// use different collections.
    /// </summary>
    public bool HasOutgoingRequest(PublicId publicId) => Outgoing.Contains(publicId.Value);

    public Task RequestFriendship(PlayerId playerId, string screenName) => throw new NotSupportedException();

    public Task RequestFriendship(PublicId publicId, string screenName)
    {
        Calls.Add("request " + publicId.Value + " " + screenName);
        if (Failure is { } failure)
        {
            // The failure comes through the task and not as a direct throw, as it would from a
            // real asynchronous call, and neither the list nor the subscribers are touched.
            return Task.FromException(failure);
        }

        Outgoing.Add(publicId.Value);
        Dispatch();
        return Task.CompletedTask;
    }

    public Task AcceptFriendRequest(PlayerId playerId)
    {
        Calls.Add("accept " + playerId.Value);
        if (Failure is { } failure)
        {
            return Task.FromException(failure);
        }

        // The request leaves the map before the notification, so subscribers already read the new
        // state.
        Map.Remove(playerId);
        Dispatch();
        return Task.CompletedTask;
    }

    public Task DiscardFriendRequest(PlayerId playerId)
    {
        Calls.Add("discard " + playerId.Value);
        Map.Remove(playerId);
        Dispatch();
        return Task.CompletedTask;
    }

    public Task GetIncomingRequests()
    {
        Calls.Add("incoming");
        return Task.CompletedTask;
    }
}

/// <summary>Scenarios answered by the test's function, recorded in order.</summary>
internal sealed class AnsweringScenarios(Func<Vantor.Model.IScenario, Vantor.Model.IScenario>? answer = null) : Vantor.Services.IScenarioService
{
    public List<Vantor.Model.IScenario> Runs { get; } = [];

    /// <summary>
    /// Without a function from the test, a scenario comes back unchanged. The setter lets a test
    /// alter the answer between runs.
    /// </summary>
    public Func<Vantor.Model.IScenario, Vantor.Model.IScenario> Answer { get; set; } = answer ?? (static s => s);

    public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : Vantor.Model.IScenario
    {
        Runs.Add(scenario);
        // The answer must be of the type that was asked for, otherwise the cast throws. The run is
        // already recorded by then.
        return Task.FromResult((TScenario)Answer(scenario));
    }

    public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : Vantor.Model.IScenario => true;
}
