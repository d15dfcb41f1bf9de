using Veltrix.Domain.Model.PushNotification;

namespace Veltrix.Domain.PushNotification;

/// <summary>The push notifications one operation would send once it is saved.</summary>
public interface IPendingPushNotifications
{
    /// <summary>In the order they were added.</summary>
    IReadOnlyList<PushNotificationDescription> Notifications { get; }
}
