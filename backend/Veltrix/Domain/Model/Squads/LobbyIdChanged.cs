/*
 * Carries the squad's new lobby to a visitor; Squad overwrites its LobbyId with it and leaves
 * members, invitations and attributes alone.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Model.Squads;

/// <summary>The squad moved to another lobby.</summary>
public sealed class LobbyIdChanged : ISquadEvent
{
    public LobbyIdChanged(LobbyId newLobbyId)
    {
        NewLobbyId = newLobbyId;
    }

    public LobbyId NewLobbyId { get; }

    public void Visit(ISquadEventVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);

    public T Visit<T>(ISquadEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);
}
