using Deduz;
using Playhost;
using TQ.NativeServices;
using Vantor;
using Vantor.Services;

namespace App.Tests.Vantor.Services;

public sealed class HapticServiceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("haptics-").FullName;
    private readonly Counting _vibration = new();

    public HapticServiceTests()
    {
        Application.PersistentDataPath = _folder;
        PreferencesStore.Reload();
        Vibrator.Components.Add(_vibration);
    }

    public void Dispose()
    {
        Vibrator.Components.Remove(_vibration);
        Application.PersistentDataPath = null!;
        PreferencesStore.Reload();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_fresh_install_vibrates_and_the_switch_turned_off_stays_off_after_a_restart()
    {
        var service = Mounted();
        Assert.True(service.IsHapticEnabled);
        service.Haptic(Vibrator.HapticType.Selection);
        service.Haptic(Vibrator.HapticType.None);
        Assert.Equal([Vibrator.HapticType.Selection], _vibration.Types);

        service.IsHapticEnabled = false;
        service.Haptic(Vibrator.HapticType.HeavyImpact);
        PreferencesStore.Reload();
        var restarted = Mounted();
        restarted.Haptic(Vibrator.HapticType.HeavyImpact);

        Assert.False(restarted.IsHapticEnabled);
        Assert.Single(_vibration.Types);
    }

    private static HapticService Mounted() => new Kernel().SyncPush(new HapticService());

    private sealed class Counting : IVibrationComponent
    {
        public List<Vibrator.HapticType> Types { get; } = [];

        public bool Active => true;

        public void Vibrate(Vibrator.HapticType type) => Types.Add(type);

        public void Vibrate(int milliseconds)
        {
        }

        public void Vibrate(int milliseconds, float amplitude)
        {
        }

        public void Vibrate(int milliseconds, float leftAmplitude, float rightAmplitude)
        {
        }

        public void Vibrate(long[] timings, int milliseconds, int repeat)
        {
        }

        public void Vibrate(long[] timings, float[]? amplitudes, int milliseconds, int repeat)
        {
        }

        public void CancelVibration()
        {
        }
    }
}
