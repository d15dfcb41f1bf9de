/*
 * Carries a withdrawn invitation and its reason to the notification visitor; the squad's own list
 * changes through the InviteRecalled event, which names a recaller instead of a reason.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Notifications;

namespace Veltrix.Domain.Model.Squads;

/// <summary>An invitation of the player to a squad was withdrawn.</summary>
public sealed class SquadInviteRecallNotification : INotification
{
    public SquadInviteRecallNotification(SquadId squadId, SquadInviteRecallReason reason)
    {
        SquadId = squadId;
        Reason = reason;
    }

    public SquadId SquadId { get; }

    public SquadInviteRecallReason Reason { get; }

    public void Accept(INotificationVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);
}
