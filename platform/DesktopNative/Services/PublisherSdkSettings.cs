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
/// They belong to the current host.
/// </summary>
public static class PublisherSdkSettings
{
    public const string AgreementModeKey = "zuno.agreement";
    public const string CollectConsentKey = "zuno.consent.collect";

    public static AgreementMode AgreementMode
    {
        get => State.AgreementMode ??= ReadMode(Utils.GetMetaValue(AgreementModeKey));
        set => State.AgreementMode = value;
    }

    /// <summary>Whether the consent module says the player's consent status is to be collected (off by default).</summary>
    public static bool CollectConsent
    {
        get => State.CollectConsent ??= string.Equals(Utils.GetMetaValue(CollectConsentKey), "true", StringComparison.OrdinalIgnoreCase);
        set => State.CollectConsent = value;
    }

    private static Settings State => Host.Current.Service(static () => new Settings());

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

    private sealed class Settings
    {
        public AgreementMode? AgreementMode;
        public bool? CollectConsent;
    }
}
