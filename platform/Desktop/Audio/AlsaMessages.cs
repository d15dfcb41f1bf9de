using System.Runtime.InteropServices;

namespace Playhost.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library's own error lines off standard error: on a machine without a sound card it prints a line
/// for each device the sound library probes, beside the one warning the game gives for it.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static int _silenced;

    /// <summary>Installs a handler that drops the library's messages, once, where the library is there to load.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _silenced, 1) == 1)
        {
            return;
        }

        // The sound library loads this same library by name later, and finds the handler installed.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library) || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var set))
        {
            return;
        }

        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&Ignore);
    }

    // The library's handler is variadic; the fixed arguments come first and the rest are not read.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
