using System.Runtime.InteropServices;

namespace Playhost.Desktop;

/// <summary>
/// The size a window opens at: the asked size, or on a display too small for it the largest size of the same
/// aspect that fits the display's usable area, so no edge of the screen opens off it.
/// </summary>
internal static unsafe class WindowFit
{
    /// <summary>The window's size for the asked size on a display of the given usable size (0 or less: not known).</summary>
    public static (int Width, int Height) Size(int askedWidth, int askedHeight, int displayWidth, int displayHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(askedWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(askedHeight);
        if (displayWidth <= 0 || displayHeight <= 0 || (askedWidth <= displayWidth && askedHeight <= displayHeight))
        {
            return (askedWidth, askedHeight);
        }

        // In whole numbers, so the side that meets the display takes its size exactly.
        var (width, height) = (long)displayWidth * askedHeight <= (long)displayHeight * askedWidth
            ? (displayWidth, (int)((long)askedHeight * displayWidth / askedWidth))
            : ((int)((long)askedWidth * displayHeight / askedHeight), displayHeight);
        return (Math.Max(1, width), Math.Max(1, height));
    }

    /// <summary>
    /// The usable size of the display the window is on, or (0, 0) when there is no real one to fit: without SDL, or
    /// on the offscreen and dummy drivers, whose display is made up.
    /// </summary>
    public static (int Width, int Height) UsableDisplay(nint window)
    {
        if (!SdlLibrary.TryLoad(out var sdl)
            || !NativeLibrary.TryGetExport(sdl, "SDL_GetCurrentVideoDriver", out var driverExport)
            || !NativeLibrary.TryGetExport(sdl, "SDL_GetDisplayUsableBounds", out var boundsExport))
        {
            return (0, 0);
        }

        var driver = Marshal.PtrToStringUTF8((nint)((delegate* unmanaged[Cdecl]<byte*>)driverExport)());
        if (driver is null or "offscreen" or "dummy")
        {
            return (0, 0);
        }

        var display = 0;
        if (window != 0 && NativeLibrary.TryGetExport(sdl, "SDL_GetWindowDisplayIndex", out var indexExport))
        {
            display = Math.Max(0, ((delegate* unmanaged[Cdecl]<nint, int>)indexExport)(window));
        }

        SdlRect rect;
        return ((delegate* unmanaged[Cdecl]<int, SdlRect*, int>)boundsExport)(display, &rect) == 0 ? (rect.W, rect.H) : (0, 0);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X;
        public int Y;
        public int W;
        public int H;
    }
}
