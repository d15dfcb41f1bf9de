namespace Veltrix.Domain.Model.Friends.Exceptions;

/// <summary>The player's own friends list is full (code 6002); expected, so not reported.</summary>
public sealed class RequesterFriendListIsFullException : FriendsException
{
    public RequesterFriendListIsFullException(string message)
        : base(message, untracked: true)
    {
    }
}
