namespace Veltrix.Domain.Model.Friends.Exceptions;

/// <summary>There is no such friend request (code 6005).</summary>
public sealed class RequestNotExistsException : FriendsException
{
    public RequestNotExistsException(string message)
        : base(message, untracked: false)
    {
    }
}
