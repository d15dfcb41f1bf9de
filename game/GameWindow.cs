using Playhost;
using Playhost.Desktop;
using TQ.Common.Playhost;

namespace Vantor.Game;

/// <summary>The desktop window of the client: it boots the root services and opens the lobby.</summary>
public static class GameWindow
{
    public const string Title = "Vantor";

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var report = args.Contains("--report");
        if (report)
        {
            Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        }

        TextResources.Register(typeof(Content.SampleCatalog).Assembly);
        using var host = new DesktopHost(new HostOptions { Title = Title, Width = 640, Height = 400 });
        host.Loaded += _ =>
        {
            FrameSynchronizationContext.Install();
            GameContent.Register(report ? Console.WriteLine : static _ => { });
            new SceneObject("keys").AddComponent<BackKey>();
            ClientBoot.Start().ContinueWith(static t => PlayhostLog.LogException(t.Exception!), TaskContinuationOptions.OnlyOnFaulted);
        };
        host.Run();
        return 0;
    }
}
