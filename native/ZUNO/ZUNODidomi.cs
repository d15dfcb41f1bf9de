/*
 * Wraps the Java consent module: managed calls go to one Java instance, and its callbacks come
 * back as events. ZUNODidomi.Instance makes the Android class on first use, which fetches the Java
 * object and keeps it. Setup passes the start values on; the consent flags are read from Java at
 * each access. Each added listener gets its own EventProxy, which turns Java callback names into
 * Event objects and posts them to the main thread, where ZUNODidomiEventListener.Raise calls the
 * matching event. The Delegate takes a separate path through StatusProxy.
 */
using Playhost.Native;

namespace ZUNO;

/// <summary>The consent provider's set-up values, in the order its SDK takes them.</summary>
public sealed class ZUNODidomiInitializeParameters(
    string? apiKey,
    string? localConfigurationPath = null,
    string? remoteConfigurationUrl = null,
    string? providerId = null,
    bool disableDidomiRemoteConfig = false,
    string? languageCode = null,
    string? noticeId = null,
    string? tvNoticeId = null,
    bool androidTvEnabled = false)
{
    public string? ApiKey { get; } = apiKey;

    public string? LocalConfigurationPath { get; } = localConfigurationPath;

    public string? RemoteConfigurationUrl { get; } = remoteConfigurationUrl;

    public string? ProviderId { get; } = providerId;

    public bool DisableDidomiRemoteConfig { get; } = disableDidomiRemoteConfig;

    public string? LanguageCode { get; } = languageCode;

    public string? NoticeId { get; } = noticeId;

    public string? TvNoticeId { get; } = tvNoticeId;

    public bool AndroidTvEnabled { get; } = androidTvEnabled;
}

/// <summary>An event of the consent module; each kind carries nothing else but the error's message.</summary>
public class Event
{
    public sealed class ConsentChanged : Event;

    /// <summary>
    /// The message is an empty text, not null, when Java gives none.
    /// </summary>
    public sealed class Error(string errorMessage) : Event
    {
        public string ErrorMessage { get; } = errorMessage;
    }

    public sealed class Ready : Event;

    public sealed class HideNotice : Event;

    public sealed class ShowNotice : Event;

    public sealed class HidePreferences : Event;

    public sealed class ShowPreferences : Event;
}

/// <summary>The consent module's events, raised on the main thread.</summary>
public sealed class ZUNODidomiEventListener
{
    public event Action<ZUNODidomiEventListener, Event.ConsentChanged>? ConsentChanged;

    public event Action<ZUNODidomiEventListener, Event.Error>? Error;

    public event Action<ZUNODidomiEventListener, Event.Ready>? Ready;

    public event Action<ZUNODidomiEventListener, Event.HideNotice>? HideNotice;

    public event Action<ZUNODidomiEventListener, Event.ShowNotice>? ShowNotice;

    public event Action<ZUNODidomiEventListener, Event.HidePreferences>? HidePreferences;

    public event Action<ZUNODidomiEventListener, Event.ShowPreferences>? ShowPreferences;

    /// <summary>
    /// Picks the event by the run-time type and passes this listener as the sender. A new Event
    /// kind needs a case here as well as a name in EventProxy; without the case it raises nothing.
    /// </summary>
    internal void Raise(Event e)
    {
        switch (e)
        {
            case Event.ConsentChanged c:
                ConsentChanged?.Invoke(this, c);
                break;
            case Event.Error c:
                Error?.Invoke(this, c);
                break;
            case Event.Ready c:
                Ready?.Invoke(this, c);
                break;
            case Event.HideNotice c:
                HideNotice?.Invoke(this, c);
                break;
            case Event.ShowNotice c:
                ShowNotice?.Invoke(this, c);
                break;
            case Event.HidePreferences c:
                HidePreferences?.Invoke(this, c);
                break;
            case Event.ShowPreferences c:
                ShowPreferences?.Invoke(this, c);
                break;
        }
    }
}

/// <summary>The consent-management module: set-up, the notice and preferences windows, consent flags and events.</summary>
public abstract class ZUNODidomi
{
    /// <summary>
    /// Holds the factory only; the Android object, and with it the Java lookup, waits for the first
    /// read of Instance.
    /// </summary>
    private static readonly SdkSingleton<ZUNODidomi> Single = new(static () => new AndroidZUNODidomi());

    /// <summary>
    /// ViewName maps these to Java constant names, so the numbers themselves are not sent.
    /// </summary>
    public enum Views
    {
        Purposes = 0,
        SensitivePersonalInformation = 1,
        Vendors = 2,
    }

    /// <summary>Receives the consent status on the main thread.</summary>
    public interface IDelegate
    {
        void OnReceiveConsentStatus();
    }

    public static ZUNODidomi Instance => Single.Value;

    public abstract IDelegate? Delegate { get; set; }

    public abstract bool EnableFirebaseConsentSetting { get; set; }

    public abstract bool IsConsentRequired { get; }

    public abstract bool ShouldUserStatusBeCollected { get; }

    public abstract bool HasAcceptedAdvertising { get; }

    public abstract bool HasAcceptedPersonalizedAdvertising { get; }

    public abstract bool HasAcceptedAgreement { get; }

    public abstract void AddEventListener(ZUNODidomiEventListener? listener);

    public abstract void RemoveEventListener(ZUNODidomiEventListener? listener);

    public abstract void Setup(ZUNODidomiInitializeParameters parameters);

    public abstract void ShowNotice();

    public abstract void ShowPreferences(Views view);

    public abstract void Reset();
}

internal sealed class AndroidZUNODidomi : ZUNODidomi
{
    internal const string DidomiClass = "quenmoor.zuno.didomi.ZUNODidomi";
    /// <summary>
    /// The $ is Java's binary-name form for a class nested in another.
    /// </summary>
    internal const string ViewsClass = "quenmoor.zuno.didomi.ZUNODidomi$Views";
    internal const string StatusListener = "quenmoor.zuno.didomi.ZUNODidomiListener";
    internal const string EventListener = "io.didomi.sdk.functionalinterfaces.DidomiEventListener";
    internal const string ParametersClass = "io.didomi.sdk.DidomiInitializeParameters";

    /// <summary>
    /// Guards _listeners together with the matching Java registration, so that adding and removing
    /// the same listener cannot interleave.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Keeps the proxy made for each listener, since removal has to give Java the same proxy object
    /// that was added. Keys compare by reference.
    /// </summary>
    private readonly Dictionary<ZUNODidomiEventListener, NativeProxy> _listeners = new(ReferenceEqualityComparer.Instance);
    private readonly NativeObject _instance;
    private IDelegate? _delegate;
    private bool _firebaseConsent;

    /// <summary>
    /// Throws NativeException when getInstance returns null, so _instance is never null afterwards.
    /// The class wrapper is needed only for this lookup and is disposed at once.
    /// </summary>
    public AndroidZUNODidomi()
    {
        using var didomiClass = new NativeClass(DidomiClass);
        _instance = didomiClass.CallStatic<NativeObject>("getInstance") ?? throw new NativeException("No instance of " + DidomiClass);
    }

    /// <summary>Whether the consent SDK re-initialises itself; always so here.</summary>
    public bool AutoReinitialize { get; } = true;

    public override IDelegate? Delegate
    {
        get => _delegate;
        set
        {
            _delegate = value;
            // Each assignment makes a new proxy bound to that delegate; null is passed to Java in
            // place of a listener.
            _instance.Call("setOnDidomiListener", value is null ? null : new StatusProxy(value));
        }
    }

    public override bool EnableFirebaseConsentSetting
    {
        get => _firebaseConsent;
        set
        {
            // Java is told first, so the stored value stays as it was if the call throws. The
            // getter returns this stored value, false until set, and does not ask Java.
            _instance.Call("enableFirebaseConsentSetting", value);
            _firebaseConsent = value;
        }
    }

    /// <summary>
    /// Asked of Java at each read, like the flags below, so the answer can change between two
    /// reads.
    /// </summary>
    public override bool IsConsentRequired => _instance.Call<bool>("isConsentRequired");

    public override bool ShouldUserStatusBeCollected => _instance.Call<bool>("shouldUserStatusBeCollected");

    public override bool HasAcceptedAdvertising => _instance.Call<bool>("hasAcceptedAdvertising");

    public override bool HasAcceptedPersonalizedAdvertising => _instance.Call<bool>("hasAcceptedPersonalizedAdvertising");

    public override bool HasAcceptedAgreement => _instance.Call<bool>("hasAcceptedAgreement");

    public override void AddEventListener(ZUNODidomiEventListener? listener)
    {
        if (listener is null)
        {
            return;
        }

        lock (_gate)
        {
            // Adding a listener twice keeps one registration, so each event arrives once and one
            // removal is enough.
            if (_listeners.ContainsKey(listener))
            {
                return;
            }

            var proxy = new EventProxy(listener);
            _listeners.Add(listener, proxy);
            _instance.Call("addEventListener", proxy);
        }
    }

    public override void RemoveEventListener(ZUNODidomiEventListener? listener)
    {
        if (listener is null)
        {
            return;
        }

        lock (_gate)
        {
            // Does nothing for a listener that was not added. An event already posted to the main
            // thread still arrives after the removal.
            if (_listeners.Remove(listener, out var proxy))
            {
                _instance.Call("removeEventListener", proxy);
            }
        }
    }

    public override void Setup(ZUNODidomiInitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // The arguments go to the Java constructor by position, so their order has to stay as it
        // is. The wrapper is disposed once setup has returned.
        using var converted = NativeObject.Create(ParametersClass, parameters.ApiKey, parameters.LocalConfigurationPath, parameters.RemoteConfigurationUrl,
            parameters.ProviderId, parameters.DisableDidomiRemoteConfig, parameters.LanguageCode, parameters.NoticeId, parameters.TvNoticeId,
            parameters.AndroidTvEnabled);
        _instance.CallWithActivity("setup", converted);
    }

    public override void ShowNotice() => _instance.CallWithActivity("showNotice");

    public override void ShowPreferences(Views view)
    {
        using var viewsClass = new NativeClass(ViewsClass);
        // Reads the Java constant by name, for example VENDORS for Views.Vendors; both wrappers
        // are released after the call.
        using var constant = viewsClass.GetStatic<NativeObject>(ViewName(view));
        _instance.CallWithActivity("showPreferences", constant);
    }

    public override void Reset() => _instance.Call("reset");

    /// <summary>
    /// Purposes shares the default case, so an undefined value such as 7 also opens the purposes
    /// view rather than throwing.
    /// </summary>
    internal static string ViewName(Views view) => view switch
    {
        Views.Vendors => "VENDORS",
        Views.SensitivePersonalInformation => "SENSITIVE_PERSONAL_INFORMATION",
        _ => "PURPOSES",
    };

    private sealed class StatusProxy(IDelegate target) : NativeProxy(StatusListener)
    {
        /// <summary>
        /// Posts the delegate's method instead of calling it directly, which keeps IDelegate's
        /// promise of the main thread.
        /// </summary>
        public void OnReceiveConsentStatus() => ZUNODoOnMainThread.Post(target.OnReceiveConsentStatus);
    }

    /// <summary>The consent SDK's listener: seven callbacks become events on the main thread, the others are heard and dropped.</summary>
    private sealed class EventProxy(ZUNODidomiEventListener target) : NativeProxy(EventListener)
    {
        /// <summary>
        /// Names of callbacks that are known but have no Event. They are listed so that
        /// InvokeFromNative can tell them from a name it does not know, which throws.
        /// </summary>
        private static readonly HashSet<string> Ignored = new(StringComparer.Ordinal)
        {
            "noticeClickAgree", "noticeClickDisagree", "noticeClickMoreInfo", "noticeClickViewVendors", "noticeClickPrivacyPolicy",
            "noticeClickViewSPIPurposes", "preferencesClickAgreeToAll", "preferencesClickDisagreeToAll", "preferencesClickViewPurposes",
            "preferencesClickAgreeToAllPurposes", "preferencesClickDisagreeToAllPurposes", "preferencesClickResetAllPurposes",
            "preferencesClickPurposeAgree", "preferencesClickPurposeDisagree", "preferencesClickCategoryAgree",
            "preferencesClickCategoryDisagree", "preferencesClickViewSPIPurposes", "preferencesClickViewVendors",
            "preferencesClickSaveChoices", "preferencesClickSPIPurposeAgree", "preferencesClickSPIPurposeDisagree",
            "preferencesClickSPICategoryAgree", "preferencesClickSPICategoryDisagree", "preferencesClickSPIPurposeSaveChoices",
            "preferencesClickAgreeToAllVendors", "preferencesClickDisagreeToAllVendors", "preferencesClickVendorAgree",
            "preferencesClickVendorDisagree", "preferencesClickVendorSaveChoices", "syncDone", "syncError", "languageUpdated",
            "languageUpdateFailed", "syncReady",
        };

        /// <summary>
        /// Takes the Java method name and sorts it three ways: consentChanged posts an event,
        /// syncDone is dropped, and a name found in neither group throws NativeException. Names
        /// match by exact case, so "Ready" is not "ready".
        /// </summary>
        public override object? InvokeFromNative(string method, object?[] args)
        {
            Event? raised = method switch
            {
                "consentChanged" => new Event.ConsentChanged(),
                "error" => new Event.Error(ErrorMessage(args)),
                "ready" => new Event.Ready(),
                "hideNotice" => new Event.HideNotice(),
                "showNotice" => new Event.ShowNotice(),
                "hidePreferences" => new Event.HidePreferences(),
                "showPreferences" => new Event.ShowPreferences(),
                _ when Ignored.Contains(method) => null,
                _ => throw new NativeException($"{EventListener} has no method {method}"),
            };
            if (raised is not null)
            {
                ZUNODoOnMainThread.Post(() => target.Raise(raised));
            }

            return null;
        }

        /// <summary>
        /// Reads the text during the callback, before anything is posted, so the queued event holds
        /// a plain string and no Java object. Arguments that are missing or do not start with a
        /// NativeObject give an empty text, as does a null message.
        /// </summary>
        private static string ErrorMessage(object?[] args) =>
            args is [NativeObject nativeEvent, ..] ? nativeEvent.Call<string>("getErrorMessage") ?? string.Empty : string.Empty;
    }
}
