namespace Veltrix.Domain.Model.Friends.Exceptions;

/// <summary>A request between the two players is pending already (code 6004).</summary>
public sealed class AlreadyHasRequestException : FriendsException
{
    public AlreadyHasRequestException(string message, bool untracked)
        : base(message, untracked)
    {
    }
}
