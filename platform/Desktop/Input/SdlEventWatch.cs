using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Playhost.Desktop.Input;

/// <summary>
/// Mouse events straight from SDL's queue. The framework polls the mouse once a frame, which loses a press and
/// release that both fall inside one frame and the order of moves around them; a watch sees every event as SDL
/// pumps it, on the main thread.
/// </summary>
internal static unsafe class SdlEventWatch
{
    private const uint WindowEvent = 0x200;
    private const byte WindowExposed = 3;
    private const byte WindowMinimized = 7;
    private const byte WindowRestored = 9;
    private const uint KeyDown = 0x300;
    private const uint KeyUp = 0x301;
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint MouseWheel = 0x403;
    private const byte LeftButton = 1;
    private const byte RightButton = 3;
    private const int Capacity = 1024;

    private static readonly RawEvent[] Queue = new RawEvent[Capacity];
    private static int _count;
    private static int _dropped;
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void> _delWatch;
    private static bool _installed;

    public enum Kind : byte
    {
        Move,
        Down,
        Up,
        Wheel,
        KeyDown,
        KeyUp,
        Minimized,
        Restored,

        /// <summary>The right button: the host's second pointer.</summary>
        SecondDown,
        SecondUp,

        /// <summary>The window's contents must be drawn again.</summary>
        Exposed,
    }

    /// <summary>A mouse event at (X, Y) in window pixels from the top left, or a key event with the key in X.</summary>
    public readonly record struct RawEvent(Kind Kind, int X, int Y);

    /// <summary>Events since the last <see cref="Clear"/>; an overflowing frame keeps its first events.</summary>
    public static ReadOnlySpan<RawEvent> Events => Queue.AsSpan(0, _count);

    public static int Dropped => _dropped;

    public static bool IsInstalled => _installed;

    /// <summary>Hooks the SDL library the framework loaded; false when it cannot be found.</summary>
    public static bool Install()
    {
        if (_installed)
        {
            return true;
        }

        if (!SdlLibrary.TryLoad(out var sdl) || !NativeLibrary.TryGetExport(sdl, "SDL_AddEventWatch", out var add)
            || !NativeLibrary.TryGetExport(sdl, "SDL_DelEventWatch", out var del))
        {
            return false;
        }

        _delWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)del;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)add)(&OnEvent, 0);
        _installed = true;
        return true;
    }

    public static void Uninstall()
    {
        if (_installed)
        {
            _delWatch(&OnEvent, 0);
            _installed = false;
        }

        Clear();
    }

    public static void Clear()
    {
        _count = 0;
        _dropped = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(nint userData, nint sdlEvent)
    {
        var p = (byte*)sdlEvent;
        var type = *(uint*)p;
        switch (type)
        {
            case WindowEvent when p[12] is WindowMinimized or WindowRestored:
                Push(new RawEvent(p[12] == WindowMinimized ? Kind.Minimized : Kind.Restored, 0, 0));
                break;
            case WindowEvent when p[12] == WindowExposed:
                Push(new RawEvent(Kind.Exposed, 0, 0));
                break;
            case MouseMotion:
                Push(new RawEvent(Kind.Move, *(int*)(p + 20), *(int*)(p + 24)));
                break;
            case MouseButtonDown or MouseButtonUp when p[16] == LeftButton:
                Push(new RawEvent(type == MouseButtonDown ? Kind.Down : Kind.Up, *(int*)(p + 20), *(int*)(p + 24)));
                break;
            case MouseButtonDown or MouseButtonUp when p[16] == RightButton:
                Push(new RawEvent(type == MouseButtonDown ? Kind.SecondDown : Kind.SecondUp, *(int*)(p + 20), *(int*)(p + 24)));
                break;
            case MouseWheel:
                Push(new RawEvent(Kind.Wheel, *(int*)(p + 16), *(int*)(p + 20)));
                break;
            // Keys too: a tap shorter than a frame never shows in a polled keyboard state. Repeats are skipped.
            case KeyDown or KeyUp when p[13] == 0:
                var code = KeyMap.FromSdl(*(int*)(p + 20));
                if (code != KeyCode.None)
                {
                    Push(new RawEvent(type == KeyDown ? Kind.KeyDown : Kind.KeyUp, (int)code, 0));
                }

                break;
        }

        return 1;
    }

    private static void Push(RawEvent e)
    {
        if (_count == Capacity)
        {
            _dropped++;
            return;
        }

        Queue[_count++] = e;
    }
}
