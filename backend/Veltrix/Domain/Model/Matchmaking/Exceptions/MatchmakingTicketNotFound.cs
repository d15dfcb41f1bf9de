using Veltrix.Common;

namespace Veltrix.Domain.Model.Matchmaking.Exceptions;

/// <summary>The backend holds no such matchmaking ticket (code 1007).</summary>
public sealed class MatchmakingTicketNotFound : VeltrixException
{
}
