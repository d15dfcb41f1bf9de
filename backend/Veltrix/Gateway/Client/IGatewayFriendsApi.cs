using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Gateway.Client.Domain.Model.Friends;
using Veltrix.Infrastructure;

namespace Veltrix.Gateway.Client;

/// <summary>The friends calls of the gateway facade, as the lobby's friendship service reaches them.</summary>
public interface IGatewayFriendsApi
{
    /// <summary>Completes on any success answer.</summary>
    Task AcceptFriendRequest(PlayerId requester, Func<RequestId>? nextRequestId = null);

    /// <summary>Completes on any success answer.</summary>
    Task DiscardFriendRequest(PlayerId requester, Func<RequestId>? nextRequestId = null);

    /// <summary>Built in full before the call completes; an entry without profile or status fails it.</summary>
    Task<FriendsList> GetFriends(Func<RequestId>? nextRequestId = null);

    Task<IncomingFriendRequestsList> GetIncomingRequests(Func<RequestId>? nextRequestId = null);

    /// <summary><paramref name="uiSource"/> names the screen the request comes from; it may be empty, never null.</summary>
    Task RequestFriendship(PlayerId requestee, string uiSource, Func<RequestId>? nextRequestId = null);

    /// <summary><paramref name="uiSource"/> names the screen the request comes from; it may be empty, never null.</summary>
    Task RequestFriendship(PublicId requestee, string uiSource, Func<RequestId>? nextRequestId = null);

    /// <summary>Completes on any success answer.</summary>
    Task Unfriend(PlayerId friend, Func<RequestId>? nextRequestId = null);

    /// <summary>Runs on the client's service thread, outside its lock.</summary>
    event Action<FriendRequestNotification>? OnFriendRequest;
}
