namespace Veltrix.Domain.Model.Notifications;

/// <summary>What the backend pushes on the gateway connection without a request.</summary>
public interface INotification
{
    /// <summary>Calls the visitor's overload for this notification's own type.</summary>
    void Accept(INotificationVisitor visitor);
}
