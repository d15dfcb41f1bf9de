/*
 * Receives squad events by double dispatch: an event's Visit calls Handle(this), and the static
 * type of this picks the overload. Squad implements it to apply events to its state.
 */
using Veltrix.Domain.Model.Squads.Events;

namespace Veltrix.Domain.Model.Squads;

/// <summary>One overload per squad event.</summary>
public interface ISquadEventVisitor
{
    void Handle(PlayerJoined @event);

    void Handle(PlayerLeft @event);

    void Handle(MatchmakingTicketCreated @event);

    void Handle(LobbyIdChanged @event);

    void Handle(PlayerInvited @event);

    void Handle(InviteRejected @event);

    void Handle(InviteRecalled @event);

    void Handle(SquadAttributesChanged @event);

    void Handle(SquadMemberAttributesChanged @event);

    void Handle(InviteCooldownFinished @event);

    void Handle(PlayerKicked @event);
}
