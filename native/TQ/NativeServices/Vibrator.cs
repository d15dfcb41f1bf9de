using Playhost;

namespace TQ.NativeServices;

/// <summary>
/// The process-wide haptics switchboard: an enabled flag and the vibration components every request goes to (the
/// active ones, in list order). Each form cancels first as stated, then forwards when its values and the flag allow.
/// Calls run on the calling thread (the main thread).
/// </summary>
public static class Vibrator
{
    public const int DefaultAmplitude = -1;
    public const int NoRepeat = -1;
    public const int Infinitely = -1;

    /// <summary>The named haptic types.</summary>
    public enum HapticType
    {
        None = 0,
        Selection = 1,
        Success = 2,
        Warning = 3,
        Failure = 4,
        LightImpact = 5,
        MediumImpact = 6,
        HeavyImpact = 7,
    }

    /// <summary>Whether the current host vibrates.</summary>
    public static bool Enabled
    {
        get => State.Enabled;
        set => State.Enabled = value;
    }

    /// <summary>The components the current host's requests go to; one native component from the start.</summary>
    public static List<IVibrationComponent> Components => State;

    private static Parts State => Host.Current.Service(static () => new Parts());

    /// <summary>Nothing for <see cref="HapticType.None"/> or while not enabled; otherwise cancels, then plays the type.</summary>
    public static void Vibrate(HapticType type)
    {
        if (type == HapticType.None || !Enabled)
        {
            return;
        }

        CancelVibration();
        Forward(c => c.Vibrate(type));
    }

    public static void Vibrate(int milliseconds)
    {
        CancelVibration();
        if (milliseconds > 0 && Enabled)
        {
            Forward(c => c.Vibrate(milliseconds));
        }
    }

    /// <summary>The duration is not tested, only the amplitude.</summary>
    public static void Vibrate(int milliseconds, float amplitude)
    {
        CancelVibration();
        if (amplitude > 0 && Enabled)
        {
            Forward(c => c.Vibrate(milliseconds, amplitude));
        }
    }

    public static void Vibrate(int milliseconds, float leftAmplitude, float rightAmplitude)
    {
        CancelVibration();
        if (milliseconds != 0 && (leftAmplitude > 0 || rightAmplitude > 0) && Enabled)
        {
            Forward(c => c.Vibrate(milliseconds, leftAmplitude, rightAmplitude));
        }
    }

    public static void Vibrate(long[]? timings, int milliseconds, int repeat)
    {
        CancelVibration();
        if (timings is { Length: > 0 } && Enabled)
        {
            Forward(c => c.Vibrate(timings, milliseconds, repeat));
        }
    }

    public static void Vibrate(long[]? timings, float[]? amplitudes, int milliseconds, int repeat)
    {
        CancelVibration();
        if (timings is { Length: > 0 } && Enabled)
        {
            Forward(c => c.Vibrate(timings, amplitudes, milliseconds, repeat));
        }
    }

    public static void CancelVibration() => Forward(static c => c.CancelVibration());

    private static void Forward(Action<IVibrationComponent> call)
    {
        foreach (var component in Components)
        {
            if (component.Active)
            {
                call(component);
            }
        }
    }

    /// <summary>One host's components and switch.</summary>
    private sealed class Parts : List<IVibrationComponent>
    {
        public Parts() => Add(new AndroidVibrationComponent());

        public bool Enabled { get; set; } = true;
    }
}

/// <summary>One way to vibrate (the device's vibrator, a controller).</summary>
public interface IVibrationComponent
{
    bool Active { get; }

    void Vibrate(Vibrator.HapticType type);

    void Vibrate(int milliseconds);

    void Vibrate(int milliseconds, float amplitude);

    void Vibrate(int milliseconds, float leftAmplitude, float rightAmplitude);

    void Vibrate(long[] timings, int milliseconds, int repeat);

    void Vibrate(long[] timings, float[]? amplitudes, int milliseconds, int repeat);

    void CancelVibration();
}

/// <summary>The fixed timing patterns (milliseconds) and amplitudes (0 to 1) of the haptic types.</summary>
public static class VibrationPatterns
{
    public const long LightDuration = 20;
    public const long MediumDuration = 40;
    public const long HeavyDuration = 80;
    public const float LightAmplitude = 0.16f;
    public const float MediumAmplitude = 0.5f;
    public const float HeavyAmplitude = 1.0f;

    public static ReadOnlySpan<long> SuccessPattern => [0, LightDuration, 20, HeavyDuration];

    public static ReadOnlySpan<float> SuccessPatternAmplitude => [0, LightAmplitude, 0, HeavyAmplitude];

    public static ReadOnlySpan<long> WarningPattern => [0, HeavyDuration, 20, MediumDuration];

    public static ReadOnlySpan<float> WarningPatternAmplitude => [0, HeavyAmplitude, 0, MediumAmplitude];

    public static ReadOnlySpan<long> FailurePattern => [0, MediumDuration, 20, MediumDuration, 20, HeavyDuration, 20, LightDuration];

    public static ReadOnlySpan<float> FailurePatternAmplitude => [0, MediumAmplitude, 0, MediumAmplitude, 0, HeavyAmplitude, 0, LightAmplitude];

    /// <summary>Defined for effects, played by no haptic type.</summary>
    public static ReadOnlySpan<long> BadRoadTiming => [40, 200];

    public static ReadOnlySpan<float> BadRoadAmplitude => [0.7f, 0];

    /// <summary>The type's pattern as new arrays; empty ones for a value that is no haptic type.</summary>
    public static (long[] Timings, float[] Amplitudes) Of(Vibrator.HapticType type) => type switch
    {
        Vibrator.HapticType.Selection or Vibrator.HapticType.LightImpact => ([LightDuration], [LightAmplitude]),
        Vibrator.HapticType.Success => (SuccessPattern.ToArray(), SuccessPatternAmplitude.ToArray()),
        Vibrator.HapticType.Warning => (WarningPattern.ToArray(), WarningPatternAmplitude.ToArray()),
        Vibrator.HapticType.Failure => (FailurePattern.ToArray(), FailurePatternAmplitude.ToArray()),
        Vibrator.HapticType.MediumImpact => ([MediumDuration], [MediumAmplitude]),
        Vibrator.HapticType.HeavyImpact => ([HeavyDuration], [HeavyAmplitude]),
        _ => ([], []),
    };
}

/// <summary>Public methods for user-interface events, each playing the haptic type of its name.</summary>
public sealed class HapticFeedbackBehaviour : Behaviour
{
    public void HapticSelection() => Vibrator.Vibrate(Vibrator.HapticType.Selection);

    public void HapticSuccess() => Vibrator.Vibrate(Vibrator.HapticType.Success);

    public void HapticWarning() => Vibrator.Vibrate(Vibrator.HapticType.Warning);

    public void HapticFailure() => Vibrator.Vibrate(Vibrator.HapticType.Failure);

    public void HapticLightImpact() => Vibrator.Vibrate(Vibrator.HapticType.LightImpact);

    public void HapticMediumImpact() => Vibrator.Vibrate(Vibrator.HapticType.MediumImpact);

    public void HapticHeavyImpact() => Vibrator.Vibrate(Vibrator.HapticType.HeavyImpact);
}
