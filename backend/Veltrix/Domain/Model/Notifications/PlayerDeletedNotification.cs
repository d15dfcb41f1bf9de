/*
 * Carries no data; its type alone tells the visitor what happened.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Model.Notifications;

/// <summary>The player's account was deleted.</summary>
public sealed class PlayerDeletedNotification : INotification
{
    public void Accept(INotificationVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);
}
