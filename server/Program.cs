using System.Globalization;
using System.Security.Cryptography;
using Vantor.Content;
using Vantor.Server.Match;

namespace Vantor.Server;

public static class Program
{
    private const int Usage = 64;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>The command line: 0 for a finished match, 2 for one cut off at its tick limit, 64 for bad arguments.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Length == 0 || args[0] != "match")
        {
            error.WriteLine("usage: server match [--seed N] [--max-ticks N] [--stats]");
            return Usage;
        }

        ulong? seed = null;
        var maxTicks = MatchOptions.DefaultMaxTicks;
        var stats = false;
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
                case "--stats":
                    stats = true;
                    break;
                default:
                    error.WriteLine("unknown or malformed argument: " + args[i]);
                    return Usage;
            }
        }

        if (seed is null)
        {
            seed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "seed: {0}", seed));
        }

        var outcome = new MatchRunner(SampleCatalog.Load(), new MatchOptions { Seed = seed.Value, MaxTicks = maxTicks, Stats = stats }, output).Run();
        return outcome.Finished ? 0 : 2;
    }
}
