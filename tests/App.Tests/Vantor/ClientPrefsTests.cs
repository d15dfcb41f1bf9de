/*
 * Checks the defaults, parsing, persistence and clearing of the client preferences against real
 * files in a temporary folder. The preferences and their two stores are static, so the constructor
 * points the data path at a new folder and then calls Restart to make the stores load from there.
 * Tests call Restart again to stand for a new process, so what they read afterwards has to come
 * from disk. Dispose moves the stores off the folder before deleting it.
 */
using Playhost;
using Vantor;
using Vantor.Definitions;

namespace App.Tests.Vantor;

public sealed class ClientPrefsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the data
    /// path is set.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("prefs-").FullName;

    public ClientPrefsTests()
    {
        // Has to come before Restart, or the stores would reload from the previous path.
        Application.PersistentDataPath = _folder;
        Restart();
    }

    public void Dispose()
    {
        // The path is reset and the stores reloaded first, so the static stores no longer use this
        // folder when it is deleted.
        Application.PersistentDataPath = null!;
        Restart();
        Directory.Delete(_folder, recursive: true);
        _host.Dispose();
    }

    [Fact]
    public void A_fresh_install_reads_the_defaults_and_writes_nothing()
    {
        Assert.Equal("", ClientPrefs.AuthToken);
        Assert.Equal(1f, ClientPrefs.SoundVolume);
        Assert.Equal(1f, ClientPrefs.MusicVolume);
        Assert.True(ClientPrefs.IsHapticEnabled);
        Assert.True(ClientPrefs.CanUseAnimatedPreviews);
        Assert.False(ClientPrefs.StoreNetworkGame);
        Assert.Equal("DEFAULT", ClientPrefs.SelectedLanguage);
        Assert.False(ClientPrefs.HasFPSSelected);
        Assert.Equal(FPSType.FPS30, ClientPrefs.SelectedFPS);
        Assert.Equal(0, ClientPrefs.ShownLeaderboardPosition);
        Assert.False(ClientPrefs.HasCachedTickets);

        // With nothing stored, each read makes up a new name of "default-" and a GUID, so two
        // reads differ until a value is assigned.
        var first = ClientPrefs.ZendeskTempUser;
        var second = ClientPrefs.ZendeskTempUser;
        Assert.NotEqual(first, second);
        Assert.Matches("^default-[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        // Reading a default, even a generated one, must not create a file.
        Assert.Empty(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// Names match in any case and a number is accepted, so "1" gives FPS60. Unknown or empty text
    /// falls back to FPS30, and so does a comma-joined list, which Enum parsing on its own would
    /// accept and combine.
    /// </summary>
    [Theory]
    [InlineData("FPS60", FPSType.FPS60)]
    [InlineData("fps60", FPSType.FPS60)]
    [InlineData("1", FPSType.FPS60)]
    [InlineData("FPS30", FPSType.FPS30)]
    [InlineData("ultra", FPSType.FPS30)]
    [InlineData("FPS30,FPS60", FPSType.FPS30)]
    [InlineData("", FPSType.FPS30)]
    public void The_frame_rate_is_read_from_its_stored_text(string stored, FPSType expected)
    {
        // Written through the store under its raw key, because the typed property could not
        // produce texts such as "ultra".
        PreferencesStore.SetString("selected_fps", stored);
        Assert.Equal(expected, ClientPrefs.SelectedFPS);
        // Only the presence of a stored value counts, so this holds for unreadable and empty text
        // too.
        Assert.True(ClientPrefs.HasFPSSelected);
    }

    [Fact]
    public void Settings_are_saved_at_once_and_survive_a_restart()
    {
        ClientPrefs.SelectedFPS = FPSType.FPS60;
        ClientPrefs.SoundVolume = 0.3f;
        ClientPrefs.IsHapticEnabled = false;
        ClientPrefs.ShownLeaderboardPosition = 42;
        ClientPrefs.StoredNetworkGame = """{"Id":"g1"}""";

        // No save is called before this, so the values survive only if each setter wrote its own
        // change to disk.
        Restart();

        Assert.Equal("FPS60", PreferencesStore.GetString("selected_fps"));
        Assert.Equal(FPSType.FPS60, ClientPrefs.SelectedFPS);
        Assert.Equal(0.3f, ClientPrefs.SoundVolume);
        Assert.False(ClientPrefs.IsHapticEnabled);
        // The default of 9 tells a stored 0 from a missing key: false is kept as the integer 0.
        Assert.Equal(0, PreferencesStore.GetInt("haptic_enabled_key", 9));
        Assert.Equal(42, ClientPrefs.ShownLeaderboardPosition);
        Assert.Equal("""{"Id":"g1"}""", ClientPrefs.StoredNetworkGame);
    }

    [Fact]
    public void A_null_text_is_refused_with_an_error_and_the_old_value_stays()
    {
        using var log = new LogCapture();
        ClientPrefs.SelectedGameEventId = "event-1";

        // The setter does not throw on null; it logs an error and leaves the stored value alone.
        ClientPrefs.SelectedGameEventId = null!;

        Assert.Equal("event-1", ClientPrefs.SelectedGameEventId);
        Assert.True(log.WaitFor(l => l.Contains("Unsupported client pref type 'System.String'", StringComparison.Ordinal)));
    }

    [Fact]
    public void Clear_forgets_the_players_settings_and_keeps_the_rest()
    {
        // The values are picked to differ from the defaults, such as 0.1 against 1 for the sound,
        // so the checks below can tell a cleared setting from a kept one.
        ClientPrefs.AuthToken = "install-token";
        ClientPrefs.SoundVolume = 0.1f;
        ClientPrefs.MusicVolume = 0.2f;
        ClientPrefs.SelectedLanguage = "deDE";
        ClientPrefs.SelectedFPS = FPSType.FPS60;
        ClientPrefs.SelectedGameEventId = "e";
        ClientPrefs.LastSquadId = "squad";
        ClientPrefs.StoredNetworkGame = "game";
        ClientPrefs.CachedTickets = "[]";
        ClientPrefs.ShownLeaderboardPosition = 7;
        ClientPrefs.ZendeskTempUser = "user";
        ClientPrefs.CanUseAnimatedPreviews = false;
        ClientPrefs.StoreNetworkGame = true;

        ClientPrefs.Clear();
        // Reloading after Clear shows that the removal reached the disk and not just memory.
        Restart();

        Assert.Equal("", ClientPrefs.AuthToken);
        Assert.Equal(1f, ClientPrefs.SoundVolume);
        Assert.Equal(1f, ClientPrefs.MusicVolume);
        Assert.Equal("DEFAULT", ClientPrefs.SelectedLanguage);
        Assert.False(ClientPrefs.HasFPSSelected);
        Assert.Equal("", ClientPrefs.SelectedGameEventId);
        // From here on the values must outlive Clear.
        Assert.Equal("squad", ClientPrefs.LastSquadId);
        Assert.Equal("game", ClientPrefs.StoredNetworkGame);
        Assert.Equal("[]", ClientPrefs.CachedTickets);
        Assert.Equal(7, ClientPrefs.ShownLeaderboardPosition);
        Assert.Equal("user", ClientPrefs.ZendeskTempUser);
        Assert.False(ClientPrefs.CanUseAnimatedPreviews);
        Assert.True(ClientPrefs.StoreNetworkGame);
    }

    [Fact]
    public void The_token_survives_a_restart_and_never_reaches_the_preferences_file_or_the_log()
    {
        const string token = "a7f3-secret-token-9c";
        using var log = new LogCapture();

        ClientPrefs.AuthToken = token;
        // This write makes sure there is a preferences file to search, and the refused null below
        // puts an error line in the log, so neither search runs over nothing.
        ClientPrefs.SoundVolume = 0.5f;
        ClientPrefs.SelectedGameEventId = null!;
        Restart();

        Assert.Equal(token, ClientPrefs.AuthToken);
        var prefsFile = File.ReadAllText(Path.Combine(_folder, PreferencesStore.FileName));
        Assert.DoesNotContain(token, prefsFile, StringComparison.Ordinal);
        // The key must be absent too, not only its value.
        Assert.DoesNotContain("vantor_client_token", prefsFile, StringComparison.Ordinal);
        // Waiting for the error line first means the log is searched after the writes above have
        // been reported.
        Assert.True(log.WaitFor(l => l.Contains("Unsupported", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Lines, l => l.Contains(token, StringComparison.Ordinal));
        // Unix file modes are not supported on Windows. Elsewhere only the owner may read and
        // write the credential file.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite,
                File.GetUnixFileMode(Path.Combine(_folder, CredentialStore.FileName)));
        }
    }

    /// <summary>
    /// Both stores have to reload: the token is kept in the credential store, the other settings in
    /// the preferences.
    /// </summary>
    private static void Restart()
    {
        PreferencesStore.Reload();
        CredentialStore.Reload();
    }
}
