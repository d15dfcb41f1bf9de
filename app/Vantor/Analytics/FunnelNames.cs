/*
 * Holds the event and step names that funnel reports send, one static class per funnel. Each class
 * pairs an EventName, which says which funnel a report belongs to, with the texts of its steps.
 * The values are constants, which the compiler copies into the code that uses them, so an assembly
 * built against an old text keeps sending it until it is rebuilt.
 */
namespace Vantor.Analytics;

// The funnels' event and step names: a wire contract of the analytics service.

public static class StartAppFunnel
{
    public const string EventName = "app_start_funnel";
    public const string AppStart = "01_app_start";
    public const string ZunoShowed = "02_zuno_showed";
    public const string ZunoDidomiShowed = "03_zuno_didomi_showed";
    public const string ZendeskServiceStarted = "04_zendesk_service_started";
    public const string MetaManifestStart = "05_meta_manisfest_start";
    public const string MetaManifestSuccess = "06_meta_manifest_success";
    public const string ConnectStart = "07_connect_start";
    public const string ConnectSuccess = "08_connect_success";
    public const string AuthSuccess = "09_auth_success";
    public const string GetSnapshotSuccess = "10_get_snapshot_success";
    public const string GetCatalogSuccess = "11_get_catalog_success";
    public const string LobbyLoadingStart = "12_lobby_loading_start";
    /// <summary>
    /// Same text as MatchMakingFunnel.GoToBattle, so only the event name tells the two steps apart.
    /// </summary>
    public const string GoToBattle = "04_go_to_battle";
    public const string LobbyLoadingSuccess = "13_lobby_loading_success";

    /// <summary>Added before "11_get_catalog_success" and kept on the later steps.</summary>
    public const string TutorCompletedProperty = "tutor_completed";
}

/// <summary>
/// The prefixes are padded to two digits and follow the declared order, 01 to 07, so sorting the
/// steps as text keeps that order.
/// </summary>
public static class MatchMakingFunnel
{
    public const string EventName = "matchmaking_funnel";
    public const string GoToMatchmaking = "01_go_to_matchmaking";
    public const string MatchmakingStart = "02_matchmaking_start";
    public const string GameFound = "03_game_found";
    public const string GoToBattle = "04_go_to_battle";
    public const string BattleIsLoaded = "05_battle_is_loaded";
    public const string GameConnectionStarted = "06_game_connection_started";
    public const string GameConnected = "07_game_connected";
}

/// <summary>
/// These steps carry no number, and sorting them as text would put "buy" before "show".
/// </summary>
public static class PaymentFunnel
{
    public const string EventName = "payment_funnel";
    public const string Show = "show";
    public const string Buy = "buy";
}

public static class AppBootstrapTechnicalFunnel
{
    public const string EventName = "technical_funnel_app";
    public const string Begin = "ApplicationBootstrapBegin";
    public const string End = "ApplicationBootstrapEnd";
}

/// <summary>
/// Begin and End start with "Meta" here and with "Application" in AppBootstrapTechnicalFunnel, so
/// the step texts differ even without their event names.
/// </summary>
public static class MetaBootstrapTechnicalFunnel
{
    public const string EventName = "technical_funnel_meta";
    public const string Begin = "MetaBootstrapBegin";
    public const string End = "MetaBootstrapEnd";
}
