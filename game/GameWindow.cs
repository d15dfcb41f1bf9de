using System.Globalization;
using Playhost;
using Playhost.Audio;
using Playhost.Desktop;
using Playhost.Desktop.Audio;
using TQ.Common.Playhost;
using TQ.Logs.Playhost;
using Vantor.Battle.Content;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Context;
using Vantor.Services;

namespace Vantor.Game;

/// <summary>The desktop window of the client: it boots the root services and opens the lobby or the local battle.</summary>
public static class GameWindow
{
    public const string Title = "Vantor";
    public const int Width = 1280;
    public const int Height = 720;
    public const string PipelineAddress = "Configs/Render/Pipeline";

    /// <summary>The script of the battle tutorial that "--tutorial" starts.</summary>
    public const string TutorialScript = "first_battle";

    public const string Usage = "usage: game [--battle | --join ADDRESS] [--tutorial] [--seed N] [--mode ID] [--report] [--bag-export] [--trust-roots FILE] [--deep-link URI] [--profile DIR]";

    private static readonly Trace Log = Trace.ForType(typeof(GameWindow));

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var parsed = TryParse(args, out var options, out var problem);
        GameLog.Start(parsed ? options.Seed : null, DateTime.UtcNow, console: parsed && options.Report);
        try
        {
            return parsed ? Run(options) : Refuse(problem!);
        }
        finally
        {
            GameLog.Flush();
        }
    }

    private static int Refuse(string problem)
    {
        Log.Info("Refused the command line: " + problem);
        Console.Error.WriteLine(problem);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    private static int Run(Options options)
    {
        var settings = new BattleContent.Settings { Catalog = CatalogJsonReader.ReadContent(Content.SampleCatalog.ReadText()), MatchSeed = options.Seed };
        settings = options.Mode is { } mode ? settings with { BattleModeId = mode } : settings;
        settings = options.Tutorial ? settings with { Script = TutorialScript } : settings;
        settings = settings with { BagExport = options.BagExport };
        if (CheckMode(settings.Catalog, settings.BattleModeId) is { } unknown)
        {
            Log.Info("Refused the command line: " + unknown);
            Console.Error.WriteLine(unknown);
            return 2;
        }

        if (options.Profile is { } profile)
        {
            try
            {
                Directory.CreateDirectory(profile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Info("Refused the command line: --profile " + e.Message);
                Console.Error.WriteLine("--profile: " + e.Message);
                return 2;
            }

            Game.StandIns.LocalMeta.ProfileFolder = Path.GetFullPath(profile);
        }

        if (ClientStartup.Apply(options) is { } refused)
        {
            Console.Error.WriteLine(refused);
            return 2;
        }

        if (options.Report)
        {
            Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        }

        using var host = new DesktopHost(new HostOptions { Title = Title, Width = Width, Height = Height });
        using var audio = new AudioEngine(new DesktopAudioBackend(), static path => TextResources.LoadBytes("Audio/" + path));
        host.Loaded += _ =>
        {
            AudioEngine.Current = audio;
            GameContent.Register(options.Report ? Console.WriteLine : static _ => { }, BattleContent.CreateOptions(settings));
            // The board's and the HUD's sprites, before the battle's templates that show them.
            GameArt.Register(settings.Catalog);
            BattleContent.Register(settings);
            if (options.Report)
            {
                new SceneObject("report").AddComponent<SceneReport>().Configure(Console.WriteLine);
            }

            if (options.Join is { } game)
            {
                // For want of matchmaking the joined game is offered as found, with the stand-in of its result.
                var results = new LocalGameResults();
                RootContext.Kernel.SyncPush(results);
                RootContext.Kernel.SyncPush(new JoinedGameService(game));
                BattleWatch.Joined = (game.Id, results);
            }

            ApplicationBootstrap.FirstScene = options.Join is not null ? SceneId.NetworkBattle
                : options.Battle || options.Tutorial ? SceneId.LocalBattle : SceneId.Meta;
        };
        host.Run();
        return 0;
    }

    internal readonly record struct Options(bool Battle, ulong? Seed, bool Report, string? Mode = null, string? TrustRoots = null, Uri? DeepLink = null,
        bool Tutorial = false, NetworkGameDefinition? Join = null, bool BagExport = false, string? Profile = null);

    /// <summary>Why a match definition cannot be played locally, or null when it can.</summary>
    internal static string? CheckMode(CatalogContent catalog, string id)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var playable = catalog.SatchelMatches.Where(m => m.Mode == BattleMode.SatChel
                && catalog.BattleModes.Any(b => b.Id == m.Id && b.Mode == BattleMode.SatChel))
            .Select(static m => m.Id).ToList();
        return playable.Contains(id, StringComparer.Ordinal)
            ? null
            : "unknown match definition: " + id + " (the catalog has " + string.Join(", ", playable) + ")";
    }

    internal static bool TryParse(string[] args, out Options options, out string problem)
    {
        var battle = false;
        var tutorial = false;
        var report = false;
        var bagExport = false;
        ulong? seed = null;
        string? mode = null;
        string? trustRoots = null;
        Uri? deepLink = null;
        NetworkGameDefinition? join = null;
        string? profile = null;
        options = default;
        problem = string.Empty;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--battle":
                    battle = true;
                    break;
                case "--tutorial":
                    tutorial = true;
                    break;
                case "--report":
                    report = true;
                    break;
                case "--bag-export":
                    bagExport = true;
                    break;
                case "--seed" when i + 1 < args.Length && ulong.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value):
                    seed = value;
                    i++;
                    break;
                case "--mode" when i + 1 < args.Length && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
                    mode = args[i + 1];
                    i++;
                    break;
                case "--mode":
                    problem = "--mode needs a match definition id";
                    return false;
                case "--trust-roots" when i + 1 < args.Length && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
                    trustRoots = args[++i];
                    break;
                case "--trust-roots":
                    problem = "--trust-roots needs a PEM file";
                    return false;
                case "--profile" when i + 1 < args.Length && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
                    profile = args[++i];
                    break;
                case "--profile":
                    problem = "--profile needs a folder";
                    return false;
                case "--deep-link" when i + 1 < args.Length && Uri.TryCreate(args[i + 1], UriKind.Absolute, out var link):
                    deepLink = link;
                    i++;
                    break;
                case "--join" when i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
                    if (!NetworkGameDefinition.TryParse(args[++i], out join, out var fault))
                    {
                        problem = "--join: " + fault;
                        return false;
                    }

                    break;
                case "--join":
                    problem = "--join needs the address a game server printed";
                    return false;
                case "--deep-link":
                    problem = "--deep-link needs an absolute URI";
                    return false;
                case "--seed":
                    problem = "--seed needs a whole number from 0 to " + ulong.MaxValue.ToString(CultureInfo.InvariantCulture);
                    return false;
                default:
                    problem = "unknown argument: " + args[i];
                    return false;
            }
        }

        if (battle && join is not null)
        {
            problem = "--battle and --join exclude each other";
            return false;
        }

        options = new Options(battle, seed, report, mode, trustRoots, deepLink, tutorial, join, bagExport, profile);
        return true;
    }
}
