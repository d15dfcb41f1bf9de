namespace Veltrix.Domain.Model.Friends.Exceptions;

/// <summary>The other player's list of incoming requests is full (code 6000); expected, so not reported.</summary>
public sealed class RequesteeRequestListIsFullException : FriendsException
{
    public RequesteeRequestListIsFullException(string message)
        : base(message, untracked: true)
    {
    }
}
