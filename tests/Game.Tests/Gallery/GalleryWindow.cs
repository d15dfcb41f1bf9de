/*
 * Opens a fixed-size window, builds and attaches the gallery screen once the host has loaded, and
 * blocks in host.Run. Whoever started the process follows it by its output lines, such as
 * "attached" at the end of the setup and "locked" after F2.
 */
using Deduz;
using Playhost;
using Playhost.Desktop;
using TQ.Common.Playhost;

namespace Game.Tests.Gallery;

/// <summary>The gallery in a window of its own: each view-model change is printed; F2 locks the screen.</summary>
public static class GalleryWindow
{
    public const string Title = "Binding gallery";

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // AutoFlush sends each line at once; in a buffer it would keep a process waiting on the
        // pipe.
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        using var host = new DesktopHost(new HostOptions { Title = Title, Width = GalleryScreen.Width, Height = GalleryScreen.Height, Resizable = false });
        host.Loaded += loaded =>
        {
            FrameSynchronizationContext.Install();
            new SceneObject("camera").AddComponent<Camera>();
            var screen = GalleryScreen.Build(Console.WriteLine);
            screen.SetCells(("a", "idle"), ("b", "hot"), ("c", "cold"));
            _ = screen.Attach(null, new Kernel(), CancellationToken.None);
            // Screen is set only after the component is added, hence the null test in Update.
            new SceneObject("keys").AddComponent<LockKey>().Screen = screen;
            Console.WriteLine("attached");
        };
        host.Run();
        return 0;
    }

    private sealed class LockKey : Behaviour
    {
        public GalleryScreen? Screen { get; set; }

        protected override void Update()
        {
            if (Input.GetKeyDown(KeyCode.F2) && Screen is not null)
            {
                Screen.Lock(true);
                Console.WriteLine("locked");
            }
        }
    }
}
