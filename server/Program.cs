using System.Globalization;
using System.Security.Cryptography;
using Vantor.Content;
using Vantor.Server.Match;
using Vantor.Server.Network;

namespace Vantor.Server;

public static class Program
{
    private const int Usage = 64;
    private const string UsageText = "usage: server match [--seed N] [--max-ticks N] [--players bots|scripted] [--bots PRESET,PRESET] [--stats]";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The command line: 0 for a finished match, 2 for one cut off at its tick limit, 64 for bad arguments.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        switch (args.Length == 0 ? string.Empty : args[0])
        {
            case "match":
                break;
            case "serve":
                return Serve(args, output, error);
            case "join":
                return Join(args, output, error);
            default:
                error.WriteLine(UsageText);
                error.WriteLine("       server serve --listen PORT [--seed N] [--bots N] [--mode ID]");
                error.WriteLine("       server join ADDRESS");
                return Usage;
        }

        ulong? seed = null;
        var maxTicks = MatchOptions.DefaultMaxTicks;
        var stats = false;
        var players = MatchPlayers.Bots;
        string[] bots = [];
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed" when i + 1 < args.Length && ulong.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    i++;
                    break;
                case "--max-ticks" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m > 0:
                    maxTicks = m;
                    i++;
                    break;
                case "--players" when i + 1 < args.Length && args[i + 1] is "bots" or "scripted":
                    players = args[i + 1] == "bots" ? MatchPlayers.Bots : MatchPlayers.Scripted;
                    i++;
                    break;
                case "--bots" when i + 1 < args.Length:
                    bots = args[i + 1].Split(',');
                    i++;
                    break;
                case "--stats":
                    stats = true;
                    break;
                default:
                    error.WriteLine("unknown or malformed argument: " + args[i]);
                    error.WriteLine(UsageText);
                    return Usage;
            }
        }

        if (seed is null)
        {
            seed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "seed: {0}", seed));
        }

        var catalog = SampleCatalog.Load();
        if (players == MatchPlayers.Bots)
        {
            try
            {
                MatchRunner.ResolvePresets(catalog, bots);
            }
            catch (ArgumentException e)
            {
                error.WriteLine(e.Message);
                error.WriteLine(UsageText);
                return Usage;
            }
        }

        var options = new MatchOptions { Seed = seed.Value, MaxTicks = maxTicks, Stats = stats, Players = players, BotPresets = bots };
        var outcome = new MatchRunner(catalog, options, output).Run();
        return outcome.Finished ? 0 : 2;
    }

    private static int Serve(string[] args, TextWriter output, TextWriter error)
    {
        int? port = null;
        ulong? seed = null;
        var bots = 0;
        var mode = new ServeOptions().BattleModeId;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--listen" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535:
                    port = p;
                    i++;
                    break;
                case "--seed" when i + 1 < args.Length && ulong.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    i++;
                    break;
                case "--bots" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var b) && b <= 2:
                    bots = b;
                    i++;
                    break;
                case "--mode" when i + 1 < args.Length:
                    mode = args[i + 1];
                    i++;
                    break;
                default:
                    error.WriteLine("unknown or malformed argument: " + args[i]);
                    return Usage;
            }
        }

        if (port is null)
        {
            error.WriteLine("serve needs --listen PORT");
            return Usage;
        }

        var catalog = SampleCatalog.Load();
        if (!catalog.TryGetBlueprint(mode, out Vantor.Foundation.BattleModeBlueprint _))
        {
            error.WriteLine("unknown battle mode: " + mode);
            return Usage;
        }

        return NetworkCommands.Serve(catalog, new ServeOptions { Port = port.Value, Seed = seed, Bots = bots, BattleModeId = mode }, output);
    }

    private static int Join(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 2 || !Uri.TryCreate(args[1], UriKind.Absolute, out var address) || address.Host.Length == 0)
        {
            error.WriteLine("usage: server join ADDRESS (the address a serve command printed)");
            return Usage;
        }

        return NetworkCommands.Join(SampleCatalog.Load(), args[1], output, error);
    }
}
