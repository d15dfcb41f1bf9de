using Veltrix.Domain.Model.Friends;

namespace Veltrix.Gateway.Client.Domain.Model.Friends;

/// <summary>The friend requests waiting for the player and the most that may wait.</summary>
public sealed class IncomingFriendRequestsList(IReadOnlyList<FriendRequestNotification> friendRequests, int incomingFriendRequestsLimit)
{
    public IReadOnlyList<FriendRequestNotification> FriendRequests { get; } = friendRequests;

    public int IncomingFriendRequestsLimit { get; } = incomingFriendRequestsLimit;
}
