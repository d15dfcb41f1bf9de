/*
 * Carries one withdrawn invitation to a visitor; Squad answers by removing every invitation of
 * InviteeId, whoever sent it, and does not read RecallerId.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Squads.Events;

/// <summary>An invitation was withdrawn.</summary>
public sealed class InviteRecalled : ISquadEvent
{
    public InviteRecalled(PlayerId inviteeId, PlayerId recallerId)
    {
        InviteeId = inviteeId;
        RecallerId = recallerId;
    }

    public PlayerId InviteeId { get; }

    public PlayerId RecallerId { get; }

    public void Visit(ISquadEventVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);

    public T Visit<T>(ISquadEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Handle(this);
}
