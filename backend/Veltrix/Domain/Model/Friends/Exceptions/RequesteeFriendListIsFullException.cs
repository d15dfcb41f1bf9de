namespace Veltrix.Domain.Model.Friends.Exceptions;

/// <summary>The other player's friends list is full (code 6001); expected, so not reported.</summary>
public sealed class RequesteeFriendListIsFullException : FriendsException
{
    public RequesteeFriendListIsFullException(string message)
        : base(message, untracked: true)
    {
    }
}
