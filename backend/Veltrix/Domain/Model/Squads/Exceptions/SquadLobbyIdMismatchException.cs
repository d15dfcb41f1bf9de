using Veltrix.Common;

namespace Veltrix.Domain.Model.Squads.Exceptions;

/// <summary>The squad is in another lobby (code 1005).</summary>
public sealed class SquadLobbyIdMismatchException : VeltrixException
{
}
