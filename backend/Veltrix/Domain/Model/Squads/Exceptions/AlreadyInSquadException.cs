using Veltrix.Common;

namespace Veltrix.Domain.Model.Squads.Exceptions;

/// <summary>The player is in a squad already (code 1010).</summary>
public sealed class AlreadyInSquadException : VeltrixException
{
    public AlreadyInSquadException(string message)
        : base(message, untracked: false)
    {
    }
}
