using System.Text.Json.Serialization;

namespace Playhost.Native.Services;

/// <summary>
/// The publisher SDK's consent module on a desktop. Set up, it raises "ready" to every listener at the next frame.
/// Whether consent is to be collected is <see cref="PublisherSdkSettings.CollectConsent"/> (off by default); the
/// notice and the preferences show as their events, the hide event and a consent change following one frame
/// later (no window: the player's answers stay as the consent record holds them). The consent flags are the
/// record's. Listeners are kept until removed; a listener added twice is kept once.
/// </summary>
public sealed class ConsentModule
{
    private readonly List<NativeProxy> _listeners = [];
    private NativeProxy? _statusListener;

    /// <summary>The current host's module.</summary>
    public static ConsentModule GetInstance() => Host.Current.Service(static () => new ConsentModule());

    public int ListenerCount
    {
        get
        {
            lock (_listeners)
            {
                return _listeners.Count;
            }
        }
    }

    public void SetOnDidomiListener(NativeProxy? listener) => Volatile.Write(ref _statusListener, listener);

    public void EnableFirebaseConsentSetting(bool enabled) =>
        NativeSide.Record(DesktopClasses.ConsentModule, "enableFirebaseConsentSetting", enabled);

    public bool IsConsentRequired() => PublisherSdkSettings.CollectConsent;

    public bool ShouldUserStatusBeCollected() => PublisherSdkSettings.CollectConsent;

    public bool HasAcceptedAdvertising() => ConsentRecord.Read().AdStorage == ConsentState.Granted;

    public bool HasAcceptedPersonalizedAdvertising() => ConsentRecord.Read().AdPersonalization == ConsentState.Granted;

    public bool HasAcceptedAgreement() => ConsentRecord.Read().AgreementAccepted;

    public void AddEventListener(NativeProxy listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_listeners)
        {
            if (!_listeners.Contains(listener))
            {
                _listeners.Add(listener);
            }
        }
    }

    public void RemoveEventListener(NativeProxy listener)
    {
        lock (_listeners)
        {
            _listeners.Remove(listener);
        }
    }

    public void Setup(object? activity, ConsentInitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        NativeSide.Record(DesktopClasses.ConsentModule, "setup", parameters.ToString());
        SideAnswers.NextFrame(() => Raise("ready"));
    }

    public void ShowNotice(object? activity)
    {
        NativeSide.Record(DesktopClasses.ConsentModule, "showNotice");
        SideAnswers.NextFrame(() =>
        {
            Raise("showNotice");
            SideAnswers.NextFrame(() =>
            {
                Raise("hideNotice");
                ConsentChanged();
            });
        });
    }

    public void ShowPreferences(object? activity, ConsentViews view)
    {
        ArgumentNullException.ThrowIfNull(view);
        NativeSide.Record(DesktopClasses.ConsentModule, "showPreferences", view.Name);
        SideAnswers.NextFrame(() =>
        {
            Raise("showPreferences");
            SideAnswers.NextFrame(() =>
            {
                Raise("hidePreferences");
                ConsentChanged();
            });
        });
    }

    public void Reset() => NativeSide.Record(DesktopClasses.ConsentModule, "reset");

    /// <summary>Raises an error event with the message, as the consent SDK does when it fails.</summary>
    public void RaiseError(string? message) => Raise("error", new ConsentErrorEvent(message));

    private void ConsentChanged()
    {
        Raise("consentChanged");
        if (Volatile.Read(ref _statusListener) is { } status)
        {
            SideAnswers.Call(status, "onReceiveConsentStatus");
        }
    }

    private void Raise(string method, object? consentEvent = null)
    {
        NativeProxy[] listeners;
        lock (_listeners)
        {
            listeners = [.. _listeners];
        }

        foreach (var listener in listeners)
        {
            SideAnswers.Call(listener, method, consentEvent ?? new ConsentEvent(method));
        }
    }
}

/// <summary>The views the consent preferences open on, one static field each.</summary>
public sealed record ConsentViews(string Name)
{
    public static readonly ConsentViews PURPOSES = new("PURPOSES");
    public static readonly ConsentViews SENSITIVE_PERSONAL_INFORMATION = new("SENSITIVE_PERSONAL_INFORMATION");
    public static readonly ConsentViews VENDORS = new("VENDORS");
}

/// <summary>An event of the consent SDK; it carries its kind only.</summary>
public sealed record ConsentEvent([property: JsonPropertyName("kind")] string Kind);

/// <summary>The consent SDK's error event.</summary>
public sealed class ConsentErrorEvent(string? message)
{
    public string? GetErrorMessage() => message;
}

/// <summary>The consent SDK's set-up values, in the order its constructor takes them; the text form leaves the key out.</summary>
public sealed class ConsentInitializeParameters(
    string? apiKey,
    string? localConfigurationPath,
    string? remoteConfigurationUrl,
    string? providerId,
    bool disableRemoteConfig,
    string? languageCode,
    string? noticeId,
    string? tvNoticeId,
    bool androidTvEnabled)
{
    public bool HasApiKey => !string.IsNullOrEmpty(apiKey);

    public string? LocalConfigurationPath => localConfigurationPath;

    public string? RemoteConfigurationUrl => remoteConfigurationUrl;

    public string? ProviderId => providerId;

    public bool DisableRemoteConfig => disableRemoteConfig;

    public string? LanguageCode => languageCode;

    public string? NoticeId => noticeId;

    public string? TvNoticeId => tvNoticeId;

    public bool AndroidTvEnabled => androidTvEnabled;

    public override string ToString() => System.Text.Json.JsonSerializer.Serialize(this);
}
