/*
 * Hands the visitor the session id it was built with, unchecked, and rejects a null visitor before
 * dispatching.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Model.Notifications;

/// <summary>Another session of the player signed in.</summary>
public sealed class LoginNotification : INotification
{
    public LoginNotification(string sourceSessionId) => SourceSessionId = sourceSessionId;

    public string SourceSessionId { get; }

    public void Accept(INotificationVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);
}
