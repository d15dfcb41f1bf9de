/*
 * Delivers the knock-out reason to the visitor, which has to read it from the notification because
 * Accept passes nothing else.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Model.Notifications;

/// <summary>The backend ended this session.</summary>
public sealed class SessionKnockedOutNotification : INotification
{
    public SessionKnockedOutNotification(SessionKnockOutReason knockOutReason) => KnockOutReason = knockOutReason;

    public SessionKnockOutReason KnockOutReason { get; }

    public void Accept(INotificationVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);
}
