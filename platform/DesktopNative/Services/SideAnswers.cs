namespace Playhost.Native.Services;

/// <summary>How the desktop classes answer the client: calls on its proxies, made later on the side's own thread.</summary>
internal static class SideAnswers
{
    /// <summary>Calls the proxy's method on the side's thread; a missing proxy is skipped, a failing call is logged.</summary>
    public static void Post(NativeProxy? proxy, string method, params object?[] args)
    {
        if (proxy is null)
        {
            return;
        }

        NativeSide.Post(() => Call(proxy, method, args));
    }

    /// <summary>Calls the proxy's method now, on this thread; a failing call is logged, never thrown.</summary>
    public static void Call(NativeProxy proxy, string method, params object?[] args)
    {
        try
        {
            NativeSide.InvokeProxy(proxy, method, args);
        }
        catch (Exception e)
        {
            PlayhostLog.LogException(e);
        }
    }

    /// <summary>Runs the work on the main thread at its next frame, through the side's way back there.</summary>
    public static void NextFrame(Action work) => NativeSide.RunOnMainThread(work);
}
