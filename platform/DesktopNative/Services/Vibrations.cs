namespace Playhost.Native.Services;

/// <summary>A desktop has no vibrator: every request is recorded.</summary>
public static class Vibrations
{
    public static void Vibrate(long[] timings, int[] amplitudes, int repeat) =>
        NativeSide.Record(DesktopClasses.Vibrations, "vibrate", string.Join(',', timings ?? []), string.Join(',', amplitudes ?? []), repeat);

    public static void Vibrate(int milliseconds, int amplitude) =>
        NativeSide.Record(DesktopClasses.Vibrations, "vibrate", milliseconds, amplitude);

    public static void Cancel() => NativeSide.Record(DesktopClasses.Vibrations, "cancel");
}
