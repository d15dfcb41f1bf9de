using Veltrix.Domain.Model.Squads;

namespace Veltrix.Gateway.Client.Domain.Model.Matchmaking.Squads;

/// <summary>The squad the player created and joined.</summary>
public sealed class CreateSquadResult(SquadId squadId, SquadSnapshotVersioned squad)
{
    public readonly SquadId SquadId = squadId;

    public readonly SquadSnapshotVersioned Squad = squad;
}
