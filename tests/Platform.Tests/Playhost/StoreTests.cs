/*
 * Checks the preferences and credential stores against real files in a temporary folder. The
 * stores are static, so the constructor points them at the folder and reloads them, and Dispose
 * has to undo every such setting. Reload stands in for a restart: it drops what is in memory, and
 * the next read comes from disk. Preferences reach the disk only through Save, while credentials
 * are written by Set and Delete themselves.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class StoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("stores-").FullName;
    private readonly List<LogMessage> _log = [];

    public StoreTests()
    {
        Application.PersistentDataPath = _folder;
        // Forgets values read under an earlier data path, which would otherwise be served in place
        // of this folder's.
        PreferencesStore.Reload();
        CredentialStore.Reload();
        PlayhostLog.MessageReceived += _log.Add;
    }

    public void Dispose()
    {
        // Each mention of _log.Add makes a new delegate, but two with the same target and method
        // are equal, so this removes the one added in the constructor.
        PlayhostLog.MessageReceived -= _log.Add;
        // Cleared here as well as in the crash test, because a failed assertion there would skip
        // its own reset and leave later saves throwing.
        AtomicFile.BeforeReplace = null;
        Application.PersistentDataPath = null!;
        PreferencesStore.Reload();
        CredentialStore.Folder = null;
        CredentialStore.Reload();
        // Comes after the stores have been turned away from the folder; recursive, since tests
        // leave files and a subfolder in it.
        Directory.Delete(_folder, recursive: true);
        _host.Dispose();
    }

    [Fact]
    public void Preferences_survive_a_restart_and_a_key_read_as_another_kind_gives_the_default()
    {
        PreferencesStore.SetInt("i", 7);
        PreferencesStore.SetFloat("f", 0.25f);
        // NaN, the accented letter and the quotes are values a text format easily loses.
        PreferencesStore.SetFloat("nan", float.NaN);
        PreferencesStore.SetString("s", "héllo \"quoted\"");
        PreferencesStore.Save();

        PreferencesStore.Reload();
        Assert.Equal(7, PreferencesStore.GetInt("i"));
        Assert.Equal(0.25f, PreferencesStore.GetFloat("f"));
        Assert.True(float.IsNaN(PreferencesStore.GetFloat("nan")));
        Assert.Equal("héllo \"quoted\"", PreferencesStore.GetString("s"));
        // The key exists but holds a string, so the caller's default is returned and nothing is
        // converted or thrown.
        Assert.Equal(-1, PreferencesStore.GetInt("s", -1));
        Assert.Equal("x", PreferencesStore.GetString("i", "x"));
        Assert.Equal(3f, PreferencesStore.GetFloat("missing", 3f));

        PreferencesStore.DeleteKey("i");
        Assert.False(PreferencesStore.HasKey("i"));
        PreferencesStore.SetInt("unsaved", 1);
        // Neither the deletion nor the new key was saved, so both are undone: "i" is back and
        // "unsaved" is gone.
        PreferencesStore.Reload();
        Assert.True(PreferencesStore.HasKey("i"));
        Assert.False(PreferencesStore.HasKey("unsaved"));
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_previous_file_whole()
    {
        PreferencesStore.SetInt("level", 1);
        PreferencesStore.Save();

        // The hook runs just before the new file would replace the old one. Its exception passes
        // out through Save, with level 1 still in the file and 2 only in memory.
        AtomicFile.BeforeReplace = _ => throw new IOException("power cut");
        PreferencesStore.SetInt("level", 2);
        Assert.Throws<IOException>(PreferencesStore.Save);
        AtomicFile.BeforeReplace = null;

        PreferencesStore.Reload();
        Assert.Equal(1, PreferencesStore.GetInt("level"));
        // A save that failed midway must not block the next one.
        PreferencesStore.SetInt("level", 3);
        PreferencesStore.Save();
        PreferencesStore.Reload();
        Assert.Equal(3, PreferencesStore.GetInt("level"));
    }

    [Fact]
    public void A_file_that_does_not_parse_is_moved_aside_and_the_store_starts_empty()
    {
        var path = Path.Combine(_folder, PreferencesStore.FileName);
        // Written after the constructor's Reload and still picked up by the first read, because
        // loading waits until a value is asked for.
        File.WriteAllText(path, "{ not json");

        Assert.Equal(5, PreferencesStore.GetInt("any", 5));
        // The unreadable text is kept under the added suffix, so its content can still be
        // recovered.
        Assert.Equal("{ not json", File.ReadAllText(path + ".corrupt"));
        Assert.False(File.Exists(path));
        Assert.Contains(_log, m => m.Type == LogType.Warning && m.Text.Contains(".corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void Credentials_are_owner_only_survive_a_restart_and_never_reach_the_log()
    {
        const string secret = "tok-5e3c7a";
        // A leftover temporary file with a wide mode must not hand its mode on.
        var leftover = Path.Combine(_folder, CredentialStore.FileName + ".tmp");
        File.WriteAllText(leftover, "");
        if (!OperatingSystem.IsWindows())
        {
            // Read and write for owner, group and others. It is set explicitly because the process
            // umask may narrow the mode a new file gets.
            File.SetUnixFileMode(leftover, (UnixFileMode)0b110_110_110);
        }

        CredentialStore.Set("client", secret);
        // No save call comes before the reload, so Set alone must have put the value on disk.
        CredentialStore.Reload();

        Assert.Equal(secret, CredentialStore.Get("client"));
        var path = Path.Combine(_folder, CredentialStore.FileName);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        CredentialStore.Delete("client");
        CredentialStore.Reload();
        Assert.Null(CredentialStore.Get("client"));
        // The list has been listening since the constructor, so it covers the writing, both
        // reloads and the deletion.
        Assert.DoesNotContain(_log, m => m.Text.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Credentials_follow_a_chosen_folder_and_go_back_to_the_data_folder_without_one()
    {
        // Lies inside the temporary folder, so Dispose removes it along with the rest.
        var account = Directory.CreateDirectory(Path.Combine(_folder, "account")).FullName;
        CredentialStore.Set("client", "in-data");

        // Changing the folder needs no Reload: the next Get already answers from the new place,
        // where no credential has been stored yet.
        CredentialStore.Folder = account;
        Assert.Null(CredentialStore.Get("client"));
        CredentialStore.Set("client", "in-account");
        Assert.True(File.Exists(Path.Combine(account, CredentialStore.FileName)));

        CredentialStore.Folder = "";
        Assert.Equal("in-data", CredentialStore.Get("client"));
        CredentialStore.Folder = account;
        Assert.Equal("in-account", CredentialStore.Get("client"));
    }
}
