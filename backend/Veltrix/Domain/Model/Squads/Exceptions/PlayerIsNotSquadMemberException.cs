using Veltrix.Common;

namespace Veltrix.Domain.Model.Squads.Exceptions;

/// <summary>The player is not a member of the squad (code 1003).</summary>
public sealed class PlayerIsNotSquadMemberException : VeltrixException
{
}
