using Veltrix.Common;

namespace Veltrix.Domain.Model.Friends.Exceptions;

/// <summary>A friends request the backend refused.</summary>
public abstract class FriendsException : VeltrixException
{
    protected FriendsException(string message, bool untracked)
        : base(message, untracked)
    {
    }
}
