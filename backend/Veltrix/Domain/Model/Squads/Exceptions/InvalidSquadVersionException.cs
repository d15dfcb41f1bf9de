using Veltrix.Common;

namespace Veltrix.Domain.Model.Squads.Exceptions;

/// <summary>The squad version the request was made at is out of date (code 1006).</summary>
public sealed class InvalidSquadVersionException : VeltrixException
{
    public InvalidSquadVersionException(string message)
        : base(message, untracked: false)
    {
    }
}
