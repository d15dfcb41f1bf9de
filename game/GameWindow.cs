/*
 * Turns the game's command line into one immutable Options value or one line of text saying what
 * is wrong. TryParse first reads the arguments left to right into locals, then checks the rules
 * that span several options, and leaves the gateway's address, trust file and manifest to
 * RemoteBackend.TryParse. It accepts a mode id without knowing the catalog, so CheckMode is the
 * separate step that judges the id once a catalog is at hand. Nothing here keeps state between
 * calls, and Run only passes the arguments on.
 */
using System.Globalization;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Vantor.Game;

/// <summary>The desktop window's size and title and the game's command line; <see cref="ClientComposition"/> builds the client from it.</summary>
public static class GameWindow
{
    public const string Title = "Vantor";
    public const int Width = 1280;
    public const int Height = 720;
    public const string PipelineAddress = "Configs/Render/Pipeline";

    /// <summary>The script of the battle tutorial that "--tutorial" starts.</summary>
    public const string TutorialScript = "first_battle";

    /// <summary>
    /// Written by hand beside the switch in TryParse: an option added or changed there must be
    /// changed here too. The trust roots stand twice because they may be given alone but are
    /// required with a gateway.
    /// </summary>
    public const string Usage = "usage: game [--battle | --join ADDRESS] [--connect-timeout SECONDS] [--tutorial] [--seed N] [--mode ID] [--report] [--bag-export] [--trust-roots FILE] [--gateway HOST:PORT --trust-roots FILE [--ping-port P] [--manifest URL]] [--deep-link URI] [--profile DIR] [--rejoin on|off] [--spectate ADDRESS] [--platform-account CODE]";

    /// <summary>Runs the game on the command line; the exit code.</summary>
    public static int Run(string[] args) => ClientComposition.Run(args);

    // An hour: the longest a network battle's connect may wait for the battle server's first answer.
    private const int MaxConnectSeconds = 3600;

    /// <summary>
    /// Null means the option was not given, which differs from a given value: Rejoin is null
    /// without "--rejoin" and false after "--rejoin off". TryParse fills the members by position,
    /// and several neighbours share a type, such as Spectate and PlatformAccount, so a changed
    /// order can still compile while swapping their values.
    /// </summary>
    internal readonly record struct Options(bool Battle, ulong? Seed, bool Report, string? Mode = null, string? TrustRoots = null, Uri? DeepLink = null,
        bool Tutorial = false, NetworkGameDefinition? Join = null, bool BagExport = false, string? Profile = null, RemoteBackend? Gateway = null,
        bool? Rejoin = null, string? Spectate = null, string? PlatformAccount = null, int? ConnectSeconds = null);

    /// <summary>Why a match definition cannot be played locally, or null when it can.</summary>
    internal static string? CheckMode(SatchelDefinitionCatalog catalog, string id)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var modes = catalog.GetDefinitions().BattleModeDefinitionItems;
        // An id is playable only if both lists of the catalog hold it with the SatChel mode; one
        // found in a single list is left out. A null collection counts as empty, so every id is
        // then refused.
        var playable = (catalog.GetCollections().SatchelDefinitions ?? []).Where(m => m.Mode == BattleMode.SatChel
                && modes.Any(b => b.Id == m.Id && b.Mode == BattleMode.SatChel))
            .Select(static m => m.Id).ToList();
        // The comparison is ordinal, so an id in another letter case is unknown; the message lists
        // the ids that would pass.
        return playable.Contains(id, StringComparer.Ordinal)
            ? null
            : "unknown match definition: " + id + " (the catalog has " + string.Join(", ", playable) + ")";
    }

    /// <summary>
    /// On false, problem holds the reason and options stays at its default; on true, problem is
    /// empty. A repeated option is no error and the last one wins: "--seed 5 --seed 7" gives 7.
    /// </summary>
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
        string? gateway = null;
        int? pingPort = null;
        string? manifest = null;
        bool? rejoin = null;
        string? spectate = null;
        string? platformAccount = null;
        int? connectSeconds = null;
        options = default;
        problem = string.Empty;
        for (var i = 0; i < args.Length; i++)
        {
            // Most options with a value have two cases: the guarded one takes a usable value and
            // moves i past it, and the bare one is reached only when the value is missing or
            // malformed. Without that extra step the value would be read next as an argument of
            // its own and end as unknown.
            switch (args[i])
            {
                case "--battle":
                    battle = true;
                    break;
                case "--tutorial":
                    tutorial = true;
                    break;
                case "--rejoin" when i + 1 < args.Length && args[i + 1] is "on" or "off":
                    rejoin = args[++i] == "on";
                    break;
                case "--rejoin":
                    problem = "--rejoin needs on or off";
                    return false;
                // Uri.Port is -1 when the address names no port and its scheme has no default one,
                // so the guard refuses it. The text is kept as typed, not the parsed Uri.
                case "--spectate" when i + 1 < args.Length && Uri.TryCreate(args[i + 1], UriKind.Absolute, out var watched) && watched.Port > 0:
                    spectate = args[++i];
                    break;
                case "--spectate":
                    problem = "--spectate needs the absolute address of a game server, with its port";
                    return false;
                // A value starting with "--" is taken for the next option, so "--platform-account
                // --report" reports a missing code instead of swallowing "--report".
                case "--platform-account" when i + 1 < args.Length && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
                    platformAccount = args[++i];
                    break;
                case "--platform-account":
                    problem = "--platform-account needs the account's sign-in code";
                    return false;
                case "--report":
                    report = true;
                    break;
                case "--bag-export":
                    bagExport = true;
                    break;
                // NumberStyles.None admits digits only, so "+5", "-1" and " 5" fail, as does
                // 18446744073709551616, one above the largest ulong; all end at the bare "--seed"
                // case below.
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
                // Only stored here, because the trust roots, ping port and manifest it is checked
                // with may come later on the line. An empty value passes this guard and is refused
                // by RemoteBackend.TryParse, which finds no colon in it.
                case "--gateway" when i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
                    gateway = args[++i];
                    break;
                case "--gateway":
                    problem = "--gateway needs HOST:PORT";
                    return false;
                // Zero is refused because RemoteBackend stores 0 when no ping port was given.
                case "--ping-port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var ping)
                    && ping is > 0 and <= 65535:
                    pingPort = ping;
                    i++;
                    break;
                case "--ping-port":
                    problem = "--ping-port needs a port from 1 to 65535";
                    return false;
                case "--manifest" when i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
                    manifest = args[++i];
                    break;
                case "--manifest":
                    problem = "--manifest needs an https address";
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
                case "--connect-timeout" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var wait)
                    && wait is >= 1 and <= MaxConnectSeconds:
                    connectSeconds = wait;
                    i++;
                    break;
                case "--connect-timeout":
                    problem = "--connect-timeout needs a whole number of seconds from 1 to " + MaxConnectSeconds.ToString(CultureInfo.InvariantCulture);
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

        // Checked after the loop so that the order of the two options does not matter.
        if (battle && join is not null)
        {
            problem = "--battle and --join exclude each other";
            return false;
        }

        RemoteBackend? remote = null;
        if (gateway is not null)
        {
            if (!RemoteBackend.TryParse(gateway, trustRoots, pingPort, manifest, out remote, out problem))
            {
                return false;
            }
        }
        else if (pingPort is not null || manifest is not null)
        {
            problem = "--ping-port and --manifest need --gateway";
            return false;
        }

        // The trust roots go in on their own as well as inside the remote backend, since they are
        // also valid without a gateway.
        options = new Options(battle, seed, report, mode, trustRoots, deepLink, tutorial, join, bagExport, profile, remote, rejoin, spectate, platformAccount, connectSeconds);
        return true;
    }
}
