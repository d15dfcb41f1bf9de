namespace Veltrix.Domain.Model.Friends.Exceptions;

/// <summary>A player asked to befriend themselves (code 6006); its message is its own, whatever the server said.</summary>
public sealed class SelfFriendRequestException : FriendsException
{
    public SelfFriendRequestException()
        : base("Requester and requestee must be different players", untracked: false)
    {
    }
}
