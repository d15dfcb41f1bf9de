using Veltrix.Common;

namespace Veltrix.Exceptions;

/// <summary>Another session of the player replaced this one; expected, so not reported.</summary>
public sealed class SessionKnockedOutException : VeltrixException
{
    public SessionKnockedOutException(string message)
        : base(message, untracked: true)
    {
    }
}
