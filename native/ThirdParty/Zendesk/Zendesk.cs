/*
 * Checks the order of calls, turns records into JSON and passes each operation to the
 * implementation pair of the current host. Initialize picks that pair and registers for SDK
 * messages; after it, requests, tickets and device updates also need SetUserIdentity. Messages
 * take the other way: OnEventMessage parses the text and picks the event, and Raise dispatches its
 * handlers to the Playhost thread. The pair, the identity flag and the subscribers live in one Sdk
 * object per host, so handlers can be added before Initialize.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Playhost;
using ThirdParty.Zendesk.Internal;
using TQ.NativeServices.Core;

namespace ThirdParty.Zendesk;

/// <summary>
/// The front over the support-desk SDK: initialisation, the user's identity and locale, the SDK's screens, device
/// updates, the request provider, and the events of submissions and comment lists the SDK reports by message.
/// Called on the main thread; the events are raised there too.
/// </summary>
public static class Zendesk
{
    public const string EventMessageName = "Zendesk.Event";
    public const string NotInitializedMessage = "Plugin doesn't initialized. Call Initialize first";
    public const string NoIdentityMessage = "Need to set user identity first";
    public const string UnknownError = "Unknown error";

    /// <summary>
    /// Reads event messages. Fields are included because ZendeskEventMessage has no properties,
    /// names match in any case, and the converter accepts event names as text, so
    /// {"event":"RequestCompleted"} is understood.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        MaxDepth = 32,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Writes configurations with their field names as declared. Without IncludeFields each record
    /// would come out as {}.
    /// </summary>
    private static readonly JsonSerializerOptions WriteForm = new() { IncludeFields = true };
    private static readonly MessageDelegate EventHandler = OnEventMessage;

    private static Sdk State => Host.Current.Service(static () => new Sdk());

    public static event Action? SubmitRequestCompleted
    {
        // Adding to a delegate field reads, combines and writes back, so Change runs it under a
        // lock; two threads subscribing at once could otherwise lose one handler.
        add => Change(() => State.SubmitRequestCompleted += value);
        remove => Change(() => State.SubmitRequestCompleted -= value);
    }

    public static event Action<string>? SubmitRequestFailed
    {
        add => Change(() => State.SubmitRequestFailed += value);
        remove => Change(() => State.SubmitRequestFailed -= value);
    }

    public static event Action? CommentListSuccess
    {
        add => Change(() => State.CommentListSuccess += value);
        remove => Change(() => State.CommentListSuccess -= value);
    }

    public static event Action<string>? CommentListFailed
    {
        add => Change(() => State.CommentListFailed += value);
        remove => Change(() => State.CommentListFailed -= value);
    }

    /// <exception cref="InvalidOperationException">Before initialisation or a user identity.</exception>
    public static IZendeskRequestProvider RequestProvider
    {
        get
        {
            // The two checks throw different types: MissingMethodException before initialisation,
            // InvalidOperationException before an identity. A caller that catches has to allow for
            // both.
            CheckInitialized();
            CheckIdentity();
            return State.RequestProvider!;
        }
    }

    /// <summary>
    /// Initialises the SDK over the plug-in, or over the stand-in pair where the native side has no plug-in, and
    /// listens for its messages. A second call initialises again and then fails: the message is registered already.
    /// </summary>
    /// <exception cref="ArgumentNullException">A text is empty.</exception>
    /// <exception cref="InvalidOperationException">The message handler is registered already.</exception>
    public static void Initialize(string zendeskUrl, string appId, string clientId)
    {
        // The texts are tested before any state changes, so an empty one leaves an earlier set-up
        // in place.
        ThrowIfEmpty(zendeskUrl, nameof(zendeskUrl));
        ThrowIfEmpty(appId, nameof(appId));
        ThrowIfEmpty(clientId, nameof(clientId));
        var hasPlugin = HasPlugin();
        State.Implementation = hasPlugin ? new AndroidZendeskImplementation() : new FakeZendeskImplementation();
        State.RequestProvider = hasPlugin ? new AndroidZendeskRequestProvider() : new FakeZendeskRequestProvider();
        State.Implementation.Initialize(zendeskUrl, appId, clientId);
        // The message handler goes in last, so a failure in the SDK's own initialisation ends the
        // call before anything is registered.
        MessageRouter.Register(EventMessageName, EventHandler);
    }

    public static void SetUserLocale(string locale)
    {
        ThrowIfEmpty(locale, nameof(locale));
        CheckInitialized();
        State.Implementation!.SetUserLocale(locale);
    }

    public static void SetUserIdentity(string userId, bool useJwt)
    {
        ThrowIfEmpty(userId, nameof(userId));
        CheckInitialized();
        // Set for any non-empty id and never cleared here, so the identity checks hold for as long
        // as the host's Sdk object is used, also across a second Initialize.
        State.HasUserIdentity = true;
        State.Implementation!.SetUserIdentity(userId, useJwt);
    }

    public static void ShowHelpCenter(ArticleConfiguration? articleConfiguration, HelpCenterConfiguration? hcConfiguration, RequestConfiguration? requestConfiguration)
    {
        // No identity is needed for the help-center screens, unlike the ticket screens below.
        CheckInitialized();
        State.Implementation!.ShowHelpCenter(ToJson(articleConfiguration), ToJson(hcConfiguration), ToJson(requestConfiguration));
    }

    public static void ShowArticle(long articleId, ArticleConfiguration? articleConfiguration, HelpCenterConfiguration? hcConfiguration,
        RequestConfiguration? requestConfiguration)
    {
        CheckInitialized();
        State.Implementation!.ShowArticle(articleId, ToJson(articleConfiguration), ToJson(hcConfiguration), ToJson(requestConfiguration));
    }

    public static void ShowTicketForm(RequestConfiguration? requestConfiguration)
    {
        CheckInitialized();
        CheckIdentity();
        State.Implementation!.ShowTicketForm(requestConfiguration?.RequestId, ToJson(requestConfiguration));
    }

    public static void ShowTicketList(RequestConfiguration? requestConfiguration)
    {
        CheckInitialized();
        CheckIdentity();
        State.Implementation!.ShowTicketList(ToJson(requestConfiguration));
    }

    public static void RegisterDeviceToken(string token, Action? success, Action<Exception>? failed)
    {
        CheckInitialized();
        // FromActions folds the two actions into the single result callback the implementation
        // takes.
        State.Implementation!.RegisterDeviceToken(token, NativeResult.FromActions(success, failed));
    }

    public static void UnregisterDeviceToken(Action? success, Action<Exception>? failed)
    {
        CheckInitialized();
        State.Implementation!.UnregisterDeviceToken(NativeResult.FromActions(success, failed));
    }

    public static void GetUpdatesForDevice(Action<ZendeskUpdates?>? success, Action<Exception>? failed)
    {
        CheckInitialized();
        CheckIdentity();
        State.Implementation!.GetUpdatesForDevice(NativeResult<ZendeskUpdates>.FromActions(success, failed));
    }

    /// <summary>The JSON text the plug-in receives for a record; null for none.</summary>
    internal static string? ToJson<T>(T? record) where T : class => record is null ? null : JsonSerializer.Serialize(record, WriteForm);

    /// <summary>
    /// Runs for each "Zendesk.Event" message. {"Event":"RequestFailed"} without an Error raises
    /// SubmitRequestFailed with "Unknown error"; unreadable JSON or an unknown event name is logged
    /// and dropped.
    /// </summary>
    internal static void OnEventMessage(string data)
    {
        ZendeskEventMessage? message;
        try
        {
            message = JsonSerializer.Deserialize<ZendeskEventMessage>(data, Json);
        }
        catch (JsonException e)
        {
            Playhost.PlayhostLog.LogWarning("A support-desk event message could not be read: " + e.Message);
            return;
        }

        // The JSON text null gives no message, and then the switch value is null too; that, like
        // Unknown, matches no case and raises nothing.
        switch (message?.Event)
        {
            case ZendeskEventName.RequestCompleted:
                Raise(State.SubmitRequestCompleted);
                break;
            case ZendeskEventName.RequestFailed:
                Raise(State.SubmitRequestFailed, message.Error ?? UnknownError);
                break;
            case ZendeskEventName.CommentListSuccess:
                Raise(State.CommentListSuccess);
                break;
            case ZendeskEventName.CommentListFailed:
                Raise(State.CommentListFailed, message.Error ?? UnknownError);
                break;
        }
    }

    /// <summary>
    /// Locks the host's Sdk object, which all four events share.
    /// </summary>
    private static void Change(Action change)
    {
        lock (State)
        {
            change();
        }
    }

    /// <summary>One host's SDK: its implementation pair, whether a user identity was set, and the subscribers.</summary>
    private sealed class Sdk
    {
        public IZendeskImplementation? Implementation;
        public IZendeskRequestProvider? RequestProvider;
        public bool HasUserIdentity;
        public Action? SubmitRequestCompleted;
        public Action<string>? SubmitRequestFailed;
        public Action? CommentListSuccess;
        public Action<string>? CommentListFailed;
    }

    /// <summary>
    /// The class wrapper serves only as a test and is disposed before returning; null means the
    /// plug-in is not there.
    /// </summary>
    private static bool HasPlugin()
    {
        using var plugin = JniDispatcher.LoadJavaClass(AndroidZendeskImplementation.PluginClassName);
        return plugin is not null;
    }

    private static void Raise(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        // Delegates are immutable, so the queued work calls the handlers subscribed when the
        // message arrived, even if one has unsubscribed since.
        NativeDispatcher.DispatchOnPlayhostThread(() =>
        {
            // Walks the list handler by handler, because one combined call would stop at the first
            // exception.
            foreach (var handler in handlers.GetInvocationList())
            {
                Guarded(() => ((Action)handler)());
            }
        });
    }

    private static void Raise(Action<string>? handlers, string text)
    {
        if (handlers is null)
        {
            return;
        }

        NativeDispatcher.DispatchOnPlayhostThread(() =>
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                Guarded(() => ((Action<string>)handler)(text));
            }
        });
    }

    private static void Guarded(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception e)
        {
            Playhost.PlayhostLog.LogException(e);
        }
    }

    private static void ThrowIfEmpty(string? value, string name)
    {
        // Null and empty are both refused with ArgumentNullException; a blank text such as a
        // single space passes.
        if (string.IsNullOrEmpty(value))
        {
            throw new ArgumentNullException(name);
        }
    }

    private static void CheckInitialized()
    {
        if (State.Implementation is null || State.RequestProvider is null)
        {
            throw new MissingMethodException(NotInitializedMessage);
        }
    }

    private static void CheckIdentity()
    {
        if (!State.HasUserIdentity)
        {
            throw new InvalidOperationException(NoIdentityMessage);
        }
    }
}
