using Veltrix.Domain.Model.PushNotification;

namespace Veltrix.Domain.PushNotification;

/// <summary>Notifications an operation would send; the client collects none.</summary>
public static class PendingPushNotifications
{
    public static readonly IReadOnlyList<PushNotificationDescription> EmptyNotifications = [];
}
