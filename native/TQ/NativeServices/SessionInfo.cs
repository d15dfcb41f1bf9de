using Playhost;
using Playhost.Native;
using TQ.NativeServices.Core;

namespace TQ.NativeServices;

/// <summary>
/// The session as the native side describes it at launch, and the host's deep link: a link that arrives
/// before anyone listens is kept and delivered once, to the first subscription; the same link again is ignored, a
/// different one is delivered at once to the current subscribers.
/// </summary>
public sealed class SessionInfo
{
    internal const string DeepLinkingClass = "com.corvane.nativeservices.DeepLinking";

    /// <summary>The launch intent's extra that carries the engine's command-line arguments.</summary>
    internal const string ArgumentsExtra = "playhostArguments";

    private static Link DeepLinkState => Host.Current.Service(static () => new Link());

    public string LibraryVersion { get; internal set; } = NativeConstants.Version;

    /// <summary>When the session started, as a UTC file time.</summary>
    public long StartTime { get; internal set; } = DateTime.UtcNow.ToFileTimeUtc();

    public long PlayhostLoadingTime { get; internal set; }

    /// <summary>The stored deep link, or null; setting a new one delivers it to the subscribers, if any.</summary>
    public static Uri? DeepLink
    {
        get
        {
            var stored = Volatile.Read(ref DeepLinkState.Stored);
            return stored is null ? null : new Uri(stored);
        }
        set
        {
            if (value is null || !value.IsAbsoluteUri)
            {
                return;
            }

            var state = DeepLinkState;
            Action<Uri>? deliver;
            lock (state)
            {
                if (value.AbsoluteUri == state.Stored)
                {
                    return;
                }

                Volatile.Write(ref state.Stored, value.AbsoluteUri);
                deliver = state.Received;
                state.Delivered = deliver is not null;
            }

            deliver?.Invoke(new Uri(value.AbsoluteUri));
        }
    }

    /// <summary>A new subscriber also asks the side for the link, and receives a stored link that nobody has had yet.</summary>
    public static event Action<Uri>? DeepLinkReceived
    {
        add
        {
            var state = DeepLinkState;
            lock (state)
            {
                state.Received += value;
            }

            using (var deepLinking = JniDispatcher.LoadJavaClass(DeepLinkingClass))
            {
                deepLinking?.CallStatic("getDeepLink");
            }

            Action<Uri>? deliver = null;
            string? link;
            lock (state)
            {
                link = state.Stored;
                if (link is not null && !state.Delivered && state.Received is not null)
                {
                    state.Delivered = true;
                    deliver = state.Received;
                }
            }

            deliver?.Invoke(new Uri(link!));
        }
        remove
        {
            var state = DeepLinkState;
            lock (state)
            {
                state.Received -= value;
            }
        }
    }

    /// <summary>A build value of the side, or <paramref name="defaultValue"/> for an empty key or a value it lacks.</summary>
    public static string? GetMetaValue(string? metaKey, string? defaultValue)
    {
        if (string.IsNullOrEmpty(metaKey))
        {
            return defaultValue;
        }

        return PlatformManagement.RequireUtils().CallStatic<string>("getMetaValue", metaKey) ?? defaultValue;
    }

    /// <summary>The engine's command-line arguments from the launch intent; the empty text without them.</summary>
    public string GetAndroidCmdArgs()
    {
        using var activity = JniDispatcher.GetAndroidContext();
        using var intent = activity?.Call<NativeObject>("getIntent");
        return intent?.Call<string>("getStringExtra", ArgumentsExtra) ?? string.Empty;
    }

    /// <summary>The handler of "OnDynamicLink": "link" sets the deep link, "error" or anything else is a platform error.</summary>
    public void DynamicLinkReceived(string? data)
    {
        if (string.IsNullOrEmpty(data))
        {
            return;
        }

        var members = NativeJson.ReadObject(data);
        if (members is not null && members.TryGetValue("link", out _))
        {
            // A link that is not an absolute URI is as malformed as a message that is not an object.
            if (Uri.TryCreate(members.Text("link", string.Empty), UriKind.Absolute, out var link))
            {
                DeepLink = link;
                return;
            }
        }
        else if (members is not null && members.ContainsKey("error"))
        {
            PlatformManagement.RaisePlatformError("Deep link failed: " + members.Text("error", string.Empty));
            return;
        }

        PlatformManagement.RaisePlatformError("Deep link failed: DataFormatException");
    }

    /// <summary>One host's deep link: the stored link, its subscribers and whether one of them has had it.</summary>
    private sealed class Link
    {
        public Action<Uri>? Received;
        public string? Stored;
        public bool Delivered;
    }
}
