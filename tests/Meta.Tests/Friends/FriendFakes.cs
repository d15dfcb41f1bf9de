/*
 * Supplies the friend tests with a scripted friendship service, builders for profiles, requests
 * and friends, and a gateway that can be switched offline. Calls on the service run through one
 * Answer method, which records the call, then returns either the failure set for its kind or the
 * prepared value, as an already completed task. Pushed requests take another way, from Push
 * through a dispatcher to the subscribers.
 */
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Gateway.Client.Domain.Model.Friends;

namespace Meta.Tests.Friends;

/// <summary>
/// A friendship service answering at once: the lists it is given, a failure per call when one is set; it records
/// the calls and delivers pushed requests to its subscribers.
/// </summary>
internal sealed class ScriptedFriendship : IFriendshipService
{
    private readonly Deduz.SignalDispatcher<FriendRequestNotification> _pushed = new();

    public List<string> Calls { get; } = [];

    /// <summary>The failure of the next calls by name ("request", "accept", "discard", "unfriend", "friends", "incoming").</summary>
    public Dictionary<string, Exception> Failures { get; } = [];

    /// <summary>
    /// Read at the moment of the call, so a test may replace the list between two loads. The second
    /// argument is the friends limit.
    /// </summary>
    public FriendsList? FriendList { get; set; } = new([], 50);

    public IncomingFriendRequestsList? Incoming { get; set; } = new([], 30);

    public void Push(FriendRequestNotification notice) => _pushed.Dispatch(notice);

    public IDisposable Subscribe(Action<FriendRequestNotification> handler) => _pushed.Subscribe(handler);

    public Task<FriendsList?> GetFriends() => Answer("friends", FriendList);

    /// <summary>
    /// Both overloads fail under the one key "request"; the recorded text tells them apart by
    /// "player" or "public" before the id.
    /// </summary>
    public Task RequestFriendship(PlayerId playerId, string screenName) => Answer("request", "player " + playerId.Value + " " + screenName);

    public Task RequestFriendship(PublicId publicId, string screenName) => Answer("request", "public " + publicId.Value + " " + screenName);

    public Task AcceptFriendRequest(PlayerId requesterId) => Answer("accept", requesterId.Value);

    public Task DiscardFriendRequest(PlayerId requesterId) => Answer("discard", requesterId.Value);

    public Task Unfriend(PlayerId playerId) => Answer("unfriend", playerId.Value);

    public Task<IncomingFriendRequestsList?> GetIncomingRequests() => Answer("incoming", Incoming);

    /// <summary>
    /// The recorded text includes the arguments, while the failure is looked up by the bare call
    /// name: "accept asker" is recorded and "accept" is the key.
    /// </summary>
    private Task Answer(string call, string what) => Answer<object?>(call + " " + what, null, call);

    private Task<T> Answer<T>(string call, T value, string? kind = null)
    {
        // Recorded before the failure is looked up, so failed calls count too.
        Calls.Add(call);
        // A failure stays set until the test removes it, and repeated calls hand out the same
        // exception object. It comes as a faulted task, so it surfaces when the caller awaits and
        // not at the call.
        return Failures.TryGetValue(kind ?? call, out var failure) ? Task.FromException<T>(failure) : Task.FromResult(value);
    }
}

/// <summary>Mini profiles, requests and friends for the fakes.</summary>
internal static class Friends
{
    public static MiniProfile Profile(string id, string name = "Ayla") =>
        new(new PlayerId(id), TestSupport.MetaPlayers.Bundle(("Name", name)));

    public static FriendRequestNotification Request(string id, DateTime at) => new(Profile(id), at);

    /// <summary>
    /// The squad size goes into the online status and not into the profile, which is where the
    /// models read it from.
    /// </summary>
    public static Friend Friend(string id, int squadSize = 0) =>
        new(Profile(id), new Online(TestSupport.MetaPlayers.Bundle(("squad_size", squadSize))));

    /// <summary>
    /// The tick count, a long, is converted to a bundle value on return.
    /// </summary>
    public static BundleValue Ticks(DateTime at) => at.Ticks;
}

/// <summary>A session's gateway whose connection wait can be made to answer false.</summary>
internal sealed class SwitchedGateway(IGatewayService inner) : IGatewayService
{
    public bool Offline { get; set; }

    /// <summary>
    /// Offline wins over the inner state, but going back online cannot make a disconnected inner
    /// gateway look connected.
    /// </summary>
    public bool Connected => !Offline && inner.Connected;

    public Veltrix.Gateway.Client.GatewayApi Api => inner.Api;

    public Veltrix.Sandbox.Sandbox Sandbox => inner.Sandbox;

    public IPlayerModel PlayerModel => inner.PlayerModel;

    public Vantor.Analytics.RequestDurationTracker DurationTracker => inner.DurationTracker;

    /// <summary>
    /// Offline answers false at once, ignoring the token. The other members keep passing to the
    /// inner gateway, so a caller that skips this wait can still reach it.
    /// </summary>
    public Task<bool> WaitForConnection(CancellationToken token) => Offline ? Task.FromResult(false) : inner.WaitForConnection(token);

    public Task<bool> FetchCatalog(Veltrix.Domain.Model.Catalogs.CatalogVersion catalogVersion, CancellationToken token) =>
        inner.FetchCatalog(catalogVersion, token);
}
