/*
 * Carries an invitation to the notification visitor: the squad, the inviter's MiniProfile and the
 * expiry. It is an INotification, not an ISquadEvent, so a Squad cannot apply it; PlayerInvited
 * serves that purpose.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Notifications;
using Veltrix.Domain.Model.Profiles.Public;

namespace Veltrix.Domain.Model.Squads;

/// <summary>The player was invited to a squad.</summary>
public sealed class SquadInviteNotification : INotification
{
    public SquadInviteNotification(SquadId squad, MiniProfile inviter, DateTime expiresAt)
    {
        Squad = squad;
        Inviter = inviter;
        ExpiresAt = expiresAt;
    }

    public SquadId Squad { get; }

    public MiniProfile Inviter { get; }

    public DateTime ExpiresAt { get; }

    public void Accept(INotificationVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);
}
