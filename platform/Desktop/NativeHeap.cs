using System.Runtime.InteropServices;

namespace Playhost.Desktop;

/// <summary>
/// Gives the C heap's free pages back to the system. A battle's scene, its GL objects and the driver's copies of
/// them are freed when it goes, but glibc keeps the freed pages of its heaps unless they lie at a heap's top: each
/// battle left megabytes of free, still resident heap in the window's process, and the next battle's allocations
/// landed beside them rather than in them. Elsewhere (another C library) there is nothing to do.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _missing = !OperatingSystem.IsLinux();

    /// <summary>Returns the free pages of every heap; false when none went back or the C library has no such call.</summary>
    public static bool Trim()
    {
        if (_missing)
        {
            return false;
        }

        try
        {
            return MallocTrim(0) != 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _missing = true;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
