using TQ.NativeServices;

namespace Vantor.Testing;

/// <summary>A vibration component that records the haptic types it is asked for; the other forms do nothing.</summary>
internal sealed class RecordingVibration : IVibrationComponent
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
