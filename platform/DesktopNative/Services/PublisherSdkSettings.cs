namespace Playhost.Native.Services;

/// <summary>How the publisher SDK's desktop side answers a request to show its data-protection agreement.</summary>
public enum AgreementMode
{
    /// <summary>Accepted at once, without a window.</summary>
    Accept,

    /// <summary>On the first run of a data folder the agreement text is shown with an "Accept" button.</summary>
    Ask,

    /// <summary>The window reports an error.</summary>
    Error,
}

/// <summary>
/// The desktop side's settings of the publisher SDK. Unless set in code they come from the build values
/// ("zuno.agreement": "accept", "ask" or "error"; "zuno.consent.collect": "true" to collect the consent status).
/// </summary>
public static class PublisherSdkSettings
{
    public const string AgreementModeKey = "zuno.agreement";
    public const string CollectConsentKey = "zuno.consent.collect";

    private static AgreementMode? _agreementMode;
    private static bool? _collectConsent;

    public static AgreementMode AgreementMode
    {
        get => _agreementMode ??= ReadMode(Utils.GetMetaValue(AgreementModeKey));
        set => _agreementMode = value;
    }

    /// <summary>Whether the consent module says the player's consent status is to be collected (off by default).</summary>
    public static bool CollectConsent
    {
        get => _collectConsent ??= string.Equals(Utils.GetMetaValue(CollectConsentKey), "true", StringComparison.OrdinalIgnoreCase);
        set => _collectConsent = value;
    }

    internal static AgreementMode ReadMode(string? text)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case null or "" or "accept":
                return AgreementMode.Accept;
            case "ask":
                return AgreementMode.Ask;
            case "error":
                return AgreementMode.Error;
            default:
                PlayhostLog.LogWarning($"The build value {AgreementModeKey} '{text}' is not accept, ask or error; the agreement is accepted.");
                return AgreementMode.Accept;
        }
    }

    internal static void Reset()
    {
        _agreementMode = null;
        _collectConsent = null;
    }
}
