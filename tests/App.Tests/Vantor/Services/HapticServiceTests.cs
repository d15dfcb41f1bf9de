/*
 * Checks that haptics reach the vibration component only while the switch is on, and that the
 * switch survives a restart. The component list, the data path and the preferences are static, so
 * the constructor points them at a recorder and an empty folder, and Dispose undoes this.
 */
using Deduz;
using Playhost;
using TQ.NativeServices;
using Vantor.Testing;
using Vantor;
using Vantor.Services;

namespace App.Tests.Vantor.Services;

public sealed class HapticServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("haptics-").FullName;
    private readonly RecordingVibration _vibration = new();

    public HapticServiceTests()
    {
        Application.PersistentDataPath = _folder;
        // Must follow the change of path, so that the preferences come from the empty folder.
        PreferencesStore.Reload();
        Vibrator.Components.Add(_vibration);
    }

    public void Dispose()
    {
        Vibrator.Components.Remove(_vibration);
        Application.PersistentDataPath = null!;
        PreferencesStore.Reload();
        Directory.Delete(_folder, recursive: true);
        _host.Dispose();
    }

    [Fact]
    public void A_fresh_install_vibrates_and_the_switch_turned_off_stays_off_after_a_restart()
    {
        var service = Mounted();
        Assert.True(service.IsHapticEnabled);
        service.Haptic(Vibrator.HapticType.Selection);
        service.Haptic(Vibrator.HapticType.None);
        // None is dropped even while haptics are enabled.
        Assert.Equal([Vibrator.HapticType.Selection], _vibration.Types);

        service.IsHapticEnabled = false;
        service.Haptic(Vibrator.HapticType.HeavyImpact);
        // Rereading the stored preferences plays the part of a restart, so the new service sees
        // what was saved.
        PreferencesStore.Reload();
        var restarted = Mounted();
        restarted.Haptic(Vibrator.HapticType.HeavyImpact);

        Assert.False(restarted.IsHapticEnabled);
        Assert.Single(_vibration.Types);
    }

    private static HapticService Mounted() => new Kernel().SyncPush(new HapticService());
}
