using Vantor.Services;

namespace Vantor.Definitions;

/// <summary>
/// The install-attribution SDK's keys. They are build values ("appsflyer.dev_key", "appsflyer.ios_app_id",
/// "appsflyer.google_play_app_id"), empty in the repository; empty values work. None is ever logged.
/// </summary>
public sealed class AppsFlyerConfig
{
    public const string DevKeyKey = "appsflyer.dev_key";
    public const string IosAppIdKey = "appsflyer.ios_app_id";
    public const string GooglePlayAppIdKey = "appsflyer.google_play_app_id";

    public string DevKey { get; init; } = string.Empty;

    public string iOsAppId { get; init; } = string.Empty;

    public string GooglePlayAppId { get; init; } = string.Empty;

    /// <summary>The keys this build was given.</summary>
    public static AppsFlyerConfig FromBuildValues() => new()
    {
        DevKey = ZunoWrapper.BuildValue(DevKeyKey),
        iOsAppId = ZunoWrapper.BuildValue(IosAppIdKey),
        GooglePlayAppId = ZunoWrapper.BuildValue(GooglePlayAppIdKey),
    };
}
