using Veltrix.Common;

namespace Veltrix.Gateway.ClientServer.Model.Squads;

/// <summary>Puts the whole squad into matchmaking.</summary>
public sealed class CreateMatchmakingTicketSquadAction : ISquadAction
{
    public T Visit<T>(ISquadActionVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);
}
