namespace Veltrix.Infrastructure.PushNotification;

/// <summary>Delivers push notifications; the engine holds one for the backend's delivery and calls nothing on it.</summary>
public interface IPushNotificationService
{
}
