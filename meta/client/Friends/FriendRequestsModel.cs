/*
 * Keeps the incoming friend requests in a map by player id, next to the public ids asked and the
 * request limit. Entries arrive by two paths that meet in AddRequest: Init loads the whole list
 * and replaces the map, while the subscription made in the constructor adds single notices on a
 * later frame. Accepting or discarding calls the backend first and changes the map afterwards.
 * FriendsModel subscribes to this model and fetches the friends again on its changes, so a
 * needless Dispatch costs a backend call.
 */
using TQ.Common.Playhost;
using Utility;
using Vantor.Definitions.Friends;
using Vantor.Services;
using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Friends.Exceptions;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Gateway.Client.Domain.Model.Friends;

namespace Vantor.Model;

/// <summary>
/// The incoming friend requests, loaded from the backend and added as the backend pushes them; the public ids this
/// model asked successfully; the backend's limit of incoming requests. Every change notifies the subscribers.
/// </summary>
public sealed class FriendRequestsModel : ReactiveModel, IFriendRequestsModel
{
    public const string PublicIdRegexPath = "friends/public-id-regex";

    private static readonly Trace Trace = Trace.ForType<FriendRequestsModel>();

    private readonly IFriendshipService _friendshipService;
    private readonly IPlayerModel _player;
    private readonly Dictionary<PlayerId, FriendRequestData> _requests = [];
    /// <summary>
    /// An id enters only after the backend took the request, and nothing in this class removes it.
    /// Requests made by PlayerId are not recorded here.
    /// </summary>
    private readonly List<PublicId> _outgoingRequests = [];
    private readonly IDisposable _requestSubscription;
    /// <summary>
    /// Stays 0 until the first list has been loaded; pushed notices do not change it.
    /// </summary>
    private int _requestsLimit;

    public FriendRequestsModel(IFriendshipService friendshipService, IPlayerModel player)
    {
        _friendshipService = friendshipService ?? throw new ArgumentNullException(nameof(friendshipService));
        _player = player ?? throw new ArgumentNullException(nameof(player));
        // Subscribed last, so the fields a notice needs are set before the first one can arrive.
        _requestSubscription = _friendshipService.Subscribe(OnFriendRequest);
    }

    public IReadOnlyDictionary<PlayerId, FriendRequestData> Requests => _requests;

    /// <summary>The listed requests made after the player last looked.</summary>
    public int NewNotificationsCount
    {
        // Compares the stored times with the profile's last view on each read and ignores IsNew,
        // so the count falls as soon as the profile's time moves on. The comparison is strict:
        // with a last view of 1000 ticks, requests made at 900, 1000 and 1100 give 1.
        get
        {
            var lastView = RequestsLastView;
            var count = 0;
            foreach (var entry in _requests.Values)
            {
                if (entry.Request is { } request && request.CreatedAt.Ticks > lastView)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>
    /// DateTime.MinValue when no request is listed.
    /// </summary>
    public DateTime LastRequestCreateAt
    {
        get
        {
            var latest = DateTime.MinValue;
            foreach (var entry in _requests.Values)
            {
                if (entry.Request is { } request && request.CreatedAt > latest)
                {
                    latest = request.CreatedAt;
                }
            }

            return latest;
        }
    }

    public int RequestsLimit => _requestsLimit;

    /// <summary>
    /// Empty while the player is not loaded, when the catalog lacks the path or when its value is
    /// null, so callers never get null.
    /// </summary>
    public string PublicIdRegex =>
        _player.Player?.Catalog.GlobalValues.TryGetValue<string>(PublicIdRegexPath, out var pattern) == true ? pattern ?? string.Empty : string.Empty;

    /// <summary>Ticks of the time the player last looked at the requests; 0 before the player is loaded.</summary>
    private long RequestsLastView => _player.Player?.Profile.FriendsRequestsLastViewTime ?? 0;

    /// <summary>
    /// A failed load is logged in GetIncomingRequests and not thrown, so startup goes on with the
    /// map as it was.
    /// </summary>
    public Task Init() => GetIncomingRequests();

    public bool HasIncomingRequest(PlayerId playerId) => _requests.ContainsKey(playerId);

    public bool HasOutgoingRequest(PublicId publicId) => _outgoingRequests.Contains(publicId);

    /// <summary>
    /// Changes nothing in this model and dispatches nothing, unlike the overload for a public id; a
    /// failure is logged and rethrown.
    /// </summary>
    public async Task RequestFriendship(PlayerId playerId, string screenName)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        try
        {
            await _friendshipService.RequestFriendship(playerId, screenName);
        }
        catch (Exception exception)
        {
            LogFailure("request friendship of " + playerId.Value, exception);
            throw;
        }
    }

    public async Task RequestFriendship(PublicId publicId, string screenName)
    {
        ArgumentNullException.ThrowIfNull(publicId);
        try
        {
            await _friendshipService.RequestFriendship(publicId, screenName);
        }
        catch (Exception exception)
        {
            LogFailure("request friendship of " + publicId.Value, exception);
            throw;
        }

        // Reached only when the backend call succeeded, so an id whose request failed can be asked
        // again. HasOutgoingRequest answers true from here on.
        _outgoingRequests.Add(publicId);
        Dispatch();
    }

    /// <summary>
    /// An accepted request leaves the list, and so does one the backend no longer has (accepted or withdrawn
    /// elsewhere); the failure still reaches the caller, who tells the player.
    /// </summary>
    public async Task AcceptFriendRequest(PlayerId playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        try
        {
            await _friendshipService.AcceptFriendRequest(playerId);
        }
        catch (Exception exception)
        {
            if (exception is RequestNotExistsException)
            {
                RemoveRequest(playerId);
            }

            LogFailure("can't accept friend request by user " + playerId, exception);
            throw;
        }

        // The Dispatch in RemoveRequest makes FriendsModel fetch its list, which is how the newly
        // accepted friend gets in.
        RemoveRequest(playerId);
    }

    public async Task DiscardFriendRequest(PlayerId playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        try
        {
            await _friendshipService.DiscardFriendRequest(playerId);
        }
        catch (Exception exception)
        {
            LogFailure("can't discard friend request by user " + playerId, exception);
            switch (exception)
            {
                // These three refusals end the call normally once logged, without a removal or a
                // Dispatch; any other failure goes on to the caller.
                case RequesteeFriendListIsFullException or RequesterFriendListIsFullException or RequestNotExistsException:
                    return;
                default:
                    throw;
            }
        }

        RemoveRequest(playerId);
    }

    public async Task GetIncomingRequests()
    {
        try
        {
            // A null answer is treated as no news: the map and the limit stay as they are and
            // nobody is notified.
            if (await _friendshipService.GetIncomingRequests() is { } list)
            {
                RefreshIncomingRequests(list);
            }
        }
        catch (Exception exception)
        {
            LogFailure("Can't get incoming requests", exception);
        }
    }

    /// <summary>Takes a notice as the gateway delivers it, on any thread (tests).</summary>
    internal void Receive(FriendRequestNotification notice) => OnFriendRequest(notice);

    protected override void Dispose() => _requestSubscription.Dispose();

    // Gateway thread: the map changes on the main thread only.
    private void OnFriendRequest(FriendRequestNotification notice) => OnFriendRequestAsync(notice).Forget(Trace);

    private async Task OnFriendRequestAsync(FriendRequestNotification notice)
    {
        // What follows runs on a later frame, so AddRequest must stay below this await to keep the
        // map off the gateway thread.
        await FrameSynchronizationContext.NextFrame();
        AddRequest(notice);
        Dispatch();
    }

    private void RefreshIncomingRequests(IncomingFriendRequestsList list)
    {
        // AddRequest keeps an entry it finds, so without this Clear the requests withdrawn since
        // the last load would stay listed. Subscribers are notified once, after the whole list is
        // in.
        _requests.Clear();
        _requestsLimit = list.IncomingFriendRequestsLimit;
        foreach (var notice in list.FriendRequests)
        {
            if (notice is not null)
            {
                AddRequest(notice);
            }
        }

        Dispatch();
    }

    // A second notice from the same player keeps the first one and its time.
    private void AddRequest(FriendRequestNotification notice)
    {
        // Judged at the moment the notice is taken in. Before the player is loaded the last view
        // counts as 0, so practically any real time is new.
        var isNew = notice.CreatedAt.Ticks > RequestsLastView;
        if (_requests.TryGetValue(notice.Profile.Id, out var entry))
        {
            // Only the flag follows the second notice. With a last view of 800, a kept request
            // from 500 and a second notice from 900, IsNew becomes true while the stored CreatedAt
            // stays 500.
            entry.IsNew = isNew;
            return;
        }

        _requests.Add(notice.Profile.Id, new FriendRequestData { Request = notice, IsNew = isNew });
    }

    private static void LogFailure(string what, Exception exception) => Trace.Unforeseen(what, exception);

    private void RemoveRequest(PlayerId playerId)
    {
        // Dispatches only if an entry was really removed, so an id that is no longer listed causes
        // no reload of the friends.
        if (_requests.Remove(playerId))
        {
            Dispatch();
        }
    }
}
