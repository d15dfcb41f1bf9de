using System.Runtime.InteropServices;
using Playhost.Native;

namespace Playhost.Desktop;

/// <summary>
/// What the desktop window gives the native side: the display's density (checked about once a second, a change
/// announced), the pointer's visibility and capture (asked from any thread, applied on the main thread at the next
/// frame) and the system clipboard (main thread), all through the SDL library the framework loaded.
/// </summary>
internal sealed unsafe class NativeWindowHooks : IWindowHooks
{
    private const int DpiPeriodFrames = 60;

    private readonly DesktopHost _host;
    private readonly delegate* unmanaged<nint, int> _displayOf;
    private readonly delegate* unmanaged<int, float*, float*, float*, int> _displayDpi;
    private readonly delegate* unmanaged<int, int> _relativeMouse;
    private readonly delegate* unmanaged<byte*> _getClipboard;
    private readonly delegate* unmanaged<byte*, int> _setClipboard;
    private readonly delegate* unmanaged<void*, void> _free;
    private volatile float _dpi = DesktopWindow.DefaultDpi;
    private int _wantVisible = -1;
    private int _wantCaptured = -1;
    private int _frames;

    private NativeWindowHooks(DesktopHost host, nint sdl)
    {
        _host = host;
        _displayOf = (delegate* unmanaged<nint, int>)Export(sdl, "SDL_GetWindowDisplayIndex");
        _displayDpi = (delegate* unmanaged<int, float*, float*, float*, int>)Export(sdl, "SDL_GetDisplayDPI");
        _relativeMouse = (delegate* unmanaged<int, int>)Export(sdl, "SDL_SetRelativeMouseMode");
        _getClipboard = (delegate* unmanaged<byte*>)Export(sdl, "SDL_GetClipboardText");
        _setClipboard = (delegate* unmanaged<byte*, int>)Export(sdl, "SDL_SetClipboardText");
        _free = (delegate* unmanaged<void*, void>)Export(sdl, "SDL_free");
    }

    public float Dpi => _dpi;

    /// <summary>The clipboard's text; call it on the main thread, as the window system wants.</summary>
    public string? ClipboardText
    {
        get
        {
            if (_getClipboard is null)
            {
                return null;
            }

            var text = _getClipboard();
            try
            {
                return text is null || *text == 0 ? null : Marshal.PtrToStringUTF8((nint)text);
            }
            finally
            {
                if (text is not null && _free is not null)
                {
                    _free(text);
                }
            }
        }
        set
        {
            if (_setClipboard is null)
            {
                return;
            }

            var bytes = Marshal.StringToCoTaskMemUTF8(value ?? string.Empty);
            try
            {
                _setClipboard((byte*)bytes);
            }
            finally
            {
                Marshal.FreeCoTaskMem(bytes);
            }
        }
    }

    /// <summary>The hooks of the host's window, or null when SDL is not to be found.</summary>
    public static NativeWindowHooks? Create(DesktopHost host) =>
        SdlLibrary.TryLoad(out var sdl) ? new NativeWindowHooks(host, sdl) : null;

    public bool SetPointerVisible(bool visible)
    {
        Volatile.Write(ref _wantVisible, visible ? 1 : 0);
        return true;
    }

    public bool SetPointerCaptured(bool captured)
    {
        if (_relativeMouse is null)
        {
            return false;
        }

        Volatile.Write(ref _wantCaptured, captured ? 1 : 0);
        return true;
    }

    /// <summary>Main thread, once a frame: applies pointer requests and follows the display's density.</summary>
    public void Update()
    {
        if (Interlocked.Exchange(ref _wantVisible, -1) is var visible and >= 0)
        {
            _host.IsMouseVisible = visible == 1;
        }

        if (Interlocked.Exchange(ref _wantCaptured, -1) is var captured and >= 0)
        {
            _relativeMouse(captured);
        }

        if (_frames++ % DpiPeriodFrames == 0 && MeasureDpi() is { } dpi && dpi != _dpi)
        {
            _dpi = dpi;
            DesktopWindow.NotifyDpiChanged();
        }
    }

    private float? MeasureDpi()
    {
        if (_displayOf is null || _displayDpi is null)
        {
            return null;
        }

        var display = _displayOf(_host.Window.Handle);
        float diagonal, horizontal, vertical;
        return display >= 0 && _displayDpi(display, &diagonal, &horizontal, &vertical) == 0 && horizontal > 0 ? horizontal : null;
    }

    private static void* Export(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var address) ? (void*)address : null;
}
