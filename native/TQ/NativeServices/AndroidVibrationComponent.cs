using Playhost.Native;

namespace TQ.NativeServices;

/// <summary>
/// The device's vibrator through the native vibration class: patterns go as timing and amplitude arrays (amplitudes
/// 0 to 255, -1 the device's default), single pulses as a duration and an amplitude. A pattern given a duration
/// stops after it; that stop cancels only the vibration it belongs to, never one started later.
/// </summary>
public sealed class AndroidVibrationComponent : IVibrationComponent
{
    public const string VibrationsClassName = "com.corvane.nativeservices.vibrations.Vibrations";

    private readonly NativeClass _vibrations;
    private readonly TimeProvider _time;
    private long _started;

    public AndroidVibrationComponent()
        : this(TimeProvider.System)
    {
    }

    internal AndroidVibrationComponent(TimeProvider time)
    {
        _vibrations = new NativeClass(VibrationsClassName);
        _time = time;
    }

    public bool Active => true;

    /// <summary>The pending stop of the last pattern given a duration; for tests.</summary>
    internal Task PendingStop { get; private set; } = Task.CompletedTask;

    /// <summary>Negative is -1 (the default); otherwise the fraction × 255 in single precision, truncated.</summary>
    public static int ConvertAmplitude(float amplitude) => amplitude < 0 ? Vibrator.DefaultAmplitude : (int)(amplitude * 255f);

    public void Vibrate(Vibrator.HapticType type)
    {
        var (timings, amplitudes) = VibrationPatterns.Of(type);
        Vibrate(timings, amplitudes, -1, Vibrator.NoRepeat);
    }

    public void Vibrate(int milliseconds) => Vibrate(milliseconds, Vibrator.DefaultAmplitude);

    public void Vibrate(int milliseconds, float amplitude)
    {
        Interlocked.Increment(ref _started);
        _vibrations.CallStatic("vibrate", milliseconds, ConvertAmplitude(amplitude));
    }

    public void Vibrate(int milliseconds, float leftAmplitude, float rightAmplitude) =>
        Vibrate(milliseconds, (leftAmplitude + rightAmplitude) / 2);

    public void Vibrate(long[] timings, int milliseconds, int repeat)
    {
        ArgumentNullException.ThrowIfNull(timings);
        var started = Interlocked.Increment(ref _started);
        _vibrations.CallStatic("vibrate", timings, Array.Empty<int>(), repeat);
        StopAfter(milliseconds, started);
    }

    public void Vibrate(long[] timings, float[]? amplitudes, int milliseconds, int repeat)
    {
        ArgumentNullException.ThrowIfNull(timings);
        if (amplitudes is not { Length: > 0 })
        {
            Vibrate(timings, milliseconds, repeat);
            return;
        }

        var converted = new int[amplitudes.Length];
        for (var i = 0; i < converted.Length; i++)
        {
            converted[i] = ConvertAmplitude(amplitudes[i]);
        }

        var started = Interlocked.Increment(ref _started);
        _vibrations.CallStatic("vibrate", timings, converted, repeat);
        StopAfter(milliseconds, started);
    }

    public void CancelVibration() => _vibrations.CallStatic("cancel");

    private void StopAfter(int milliseconds, long started)
    {
        if (milliseconds > 0)
        {
            PendingStop = Stop(milliseconds, started);
        }
    }

    // Resumes on the caller's context (the frame loop on the main thread).
    private async Task Stop(int milliseconds, long started)
    {
        await Task.Delay(TimeSpan.FromMilliseconds(milliseconds), _time);
        if (Interlocked.Read(ref _started) == started)
        {
            CancelVibration();
        }
    }
}
