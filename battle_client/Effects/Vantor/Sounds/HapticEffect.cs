using Deduz;
using TQ.NativeServices;
using Vantor.Battle.Effects;
using Vantor.Context;
using Vantor.Services;

namespace Vantor.Sounds;

/// <summary>
/// Asks for one haptic when played. It honours the player's switch: through the haptic service when one is mounted,
/// straight to the vibration bridge otherwise.
/// </summary>
public class HapticEffect : Effect
{
    public Vibrator.HapticType hapticType;

    public override bool IsPlaying => false;

    public override void Play()
    {
        if (RootContext.Kernel.TryLocate<HapticService>(out var haptics))
        {
            haptics.Haptic(hapticType);
        }
        else
        {
            Vibrator.Vibrate(hapticType);
        }
    }

    public override void Stop()
    {
    }
}
