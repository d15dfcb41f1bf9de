using Veltrix.Domain.Model.Friends;

namespace Veltrix.Gateway.Client.Domain.Model.Friends;

/// <summary>The player's friends and the most friends a player may have.</summary>
public sealed class FriendsList(IReadOnlyList<Friend> friends, int friendsListLimit)
{
    public IReadOnlyList<Friend> Friends { get; } = friends;

    public int FriendsListLimit { get; } = friendsListLimit;
}
