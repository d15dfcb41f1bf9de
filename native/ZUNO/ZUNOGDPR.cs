/*
 * Drives a native SDK's agreement window and its CCPA choice through one Java object held by
 * AndroidZUNOGDPR. ZUNOGDPR.Instance builds that wrapper, whose constructor fetches the Java
 * object and registers a delegate listener on it. Calls that need a screen put the current
 * activity first, and ShowAgreement turns its settings into a Java parameter object. Answers
 * return through NativeProxy classes, which read Java objects into plain ones with ZUNOJson and
 * then post to ZUNODoOnMainThread, so user code runs in a frame update. Delegate, ShowDelegate and
 * the ShowAgreement callback are three separate routes for an outcome.
 */
using System.Text.Json.Serialization;
using Playhost;
using Playhost.Native;

namespace ZUNO;

/// <summary>The texts of the agreement window in one language, sent to the SDK as a JSON object.</summary>
public sealed class ZUNOGDPRLocalization
{
    /// <summary>
    /// These keys work in both directions: ToJson writes them for the SDK, and
    /// SupportedLocalizations reads the SDK's own texts back by them. Renaming a field is harmless,
    /// changing its key is not.
    /// </summary>
    [JsonPropertyName("language")]
    public string? Language;

    [JsonPropertyName("gdpr_header")]
    public string? Header;

    [JsonPropertyName("gdpr_update_header")]
    public string? UpdateHeader;

    [JsonPropertyName("gdpr_text")]
    public string? Text;

    [JsonPropertyName("gdpr_update_text")]
    public string? UpdateText;

    [JsonPropertyName("gdpr_publisher_update_text")]
    public string? PublisherUpdateText;

    [JsonPropertyName("gdpr_update_check_box")]
    public string? UpdateCheckBox;

    [JsonPropertyName("gdpr_advertising_text")]
    public string? AdvertisingText;

    [JsonPropertyName("gdpr_advertising_check_box")]
    public string? AdvertisingCheckBox;

    [JsonPropertyName("gdpr_submit_button")]
    public string? SubmitButton;

    [JsonPropertyName("gdpr_continue_button")]
    public string? ContinueButton;

    /// <summary>
    /// Unset texts are written as nulls, not left out: with only Language set to "en" the result
    /// starts {"language":"en","gdpr_header":null.
    /// </summary>
    public string ToJson() => ZUNOJson.Write(this);
}

/// <summary>What the agreement window is to show.</summary>
public sealed class ZUNOGDPRShowParams
{
    /// <summary>
    /// The four file names start empty because Convert passes them on unconditionally; an unset one
    /// reaches the SDK as an empty string, not as null.
    /// </summary>
    public string InitialAgreementFile = string.Empty;
    public string AgreementUpdateFile = string.Empty;
    public string PublisherUpdateFile = string.Empty;
    public string PipaInitialAgreementFile = string.Empty;
    public bool WithAdvertising;
    public bool AutomaticCoppaFlow;
    public bool UseWebViewForExternalLinks;
    /// <summary>
    /// Null here, as for Localization, means the matching setter is not called and the Java object
    /// keeps its own value.
    /// </summary>
    public Color? BackgroundColor;
    public ZUNOGDPRLocalization? Localization;
}

/// <summary>The agreement the player accepted.</summary>
public sealed class ZUNOAcceptedAgreement
{
    /// <summary>
    /// Filled from the SDK's JSON by field name, ignoring case. A missing key leaves zero, null or
    /// false, and a negative number for a uint field makes the read throw.
    /// </summary>
    public uint Version;
    public uint Date;
    public string? Publisher;
    public string? GdprHash;
    public bool AdvertisingAccepted;
}

/// <summary>How a show of the agreement window ended.</summary>
public sealed class ZUNOGDPRShowResult
{
    public enum ShowReason
    {
        /// <summary>
        /// The numbers are part of the exchange with the SDK: JSON carries the reason as a number,
        /// so 2 reads as AgreementAccepted, while a name in text would fail to parse.
        /// </summary>
        NotCompliant = 0,
        NoAgreementUpdates = 1,
        AgreementAccepted = 2,
    }

    /// <summary>
    /// Stays NotCompliant when the JSON has no reason, since that is the zero value.
    /// </summary>
    public ShowReason Reason;
    public ZUNOAcceptedAgreement? AcceptedAgreement;
}

/// <summary>The GDPR agreement window and the CCPA preference.</summary>
public abstract class ZUNOGDPR
{
    private static readonly SdkSingleton<ZUNOGDPR> Single = new(static () =>
    {
        // The empty action is only a means to touch the dispatcher, so its scene object is made by
        // the thread that first asks for Instance and not later by an SDK callback.
        ZUNODoOnMainThread.Post(static () => { });
        return new AndroidZUNOGDPR();
    });

    public enum ZUNOCCPAUserPreference
    {
        /// <summary>
        /// Cast straight to and from the SDK's int, so the values must match its numbering; a
        /// number not listed here passes through the cast unchecked.
        /// </summary>
        Share = 0,
        NotSharing = 1,
    }

    /// <summary>The older delegate: acceptance with its advertising flag, and errors.</summary>
    public interface IShowDelegate
    {
        void OnUserHasAcceptedGDPR(bool advertisingAccepted);

        void OnGDPRError(ZUNOError? error);
    }

    /// <summary>The listener of every show's end.</summary>
    public interface IOnShowDelegate
    {
        void OnAgreementAccepted(ZUNOGDPRShowResult? result);

        void OnAgreementError(ZUNOError? error);
    }

    public static ZUNOGDPR Instance => Single.Value;

    /// <summary>Receives the older delegate's callbacks on the main thread.</summary>
    public IShowDelegate? Delegate { get; set; }

    public abstract IOnShowDelegate? ShowDelegate { set; }

    public abstract bool OnlyEu { set; }

    public abstract void Setup(string appId, string secret);

    /// <summary>Shows the window; <paramref name="callback"/> gets the result or the error, on the main thread.</summary>
    public abstract void ShowAgreement(ZUNOGDPRShowParams parameters, Action<ZUNOGDPRShowResult?, ZUNOError?>? callback);

    public abstract IReadOnlyList<ZUNOGDPRLocalization> SupportedLocalizations { get; }

    public abstract bool ShouldShowCCPAButton { get; }

    public abstract ZUNOCCPAUserPreference CurrentCCPAUserPreference { get; }

    public abstract void SetUserChangedCCPAPreference(ZUNOCCPAUserPreference preference);

    public abstract void ResetModule();
}

internal sealed class AndroidZUNOGDPR : ZUNOGDPR
{
    internal const string GdprClass = "quenmoor.zuno.gdpr.ZUNOGDPR";
    internal const string ShowParamsClass = "quenmoor.zuno.gdpr.ZUNOGDPRShowParams";
    internal const string LocalizationClass = "quenmoor.zuno.gdpr.ZUNOGDPRLocalization";
    /// <summary>
    /// In a Java binary name the dollar sign separates a nested type from its outer class, so it
    /// must stay as written.
    /// </summary>
    internal const string DelegateInterface = "quenmoor.zuno.gdpr.ZUNOGDPR$ZUNOGDPRDelegate";
    internal const string ShowListenerInterface = "quenmoor.zuno.gdpr.ZUNOGDPR$OnShowListener";
    internal const string BiConsumer = "quenmoor.zuno.utils.optional.BiConsumer";

    private readonly NativeObject _instance;

    public AndroidZUNOGDPR()
    {
        using var gdprClass = new NativeClass(GdprClass);
        _instance = gdprClass.CallStatic<NativeObject>("getInstance") ?? throw new NativeException("No instance of " + GdprClass);
        // Registered once, up front: the listener looks up Delegate on this object for each event,
        // so callers may set or swap Delegate at any time afterwards.
        _instance.Call("setDelegate", new DelegateListener(this));
    }

    public override IOnShowDelegate? ShowDelegate
    {
        // The listener is bound to the given target, unlike Delegate: an event already queued
        // still goes to the old target after a change. Null clears the listener on the Java side.
        set => _instance.Call("setOnShowListener", value is null ? null : new ShowListener(value));
    }

    public override bool OnlyEu
    {
        set => _instance.Call("onlyEU", value);
    }

    public override IReadOnlyList<ZUNOGDPRLocalization> SupportedLocalizations
    {
        get
        {
            // Each read of the property asks the SDK again; a null array becomes an empty list.
            var found = _instance.CallWithActivity<NativeObject[]>("getLocalizations") ?? [];
            var result = new List<ZUNOGDPRLocalization>(found.Length);
            foreach (var item in found)
            {
                // Releases each Java handle as soon as its text is read; the list keeps only plain
                // objects. A null element is skipped, as it reads as null.
                using (item)
                {
                    if (ZUNOJson.Read<ZUNOGDPRLocalization>(item) is { } localization)
                    {
                        result.Add(localization);
                    }
                }
            }

            return result;
        }
    }

    public override bool ShouldShowCCPAButton => _instance.CallWithActivity<bool>("shouldShowCCPAButton");

    public override ZUNOCCPAUserPreference CurrentCCPAUserPreference =>
        (ZUNOCCPAUserPreference)_instance.CallWithActivity<int>("getCurrentCCPAUserPreference");

    public override void Setup(string appId, string secret) => _instance.CallWithActivity("setup", appId, secret);

    public override void ShowAgreement(ZUNOGDPRShowParams parameters, Action<ZUNOGDPRShowResult?, ZUNOError?>? callback)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // The Java parameter object is needed only for the call itself, so its handle is released
        // when the method returns, while the window's outcome arrives later through ShowCallback.
        using var converted = Convert(parameters);
        _instance.CallWithActivity("showAgreement", converted, callback is null ? null : new ShowCallback(callback));
    }

    public override void SetUserChangedCCPAPreference(ZUNOCCPAUserPreference preference) =>
        _instance.CallWithActivity("setUserChangedCCPAPreferences", (int)preference);

    public override void ResetModule() => _instance.CallWithActivity("resetModule");

    /// <summary>
    /// The caller owns the returned handle and must dispose it.
    /// </summary>
    private static NativeObject Convert(ZUNOGDPRShowParams p)
    {
        var result = NativeObject.Create(ShowParamsClass);
        result.Call("setInitialAgreementFile", p.InitialAgreementFile);
        result.Call("setUpdateAgreementFile", p.AgreementUpdateFile);
        result.Call("setPublisherUpdateFile", p.PublisherUpdateFile);
        result.Call("setPipaInitialAgreementFile", p.PipaInitialAgreementFile);
        result.Call("withAdvertising", p.WithAdvertising);
        result.Call("setUseWebViewForExternalLinks", p.UseWebViewForExternalLinks);
        result.Call("setAutomaticCOPPAFlowEnabled", p.AutomaticCoppaFlow);
        if (p.Localization is { } localization)
        {
            // The Java localization is built from JSON text, and its handle can go once the setter
            // has taken the object.
            using var converted = NativeObject.Create(LocalizationClass, localization.ToJson());
            result.Call("setLocalization", converted);
        }

        if (p.BackgroundColor is { } color)
        {
            result.Call("setBackgroundColor", color.R, color.G, color.B, color.A);
        }

        return result;
    }

    private sealed class DelegateListener(ZUNOGDPR owner) : NativeProxy(DelegateInterface)
    {
        /// <summary>
        /// Delegate is read when the queued action runs, not when the SDK calls, so a delegate
        /// cleared in between gets nothing.
        /// </summary>
        public void UserHasAcceptedGDPR(bool advertisingAccepted) =>
            ZUNODoOnMainThread.Post(() => owner.Delegate?.OnUserHasAcceptedGDPR(advertisingAccepted));

        public void ErrorShowingAgreement(NativeObject? error)
        {
            // Read before posting, so the queued action carries a plain object and does not depend
            // on the Java handle after this callback returns.
            var read = ZUNOJson.Read<ZUNOError>(error);
            ZUNODoOnMainThread.Post(() => owner.Delegate?.OnGDPRError(read));
        }
    }

    private sealed class ShowListener(IOnShowDelegate target) : NativeProxy(ShowListenerInterface)
    {
        public void OnAgreementAccepted(NativeObject? result)
        {
            var read = ZUNOJson.Read<ZUNOGDPRShowResult>(result);
            ZUNODoOnMainThread.Post(() => target.OnAgreementAccepted(read));
        }

        public void OnAgreementError(NativeObject? error)
        {
            var read = ZUNOJson.Read<ZUNOError>(error);
            ZUNODoOnMainThread.Post(() => target.OnAgreementError(read));
        }
    }

    private sealed class ShowCallback(Action<ZUNOGDPRShowResult?, ZUNOError?> callback) : NativeProxy(BiConsumer)
    {
        /// <summary>
        /// Either side may be null and then reads as null: an accepted agreement without an error
        /// reaches the callback as (result, null).
        /// </summary>
        public void Accept(NativeObject? result, NativeObject? error)
        {
            var readResult = ZUNOJson.Read<ZUNOGDPRShowResult>(result);
            var readError = ZUNOJson.Read<ZUNOError>(error);
            ZUNODoOnMainThread.Post(() => callback(readResult, readError));
        }
    }
}
