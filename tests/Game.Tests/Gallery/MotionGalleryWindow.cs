/*
 * Opens a desktop window, builds and attaches the motion gallery on load, and blocks until the
 * host ends. Reports go to the console, where the window test reads them from the child process.
 */
using Deduz;
using Playhost;
using Playhost.Desktop;
using TQ.Common.Playhost;

namespace Game.Tests.Gallery;

/// <summary>The motion gallery in a window of its own: what it reports (spins, drags, cameras) is printed.</summary>
public static class MotionGalleryWindow
{
    /// <summary>
    /// The window test finds the window by this title.
    /// </summary>
    public const string Title = "Motion gallery";

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        using var host = new DesktopHost(new HostOptions
        {
            Title = Title, Width = MotionGalleryScreen.Width, Height = MotionGalleryScreen.Height, Resizable = false,
        });
        host.Loaded += loaded =>
        {
            FrameSynchronizationContext.Install();
            var screen = MotionGalleryScreen.Build(Console.WriteLine);
            _ = screen.Attach(null, new Kernel(), CancellationToken.None);
            // The window test waits for this exact line before it looks for the window and sends
            // input.
            Console.WriteLine("attached");
        };
        host.Run();
        return 0;
    }
}
