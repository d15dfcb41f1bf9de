/*
 * Lets a visitor compute a value from a squad event: the event's generic Visit calls Handle(this)
 * and returns the result unchanged. A new event type needs an overload in both visitor interfaces.
 */
using Veltrix.Domain.Model.Squads.Events;

namespace Veltrix.Domain.Model.Squads;

/// <summary>One overload per squad event, each returning the visitor's answer.</summary>
public interface ISquadEventVisitor<out T>
{
    T Handle(PlayerJoined @event);

    T Handle(PlayerLeft @event);

    T Handle(MatchmakingTicketCreated @event);

    T Handle(LobbyIdChanged @event);

    T Handle(PlayerInvited @event);

    T Handle(InviteRejected @event);

    T Handle(InviteRecalled @event);

    T Handle(SquadAttributesChanged @event);

    T Handle(SquadMemberAttributesChanged @event);

    T Handle(InviteCooldownFinished @event);

    T Handle(PlayerKicked @event);
}
