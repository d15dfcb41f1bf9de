using System.Globalization;
using Playhost;
using Vantor.Definitions;

namespace Vantor;

/// <summary>
/// The client's own settings, each bound to one fixed key of the player preferences; every write is saved at once.
/// The install token lives in the protected credential store only. Main thread only.
/// </summary>
public static class ClientPrefs
{
    private const string AuthTokenKey = "vantor_client_token";
    private const string LastSquadIdKey = "vantor_squad_id";
    private const string SelectedGameEventIdKey = "selected_mode";
    private const string OldSelectedEventIdKey = "selected_mode_old";
    private const string SoundVolumeKey = "sound_volume_key";
    private const string MusicVolumeKey = "music_volume_key";
    private const string HapticEnabledKey = "haptic_enabled_key";
    private const string StoreNetworkGameKey = "store_network_game_flag";
    private const string StoredNetworkGameKey = "stored_network_game";
    private const string KeptGameResultsKey = "kept_game_results";
    private const string MissedGameWatchKey = "missed_game_watch";
    private const string ViewedMigrationWarningsKey = "migration_warnings";
    private const string ZendeskTempUserKey = "zendesk_temp_user";
    private const string IgnoreSocialFactorKey = "ignore_social";
    private const string SelectedLanguageKey = "selected_language";
    private const string SelectedFpsKey = "selected_fps";
    private const string CanUseAnimatedPreviewsKey = "can_use_animated_previews";
    private const string ShownLeaderboardPositionKey = "shown_leaderboard_position";
    private const string CachedTicketsKey = "ZendeskProvider.TicketsByFormId";
    private const string NamedPlayerKey = "named_player";

    private static readonly Trace Trace = Trace.WithPrefix(nameof(ClientPrefs));

    // Forgotten by Clear, in this order; the rest survive a reset of the player.
    private static readonly string[] PlayerBoundKeys =
    [
        SelectedGameEventIdKey, OldSelectedEventIdKey, SoundVolumeKey, MusicVolumeKey, HapticEnabledKey,
        ViewedMigrationWarningsKey, IgnoreSocialFactorKey, SelectedLanguageKey, SelectedFpsKey, KeptGameResultsKey, MissedGameWatchKey,
    ];

    public static string AuthToken
    {
        get => CredentialStore.Get(AuthTokenKey) ?? string.Empty;
        set => CredentialStore.Set(AuthTokenKey, value ?? string.Empty);
    }

    public static string LastSquadId { get => Get(LastSquadIdKey, string.Empty); set => Set(LastSquadIdKey, value); }

    public static string SelectedGameEventId { get => Get(SelectedGameEventIdKey, string.Empty); set => Set(SelectedGameEventIdKey, value); }

    public static string OldSelectedEventId { get => Get(OldSelectedEventIdKey, string.Empty); set => Set(OldSelectedEventIdKey, value); }

    public static float SoundVolume { get => Get(SoundVolumeKey, 1f); set => Set(SoundVolumeKey, value); }

    public static float MusicVolume { get => Get(MusicVolumeKey, 1f); set => Set(MusicVolumeKey, value); }

    public static bool IsHapticEnabled { get => Get(HapticEnabledKey, true); set => Set(HapticEnabledKey, value); }

    public static bool StoreNetworkGame { get => Get(StoreNetworkGameKey, false); set => Set(StoreNetworkGameKey, value); }

    public static string StoredNetworkGame { get => Get(StoredNetworkGameKey, string.Empty); set => Set(StoredNetworkGameKey, value); }

    /// <summary>The results of battles played on this device that the backend has not taken yet (a JSON list).</summary>
    public static string KeptGameResults { get => Get(KeptGameResultsKey, string.Empty); set => Set(KeptGameResultsKey, value); }

    /// <summary>What was noted of a search whose link went, for a game found meanwhile; empty while none is noted.</summary>
    public static string MissedGameWatch { get => Get(MissedGameWatchKey, string.Empty); set => Set(MissedGameWatchKey, value); }

    public static string ViewedMigrationWarnings { get => Get(ViewedMigrationWarningsKey, string.Empty); set => Set(ViewedMigrationWarningsKey, value); }

    /// <summary>The support-desk user; an absent key gives a new "default-" id on every read, never stored by the read.</summary>
    public static string ZendeskTempUser
    {
        get => Get(ZendeskTempUserKey, string.Format(CultureInfo.InvariantCulture, "default-{0}", Guid.NewGuid().ToString("D")));
        set => Set(ZendeskTempUserKey, value);
    }

    public static bool IgnoreSocialFactor { get => Get(IgnoreSocialFactorKey, false); set => Set(IgnoreSocialFactorKey, value); }

    public static string SelectedLanguage { get => Get(SelectedLanguageKey, "DEFAULT"); set => Set(SelectedLanguageKey, value); }

    public static FPSType SelectedFPS { get => GetEnum(SelectedFpsKey, FPSType.FPS30); set => SetEnum(SelectedFpsKey, value); }

    public static bool HasFPSSelected => PreferencesStore.HasKey(SelectedFpsKey);

    public static bool CanUseAnimatedPreviews { get => Get(CanUseAnimatedPreviewsKey, true); set => Set(CanUseAnimatedPreviewsKey, value); }

    public static int ShownLeaderboardPosition { get => Get(ShownLeaderboardPositionKey, 0); set => Set(ShownLeaderboardPositionKey, value); }

    public static string CachedTickets { get => Get(CachedTicketsKey, string.Empty); set => Set(CachedTicketsKey, value); }

    public static bool HasCachedTickets => PreferencesStore.HasKey(CachedTicketsKey);

    /// <summary>The id of the player who last accepted a name in the name popup; the onboarding asks no more for it.</summary>
    public static string NamedPlayer { get => Get(NamedPlayerKey, string.Empty); set => Set(NamedPlayerKey, value); }

    /// <summary>Forgets the settings bound to the player: the token and the player's choices.</summary>
    public static void Clear()
    {
        CredentialStore.Delete(AuthTokenKey);
        foreach (var key in PlayerBoundKeys)
        {
            PreferencesStore.DeleteKey(key);
        }

        PreferencesStore.Save();
    }

    private static string Get(string key, string defaultValue) => PreferencesStore.GetString(key, defaultValue);

    private static float Get(string key, float defaultValue) => PreferencesStore.GetFloat(key, defaultValue);

    private static bool Get(string key, bool defaultValue) => PreferencesStore.GetInt(key, defaultValue ? 1 : 0) != 0;

    private static int Get(string key, int defaultValue) => PreferencesStore.GetInt(key, defaultValue);

    private static void Set<T>(string key, T value)
    {
        switch (value)
        {
            case bool b:
                PreferencesStore.SetInt(key, b ? 1 : 0);
                break;
            case int i:
                PreferencesStore.SetInt(key, i);
                break;
            case float f:
                PreferencesStore.SetFloat(key, f);
                break;
            case string s:
                PreferencesStore.SetString(key, s);
                break;
            default:
                Trace.Error(string.Format(CultureInfo.InvariantCulture, "Unsupported client pref type '{0}'", typeof(T).FullName));
                return;
        }

        PreferencesStore.Save();
    }

    private static T GetEnum<T>(string key, T defaultValue) where T : struct, Enum
    {
        var text = PreferencesStore.GetString(key, defaultValue.ToString());
        // Enum.TryParse accepts names (any case), decimal numbers and comma lists; only the first two are stored forms.
        return !text.Contains(',', StringComparison.Ordinal) && Enum.TryParse<T>(text.Trim(), ignoreCase: true, out var parsed)
            ? parsed
            : defaultValue;
    }

    private static void SetEnum<T>(string key, T value) where T : struct, Enum
    {
        PreferencesStore.SetString(key, value.ToString());
        PreferencesStore.Save();
    }
}
