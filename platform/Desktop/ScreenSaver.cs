/*
 * Looks up two SDL functions by name on the first call to Set, then calls them through the
 * pointers kept in static fields.
 */
using System.Runtime.InteropServices;

namespace Playhost.Desktop;

/// <summary>Turns the system's screen saver on or off through SDL; without the library it does nothing.</summary>
internal static unsafe class ScreenSaver
{
    private static delegate* unmanaged<void> _enable;
    private static delegate* unmanaged<void> _disable;
    private static bool _looked;

    public static bool IsEnabled { get; private set; } = true;

    public static void Set(bool enabled)
    {
        if (!_looked)
        {
            // Marked before the attempt, so a failed lookup is not repeated.
            _looked = true;
            if (SdlLibrary.TryLoad(out var sdl)
                && NativeLibrary.TryGetExport(sdl, "SDL_EnableScreenSaver", out var enable)
                && NativeLibrary.TryGetExport(sdl, "SDL_DisableScreenSaver", out var disable))
            {
                _enable = (delegate* unmanaged<void>)enable;
                _disable = (delegate* unmanaged<void>)disable;
            }
        }

        // Both pointers are stored together or not at all, so testing one covers both.
        if (_enable == null)
        {
            return;
        }

        if (enabled)
        {
            _enable();
        }
        else
        {
            _disable();
        }

        // Not reached without SDL: IsEnabled then stays true even after Set(false).
        IsEnabled = enabled;
    }
}
