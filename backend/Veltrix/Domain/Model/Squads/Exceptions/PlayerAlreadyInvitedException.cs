using Veltrix.Common;

namespace Veltrix.Domain.Model.Squads.Exceptions;

/// <summary>The player is invited already (code 1012).</summary>
public sealed class PlayerAlreadyInvitedException : VeltrixException
{
    public PlayerAlreadyInvitedException(string message)
        : base(message, untracked: false)
    {
    }
}
