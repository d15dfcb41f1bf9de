using System.Globalization;
using Playhost;
using Playhost.Desktop;
using TQ.Common.Playhost;
using Vantor.Battle.Content;
using Vantor.Definitions;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Game;

/// <summary>The desktop window of the client: it boots the root services and opens the lobby or the local battle.</summary>
public static class GameWindow
{
    public const string Title = "Vantor";

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!TryParse(args, out var options, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine("usage: game [--battle] [--seed N] [--report]");
            return 2;
        }

        if (options.Report)
        {
            Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        }

        TextResources.Register(typeof(Content.SampleCatalog).Assembly);
        using var host = new DesktopHost(new HostOptions { Title = Title, Width = 640, Height = 400 });
        host.Loaded += _ =>
        {
            FrameSynchronizationContext.Install();
            GameContent.Register(options.Report ? Console.WriteLine : static _ => { });
            BattleContent.Register(new BattleContent.Settings
            {
                Catalog = CatalogJsonReader.ReadContent(Content.SampleCatalog.ReadText()),
                MatchSeed = options.Seed,
            });
            new SceneObject("keys").AddComponent<BackKey>();
            ClientBoot.Start(options.Battle ? SceneId.LocalBattle : SceneId.Meta)
                .ContinueWith(static t => PlayhostLog.LogException(t.Exception!), TaskContinuationOptions.OnlyOnFaulted);
        };
        host.Run();
        return 0;
    }

    internal readonly record struct Options(bool Battle, ulong? Seed, bool Report);

    internal static bool TryParse(string[] args, out Options options, out string problem)
    {
        var battle = false;
        var report = false;
        ulong? seed = null;
        options = default;
        problem = string.Empty;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--battle":
                    battle = true;
                    break;
                case "--report":
                    report = true;
                    break;
                case "--seed" when i + 1 < args.Length && ulong.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value):
                    seed = value;
                    i++;
                    break;
                case "--seed":
                    problem = "--seed needs a whole number from 0 to " + ulong.MaxValue.ToString(CultureInfo.InvariantCulture);
                    return false;
                default:
                    problem = "unknown argument: " + args[i];
                    return false;
            }
        }

        options = new Options(battle, seed, report);
        return true;
    }
}
