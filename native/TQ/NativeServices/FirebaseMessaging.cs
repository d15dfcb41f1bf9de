using Playhost;
using TQ.Common.Extensions;

namespace TQ.NativeServices;

/// <summary>The push-messaging messages of the native side as the current host's events, raised on the thread that delivers them.</summary>
public static class FirebaseMessaging
{
    public static event Action<string>? OnTokenRegistered
    {
        add => Change(() => State.TokenRegistered += value);
        remove => Change(() => State.TokenRegistered -= value);
    }

    public static event Action<string>? OnMessageReceived
    {
        add => Change(() => State.MessageReceived += value);
        remove => Change(() => State.MessageReceived -= value);
    }

    public static event Action? OnMessageDeleted
    {
        add => Change(() => State.MessageDeleted += value);
        remove => Change(() => State.MessageDeleted -= value);
    }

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
    public static void OnTokenRegisteredEvent(string data) => State.TokenRegistered.InvokeSafe(data);

    /// <summary>The handler of "OnMessage".</summary>
    public static void OnMessageReceivedEvent(string data) => State.MessageReceived.InvokeSafe(data);

    /// <summary>The handler of "OnDeleteMessages"; the data is not read.</summary>
    public static void OnMessageDeletedEvent(string data) => State.MessageDeleted.InvokeSafe();

    private static Subscribers State => Host.Current.Service(static () => new Subscribers());

    private static void Change(Action change)
    {
        lock (State)
        {
            change();
        }
    }

    private sealed class Subscribers
    {
        public Action<string>? TokenRegistered;
        public Action<string>? MessageReceived;
        public Action? MessageDeleted;
    }
}
