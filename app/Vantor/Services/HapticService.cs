using Deduz;
using TQ.NativeServices;

namespace Vantor.Services;

/// <summary>The player's haptics switch, and the gate every vibration request of the game goes through.</summary>
public class HapticService : SyncStorey
{
    private bool _isHapticEnabled = true;

    /// <summary>The switch, stored at once when set; read from the preferences at mount.</summary>
    public bool IsHapticEnabled
    {
        get => _isHapticEnabled;
        set
        {
            _isHapticEnabled = value;
            ClientPrefs.IsHapticEnabled = value;
        }
    }

    /// <summary>Vibrates the type through the bridge while haptics are on; nothing otherwise.</summary>
    public virtual void Haptic(Vibrator.HapticType hapticType)
    {
        if (_isHapticEnabled)
        {
            Vibrator.Vibrate(hapticType);
        }
    }

    protected override void Mount() => _isHapticEnabled = ClientPrefs.IsHapticEnabled;
}
