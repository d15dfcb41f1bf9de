using TQ.Common.Extensions;

namespace TQ.NativeServices;

/// <summary>The push-messaging messages of the native side as events, raised on the thread that delivers them.</summary>
public static class FirebaseMessaging
{
    public static event Action<string>? OnTokenRegistered;

    public static event Action<string>? OnMessageReceived;

    public static event Action? OnMessageDeleted;

    /// <summary>There is no registration token here.</summary>
    public static string? DeviceToken => null;

    public static string? SenderId => null;

    public static void SubscribeToTopic(string topic)
    {
    }

    public static void UnsubscribeFromTopic(string topic)
    {
    }

    /// <summary>The handler of "OnRegistered".</summary>
    public static void OnTokenRegisteredEvent(string data) => OnTokenRegistered.InvokeSafe(data);

    /// <summary>The handler of "OnMessage".</summary>
    public static void OnMessageReceivedEvent(string data) => OnMessageReceived.InvokeSafe(data);

    /// <summary>The handler of "OnDeleteMessages"; the data is not read.</summary>
    public static void OnMessageDeletedEvent(string data) => OnMessageDeleted.InvokeSafe();
}
