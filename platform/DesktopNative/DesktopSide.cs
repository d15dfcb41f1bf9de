using Playhost.Native.Services;

namespace Playhost.Native;

/// <summary>The desktop's native side, put behind the engine's bridge by the host that runs on a desktop.</summary>
public static class DesktopSide
{
    private static int _installed;

    /// <summary>
    /// Registers the desktop classes as the bridge's own (every host's registry starts with them; their state belongs
    /// to each host) and makes the desktop's opener the one addresses go to; a second call does nothing. Call it
    /// before anything reaches the bridge.
    /// </summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1)
        {
            return;
        }

        NativeSide.UseSideClasses(DesktopClasses.All);
        Application.UrlOpener = new DesktopUrlOpener();
    }
}
