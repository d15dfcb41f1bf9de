using Veltrix.Common;

namespace Veltrix.Domain.Model.Squads.Exceptions;

/// <summary>The player has no invitation to the squad (code 1011).</summary>
public sealed class PlayerIsNotInvitedException : VeltrixException
{
    public PlayerIsNotInvitedException(string message)
        : base(message, untracked: false)
    {
    }
}
