using System.Runtime.InteropServices;

namespace Playhost.Desktop;

/// <summary>The window cannot be opened: no display answers, or no graphics device can be made on it. The message says why.</summary>
public sealed class WindowUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Starts SDL's video before a window is made, so that a window nobody could see is never made instead. Unless
/// SDL_VIDEODRIVER names a driver (tests and benchmarks draw offscreen), only the drivers that show a window on a
/// display are tried, Wayland only where a compositor answers the first bytes of its protocol, and X only where the
/// display answers its connection setup: with none left, SDL would draw offscreen and the game would run on with no
/// window, and a socket that is no compositor's crashes or stalls the native library beyond what the game can catch,
/// as an X display that takes the connection and never answers keeps the library's connect waiting.
/// </summary>
internal static unsafe class DesktopDisplay
{
    private const string DriverVariable = "SDL_VIDEODRIVER";
    private const uint InitVideo = 0x20;

    // Drivers that draw where nobody sees.
    private static readonly string[] Unseen = ["offscreen", "dummy", "evdev"];

    // Its library prints a line of its own when it finds no compositor, so it is tried only where one could be.
    private const string Wayland = "wayland";

    private const string X = "x11";

    /// <exception cref="WindowUnavailableException">SDL's video does not start on any driver that may be used.</exception>
    public static void Open()
    {
        if (!SdlLibrary.TryLoad(out var sdl))
        {
            throw new WindowUnavailableException("the SDL library could not be loaded");
        }

        var setHint = (delegate* unmanaged<byte*, byte*, int>)NativeLibrary.GetExport(sdl, "SDL_SetHint");
        var init = (delegate* unmanaged<uint, int>)NativeLibrary.GetExport(sdl, "SDL_InitSubSystem");
        var getError = (delegate* unmanaged<byte*>)NativeLibrary.GetExport(sdl, "SDL_GetError");
        var count = (delegate* unmanaged<int>)NativeLibrary.GetExport(sdl, "SDL_GetNumVideoDrivers");
        var driver = (delegate* unmanaged<int, byte*>)NativeLibrary.GetExport(sdl, "SDL_GetVideoDriver");

        var asked = Environment.GetEnvironmentVariable(DriverVariable);
        // Set, even to nothing, it stands before any hint: SDL would then try every driver, the unseen ones among them.
        if (asked is not null && asked.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Length == 0)
        {
            throw new WindowUnavailableException(DriverVariable + " is set but names no video driver");
        }

        // Asked only where the X driver may be tried; its connection is held until SDL's has been made.
        XDisplayProbe? x = null;
        bool XAnswers() => !(x ??= XDisplayProbe.Open(Environment.GetEnvironmentVariable("DISPLAY"), XDisplayProbe.Patience)).Stalls;
        try
        {
            var named = asked?.Split(',', StringSplitOptions.TrimEntries) ?? [];
            if ((named.Contains(Wayland, StringComparer.Ordinal) && !WaylandAnswers()) || (named.Contains(X, StringComparer.Ordinal) && !XAnswers()))
            {
                throw new WindowUnavailableException("the video driver " + OneLine(asked!) + " was asked for, but " + NoDisplay());
            }

            if (string.IsNullOrEmpty(asked))
            {
                var drivers = new List<string>();
                for (var i = 0; i < count(); i++)
                {
                    var name = Marshal.PtrToStringUTF8((nint)driver(i)) ?? string.Empty;
                    if (!Unseen.Contains(name, StringComparer.Ordinal) && (name != Wayland || WaylandAnswers()) && (name != X || XAnswers()))
                    {
                        drivers.Add(name);
                    }
                }

                if (drivers.Count == 0)
                {
                    throw new WindowUnavailableException(NoDisplay());
                }

                // The environment's own choice goes before a hint, so this only stands where nobody chose.
                var key = Marshal.StringToCoTaskMemUTF8(DriverVariable);
                var value = Marshal.StringToCoTaskMemUTF8(string.Join(',', drivers));
                try
                {
                    _ = setHint((byte*)key, (byte*)value);
                }
                finally
                {
                    Marshal.FreeCoTaskMem(key);
                    Marshal.FreeCoTaskMem(value);
                }
            }

            if (init(InitVideo) != 0)
            {
                var error = Marshal.PtrToStringUTF8((nint)getError()) ?? string.Empty;
                throw new WindowUnavailableException(string.IsNullOrEmpty(asked) ? NoDisplay() : "the video driver " + OneLine(asked) + " did not start (" + error + ")");
            }
        }
        finally
        {
            x?.Dispose();
        }
    }

    /// <summary>Why a device could not be made on the display that answered: SDL's last error, else the framework's.</summary>
    public static string NoDevice(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        var error = SdlLibrary.TryLoad(out var sdl) && NativeLibrary.TryGetExport(sdl, "SDL_GetError", out var getError)
            ? Marshal.PtrToStringUTF8((nint)((delegate* unmanaged<byte*>)getError)())
            : null;
        return "no graphics device could be made (" + (string.IsNullOrEmpty(error) ? failure.Message : error) + ")";
    }

    /// <summary>
    /// Whether a compositor answers where the Wayland library would connect: the socket WAYLAND_DISPLAY names (a path,
    /// or a name in XDG_RUNTIME_DIR, "wayland-0" by default) accepts the display's first requests and answers with a
    /// well-formed event within <see cref="WaylandProbe.Patience"/>. Asked once per process.
    /// </summary>
    private static bool WaylandAnswers() => WaylandOnce.Value;

    private static readonly Lazy<bool> WaylandOnce = new(static () =>
        WaylandProbe.SocketPath(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR")) is { } path
        && WaylandProbe.Answers(path, WaylandProbe.Patience));

    private static string NoDisplay()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var named = new List<string>();
        if (!string.IsNullOrEmpty(x))
        {
            named.Add("DISPLAY=" + OneLine(x));
        }

        if (!string.IsNullOrEmpty(wayland))
        {
            named.Add("WAYLAND_DISPLAY=" + OneLine(wayland));
        }

        return named.Count == 0
            ? "no display is set (neither DISPLAY nor WAYLAND_DISPLAY)"
            : "no display answers at " + string.Join(" or ", named);
    }

    // A value of the environment within the one line of a refusal: as it is, or quoted with its control characters
    // escaped, where it holds one (a newline would split the line in two).
    private static string OneLine(string value)
    {
        if (!value.Any(static c => char.IsControl(c) || c is '\u2028' or '\u2029'))
        {
            return value;
        }

        var quoted = new System.Text.StringBuilder(value.Length + 8).Append('"');
        foreach (var c in value)
        {
            _ = c switch
            {
                '"' => quoted.Append("\\\""),
                '\\' => quoted.Append("\\\\"),
                '\n' => quoted.Append("\\n"),
                '\r' => quoted.Append("\\r"),
                '\t' => quoted.Append("\\t"),
                _ when char.IsControl(c) || c is '\u2028' or '\u2029' => quoted.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)c:x4}"),
                _ => quoted.Append(c),
            };
        }

        return quoted.Append('"').ToString();
    }
}
