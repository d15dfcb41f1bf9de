using System.Runtime.InteropServices;

namespace Desktop.Tests.Window;

/// <summary>
/// Asks a window to close the way a window manager's close button does: a WM_DELETE_WINDOW client message.
/// xdotool here can only destroy or kill a window, which is not what a person closing it does.
/// </summary>
internal static partial class X11Close
{
    private const int ClientMessage = 33;

    public static void Request(string display, ulong window)
    {
        var d = XOpenDisplay(display);
        if (d == 0)
        {
            throw new InvalidOperationException($"Cannot open display {display}.");
        }

        try
        {
            var protocols = XInternAtom(d, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(d, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent inside the 192-byte XEvent union, 64-bit layout.
            Span<byte> e = stackalloc byte[192];
            e.Clear();
            BitConverter.TryWriteBytes(e[0..], ClientMessage);
            BitConverter.TryWriteBytes(e[16..], 1); // send_event
            BitConverter.TryWriteBytes(e[24..], (long)d);
            BitConverter.TryWriteBytes(e[32..], window);
            BitConverter.TryWriteBytes(e[40..], protocols);
            BitConverter.TryWriteBytes(e[48..], 32); // format
            BitConverter.TryWriteBytes(e[56..], delete);
            unsafe
            {
                fixed (byte* p = e)
                {
                    if (XSendEvent(d, window, 0, 0, (nint)p) == 0)
                    {
                        throw new InvalidOperationException("XSendEvent failed.");
                    }
                }
            }

            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, ulong window, int propagate, long mask, nint ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
