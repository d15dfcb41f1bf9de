using Playhost;
using Playhost.Native;
using TQ.NativeServices.Core;

namespace TQ.NativeServices.Crashlytics;

/// <summary>
/// Connects the crash reporter to the engine's log once, after the first scene has loaded: every logged exception
/// becomes a report, except the failures the dispatch thread logs of the reporter's own calls. Once the analytics
/// service SDK is set up, its device key becomes the reports' key "deviceKey".
/// </summary>
public static class CrashlyticsInit
{
    public const string DeviceKeyProperty = "deviceKey";

    // Whether the reporter hears the engine log of the current host (that log may be shared with hosts made in it).
    private static Flag Subscribed => Host.Current.SharedService(static () => new Flag());

    public static void Initialize()
    {
        PlayhostLog.Log("[Crashlytics] Registering exception handlers");
        Crashlytics.InitInternal();
        if (Interlocked.Exchange(ref Subscribed.Value, 1) == 0)
        {
            PlayhostLog.MessageReceived += OnLogMessage;
        }

        TallylineSdk.Shared.OnReady(static key =>
        {
            if (!string.IsNullOrEmpty(key))
            {
                Crashlytics.SetProperty(DeviceKeyProperty, key);
            }
        });
    }

    /// <summary>"Name: reason" gives the name and the reason, both trimmed; without a colon the name is "Exception".</summary>
    public static (string Name, string Reason) SplitMessage(string? message)
    {
        message ??= string.Empty;
        var parts = message.Split(':', 2);
        return parts.Length == 2 ? (parts[0].Trim(), parts[1].Trim()) : ("Exception", message);
    }

    internal static void Unsubscribe()
    {
        if (Interlocked.Exchange(ref Subscribed.Value, 0) == 1)
        {
            PlayhostLog.MessageReceived -= OnLogMessage;
        }
    }

    private static void OnLogMessage(LogMessage message)
    {
        if (message.Type != LogType.Exception || JniDispatcher.IsLoggingQuietFailure)
        {
            return;
        }

        var (name, reason) = SplitMessage(message.Text);
        Crashlytics.RecordCustomException(name, reason, message.StackTrace);
    }

    private sealed class Flag
    {
        public int Value;
    }
}
