/*
 * Gives the not-signed-in failure its own type to catch; a given message goes to the base with
 * untracked false.
 */
using Veltrix.Common;

namespace Veltrix.Exceptions;

/// <summary>The connection has not signed in.</summary>
public sealed class NotAuthenticatedException : VeltrixException
{
    public NotAuthenticatedException()
    {
    }

    public NotAuthenticatedException(string message)
        : base(message, untracked: false)
    {
    }
}
