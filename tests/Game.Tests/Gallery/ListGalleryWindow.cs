/*
 * Opens a desktop window, builds the list gallery on load and blocks in Run until the host ends,
 * then returns 0. The window test starts it as a child process and follows its printed lines.
 */
using Deduz;
using Playhost;
using Playhost.Desktop;
using TQ.Common.Playhost;

namespace Game.Tests.Gallery;

/// <summary>The list gallery in a window of its own: what it reports (frames, focus, pages, snaps) is printed.</summary>
public static class ListGalleryWindow
{
    public const string Title = "List gallery";

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Flushing after each write lets a process reading the pipe see a line as soon as it is
        // printed.
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        using var host = new DesktopHost(new HostOptions
        {
            Title = Title, Width = ListGalleryScreen.Width, Height = ListGalleryScreen.Height, Resizable = false,
        });
        host.Loaded += loaded =>
        {
            FrameSynchronizationContext.Install();
            new SceneObject("camera").AddComponent<Camera>();
            var screen = ListGalleryScreen.Build(Console.WriteLine);
            _ = screen.Attach(null, new Kernel(), CancellationToken.None);
            Console.WriteLine("attached");
        };
        host.Run();
        return 0;
    }
}
