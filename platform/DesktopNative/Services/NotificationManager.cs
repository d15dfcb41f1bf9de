namespace Playhost.Native.Services;

/// <summary>The native notification manager on a desktop: <see cref="DesktopNotifications.Current"/>.</summary>
public static class NotificationManager
{
    /// <exception cref="NativeException">The options are not a JSON object of the expected form.</exception>
    public static void ShowNotification(string message, string? options) => DesktopNotifications.Current.Show(message, options);

    public static void ClearAllNotifications() => DesktopNotifications.Current.ClearAll();

    public static void CancelFutureNotifications() => DesktopNotifications.Current.CancelFuture();
}
