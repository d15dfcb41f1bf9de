using Veltrix.Common.Logging;

namespace Bench.Gateway;

/// <summary>
/// The resident memory of a peer started apart while new accounts sign in (each a fresh connection, a sign-in that
/// brings the new player up through the engine, and a disconnect), with the player cache at its default and,
/// beside it, with the cache large enough to hold every account (the cache unbounded, as before the bound).
/// </summary>
internal static class PeerAccountsBench
{
    private const int Parallel = 16;

    // "peer-accounts [accounts]"
    public static int Run(string[] args)
    {
        var accounts = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10_000;
        LogManager.Factory = null;
        Console.WriteLine("| Player cache | accounts | RSS idle MiB | RSS at 25% | at 50% | at 75% | at 100% | growth MiB |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        var bounded = Measure("default (" + new Vantor.Gateway.Hosting.PeerSettings().CachedPlayers + " players)", accounts, []);
        var unbounded = Measure("every account", accounts, ["--cached-players", (accounts + 1000).ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        Console.WriteLine($"peer-accounts: {accounts} new accounts grow the peer by {Figures.Of(bounded)} MiB with the bounded cache, "
            + $"{Figures.Of(unbounded)} MiB holding every player; load {Figures.Load()}");
        return 0;
    }

    private static double Measure(string name, int accounts, string[] arguments)
    {
        using var peer = PeerApart.Start(["--accounts-per-minute", "1000000", .. arguments]);
        using var service = new ServiceLoop();
        SignIn(peer, service, Math.Min(50, accounts));
        Thread.Sleep(2000);
        var idle = peer.ResidentMiB;
        var samples = new List<double>();
        var done = 0;
        for (var quarter = 1; quarter <= 4; quarter++)
        {
            var upTo = accounts * quarter / 4;
            SignIn(peer, service, upTo - done);
            done = upTo;
            samples.Add(peer.ResidentMiB);
        }

        var growth = samples.Max() - idle;
        Console.WriteLine($"| {name} | {accounts} | {Figures.Of(idle)} | {string.Join(" | ", samples.Select(static s => Figures.Of(s)))} | {Figures.Of(growth)} |");
        return growth;
    }

    private static void SignIn(PeerApart peer, ServiceLoop service, int count)
    {
        var next = 0;
        var workers = Enumerable.Range(0, Parallel).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref next) <= count)
            {
                var client = peer.Client();
                try
                {
                    await service.SignInAsync(client).ConfigureAwait(false);
                }
                finally
                {
                    client.Disconnect("bench over");
                    service.Remove(client);
                }
            }
        })).ToArray();
        Task.WaitAll(workers);
    }
}
