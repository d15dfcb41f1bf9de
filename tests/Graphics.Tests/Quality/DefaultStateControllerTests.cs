/*
 * Checks how DefaultStateController writes the current preset to PreferencesStore and finds it
 * again, under keys that end in the manager's tag "T". A test builds a manager with Ladders, lets
 * Initialize choose between the saved and the default preset, then reads the raw keys or starts a
 * second manager on the same store. Initialize also saves what it chose, so a test that needs the
 * old keys untouched must pass a controller that does not save.
 */
using Playhost;
using TQ.QualityManager;
using TQ.QualityManager.DefaultImplementations;

namespace Graphics.Tests.Quality;

public sealed class DefaultStateControllerTests : IDisposable
{
    // First: the preferences folder, the log and the device facts below are this host's.
    private readonly HeadlessHost _host = new();
    private readonly PrefsFolder _prefs = new();
    private readonly EngineLogCapture _log = new();

    // A device that no group of the fixture takes: the default parameters give P1.
    public DefaultStateControllerTests()
    {
        SystemInfo.DeviceModel = "";
        // "Small" asks for the GPU Mali-G71 and "Big" for a memory of 3000, so this name with 100
        // misses both.
        SystemInfo.GraphicsDeviceName = "Adreno 530";
        SystemInfo.SystemMemorySize = 100;
    }

    public void Dispose()
    {
        // Undone in reverse order: PrefsFolder still resets Application.PersistentDataPath and
        // reloads the store, so the host has to outlive it.
        _log.Dispose();
        _prefs.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_listed_preset_is_saved_by_index_under_the_hash_and_a_changed_hash_forgets_it()
    {
        var manager = Ladders.Build();
        Ladders.AddGroups(manager);
        manager.Initialize("hash-1", new DefaultStateController());
        manager.SetCurrentPreset(2);

        Assert.Equal(2, PreferencesStore.GetInt("TQ.QualityManager.PresetIndexT", -1));
        Assert.Equal("hash-1", PreferencesStore.GetString("TQ.QualityManager.HashT"));
        Assert.False(PreferencesStore.HasKey("TQ.QualityManager.PresetInfoT"));

        PreferencesStore.Reload();
        var again = Ladders.Build();
        Ladders.AddGroups(again);
        again.Initialize("hash-1", new DefaultStateController());
        // P2 can only come from the saved index here, as the default for this device is P1.
        Assert.Same(again.Presets[2], again.Current);

        var changed = Ladders.Build();
        Ladders.AddGroups(changed);
        // A saving controller would overwrite the keys during Initialize. With this one index 2 is
        // still stored, so the null below is due to the hash alone.
        changed.Initialize("hash-2", new NoSaveController());
        Assert.True(PreferencesStore.HasKey("TQ.QualityManager.PresetIndexT"));
        Assert.Null(new DefaultStateController().GetSavedState(changed));
        Assert.Equal("P1", changed.Current?.Name);
    }

    [Fact]
    public void A_derived_preset_is_saved_as_its_record_and_restored_from_it()
    {
        var manager = Ladders.Build();
        manager.Initialize("hash", new DefaultStateController());
        manager.SetCurrentPreset(1);
        manager.SetSetting(Ladders.Setting<Music>(manager, 1));

        // Choosing P1 stored its index, so saving the derived preset must also remove that key.
        Assert.False(PreferencesStore.HasKey("TQ.QualityManager.PresetIndexT"));
        var record = PreferencesStore.GetString("TQ.QualityManager.PresetInfoT");
        // The outer index is P1's place among the presets, the inner one C1's place on the Music
        // ladder. A0 and B1 equal P1's own settings and are left out.
        Assert.Equal("{\"Index\":1,\"QualitySettingInfos\":[{\"Type\":\"" + Ladders.MusicName + "\",\"Index\":1}]}", record);

        PreferencesStore.Reload();
        var again = Ladders.Build();
        again.Initialize("hash", new DefaultStateController());
        // The record holds no name, so the restored preset is named after its base.
        Assert.Equal("Overriden from 'P1'", again.Current?.Name);
        Assert.Equal("A0 B1 C1", Ladders.Names(again.Current));
    }

    [Fact]
    public void An_unreadable_saved_record_is_logged_and_the_default_is_taken()
    {
        // The hash has to match, or the record would be passed over before its unregistered type
        // is met.
        PreferencesStore.SetString("TQ.QualityManager.HashT", "hash");
        PreferencesStore.SetString("TQ.QualityManager.PresetInfoT", "{\"Index\":0,\"QualitySettingInfos\":[{\"Type\":\"Graphics.Tests.Quality.Intruder, Graphics.Tests\",\"Index\":0}]}");
        var manager = Ladders.Build();
        Ladders.AddGroups(manager);
        manager.Initialize("hash", new DefaultStateController());

        Assert.Equal("P1", manager.Current?.Name);
        Assert.Contains(_log.TypedLines, static l => l.Contains("'Graphics.Tests.Quality.Intruder, Graphics.Tests' is not registered", StringComparison.Ordinal));
        // The fallback is saved like any other choice: P1 has index 1.
        Assert.Equal(1, PreferencesStore.GetInt("TQ.QualityManager.PresetIndexT", -1));
    }

    [Fact]
    public void Clearing_deletes_the_three_keys_of_the_tag_only()
    {
        // The fourth key is the first one without its tag, so deleting by a shared prefix would
        // remove it too.
        foreach (var key in new[] { "TQ.QualityManager.HashT", "TQ.QualityManager.PresetIndexT", "TQ.QualityManager.PresetInfoT", "TQ.QualityManager.Hash" })
        {
            PreferencesStore.SetString(key, "x");
        }

        DefaultStateController.ClearStateInPlayerPrefs("T");
        PreferencesStore.Reload();
        Assert.False(PreferencesStore.HasKey("TQ.QualityManager.HashT"));
        Assert.False(PreferencesStore.HasKey("TQ.QualityManager.PresetIndexT"));
        Assert.False(PreferencesStore.HasKey("TQ.QualityManager.PresetInfoT"));
        Assert.True(PreferencesStore.HasKey("TQ.QualityManager.Hash"));
    }

    // Reads as the package's controller does but leaves the stored keys as they are.
    private sealed class NoSaveController : DefaultStateController
    {
        public override void SaveState(QualityManager manager)
        {
        }
    }
}
