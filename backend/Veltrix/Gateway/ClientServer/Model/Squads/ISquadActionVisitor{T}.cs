namespace Veltrix.Gateway.ClientServer.Model.Squads;

/// <summary>One operation per squad action, in the order of the actions on the wire.</summary>
public interface ISquadActionVisitor<out T>
{
    T Visit(InvitePlayerByInternalId action);

    T Visit(InvitePlayerByPublicId action);

    T Visit(RecallInviteSquadAction action);

    T Visit(SetSquadAttributesSquadAction action);

    T Visit(SetMemberAttributesSquadAction action);

    T Visit(KickMemberSquadAction action);

    T Visit(CreateMatchmakingTicketSquadAction action);
}
