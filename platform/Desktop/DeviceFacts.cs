using System.Runtime.InteropServices;

namespace Playhost.Desktop;

/// <summary>
/// Fills the graphics facts of <see cref="SystemInfo"/> from the GL context and <see cref="Screen.Dpi"/> from SDL,
/// once the window's device exists. Call it on the thread that owns the context.
/// </summary>
internal static unsafe class DeviceFacts
{
    private const int GlVendor = 0x1F00;
    private const int GlRenderer = 0x1F01;
    private const int GlNoError = 0;
    // GL_NVX_gpu_memory_info: dedicated video memory in kilobytes.
    private const int GlDedicatedVideoMemoryNvx = 0x9047;
    // GL_ATI_meminfo: free texture memory in kilobytes, the first of four values.
    private const int GlTextureFreeMemoryAti = 0x87FC;

    public static void Fill(nint window)
    {
        if (!SdlLibrary.TryLoad(out var sdl))
        {
            return;
        }

        Screen.Dpi = ReadDpi(sdl, window);
        if (!NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var getProcAddress))
        {
            return;
        }

        var lookup = (delegate* unmanaged[Cdecl]<byte*, nint>)getProcAddress;
        var getString = (delegate* unmanaged[Cdecl]<int, byte*>)Lookup(lookup, "glGetString");
        var getIntegers = (delegate* unmanaged[Cdecl]<int, int*, void>)Lookup(lookup, "glGetIntegerv");
        var getError = (delegate* unmanaged[Cdecl]<int>)Lookup(lookup, "glGetError");
        if (getString is null)
        {
            return;
        }

        SystemInfo.GraphicsDeviceName = GpuName(Marshal.PtrToStringUTF8((nint)getString(GlRenderer)));
        SystemInfo.GraphicsDeviceVendor = Marshal.PtrToStringUTF8((nint)getString(GlVendor)) ?? string.Empty;
        SystemInfo.GraphicsDeviceVendorID = 0;
        if (getIntegers is not null && getError is not null)
        {
            var kilobytes = ReadInteger(getIntegers, getError, GlDedicatedVideoMemoryNvx);
            if (kilobytes <= 0)
            {
                kilobytes = ReadInteger(getIntegers, getError, GlTextureFreeMemoryAti);
            }

            SystemInfo.GraphicsMemorySize = Math.Max(0, kilobytes / 1024);
        }
    }

    /// <summary>
    /// The renderer's name without the driver's additions: cut at the first " (" and the first "/", so
    /// "llvmpipe (LLVM 15.0.6, 256 bits)" is "llvmpipe". Device groups match names exactly.
    /// </summary>
    internal static string GpuName(string? renderer)
    {
        var name = renderer ?? string.Empty;
        var bracket = name.IndexOf(" (", StringComparison.Ordinal);
        if (bracket >= 0)
        {
            name = name[..bracket];
        }

        var slash = name.IndexOf('/', StringComparison.Ordinal);
        if (slash >= 0)
        {
            name = name[..slash];
        }

        return name.Trim();
    }

    private static float ReadDpi(nint sdl, nint window)
    {
        if (!NativeLibrary.TryGetExport(sdl, "SDL_GetDisplayDPI", out var getDpi))
        {
            return 0;
        }

        var display = 0;
        if (window != 0 && NativeLibrary.TryGetExport(sdl, "SDL_GetWindowDisplayIndex", out var getIndex))
        {
            display = Math.Max(0, ((delegate* unmanaged[Cdecl]<nint, int>)getIndex)(window));
        }

        float diagonal = 0, horizontal = 0, vertical = 0;
        // Drivers that cannot tell (the offscreen one) fail the call.
        return ((delegate* unmanaged[Cdecl]<int, float*, float*, float*, int>)getDpi)(display, &diagonal, &horizontal, &vertical) == 0
            && float.IsFinite(diagonal) && diagonal > 0
            ? diagonal
            : 0;
    }

    private static nint Lookup(delegate* unmanaged[Cdecl]<byte*, nint> lookup, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return lookup(p);
        }
    }

    // A driver without the extension refuses the name with an error and writes nothing.
    private static int ReadInteger(delegate* unmanaged[Cdecl]<int, int*, void> getIntegers, delegate* unmanaged[Cdecl]<int> getError, int name)
    {
        for (var i = 0; i < 16 && getError() != GlNoError; i++)
        {
        }

        var values = stackalloc int[4];
        values[0] = 0;
        getIntegers(name, values);
        return getError() == GlNoError ? values[0] : 0;
    }
}
