using Deduz;
using Playhost;
using TQ.Logs.Playhost;

namespace Vantor.Context;

/// <summary>
/// The root kernel of the current host (<see cref="Host.Current"/>), made on first use and never replaced, and its
/// preparation at start-up.
/// </summary>
public static class RootContext
{
    public static Kernel Kernel => Host.Current.Service(static () => new Kernel());

    /// <summary>
    /// The load hook, once after the code is loaded: the kernel is disposed at quit, the screen never dims, logging
    /// comes up from its configuration and the log service is mounted.
    /// </summary>
    public static void OnCodeLoaded()
    {
        Application.Quitting += DisposeKernel;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        LogManagerRuntimeInitializer.Initialize();
        Kernel.SyncPush(new LogService());
    }

    private static void DisposeKernel()
    {
        Application.Quitting -= DisposeKernel;
        Kernel.Dispose();
    }
}
