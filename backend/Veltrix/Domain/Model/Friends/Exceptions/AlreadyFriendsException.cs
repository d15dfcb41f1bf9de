namespace Veltrix.Domain.Model.Friends.Exceptions;

/// <summary>The two players are friends already (code 6003).</summary>
public sealed class AlreadyFriendsException : FriendsException
{
    public AlreadyFriendsException(string message)
        : base(message, untracked: false)
    {
    }
}
