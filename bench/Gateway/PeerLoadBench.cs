using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Vantor.Meta.Model.Commands;
using Veltrix.Common.Logging;
using Veltrix.Gateway.Client;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;

namespace Bench.Gateway;

/// <summary>
/// Commands a second on a peer started apart, driven from N clients over loopback TLS (each a closed loop of one
/// profile-attribute command after another, one transaction each), beside the fair loop: the store's own statements for
/// a command (its look-up and its save) run in a loop on the same disk.
/// </summary>
internal static class PeerLoadBench
{
    private static int _lost;

    // "peer-load [seconds] [clients...]"
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 5;
        int[] counts = args.Length > 1 ? [.. args[1..].Select(static a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture))] : [8, 32, 128];
        LogManager.Factory = null;
        var window = TimeSpan.FromSeconds(seconds);
        // Each count's own loop writes to as many players as that count's clients are: one player's saves rewrite
        // the same few pages every commit, where the peer's clients each dirty their own.
        var alone = StoreLoop(window, 1);
        var loops = counts.Distinct().ToDictionary(static c => c, c => StoreLoop(window, c));
        Console.WriteLine("| Load | clients | commands/s | vs store loop | peer cores |");
        Console.WriteLine("|---|---|---|---|---|");
        Console.WriteLine($"| the store's own statements in a loop, one player: a look-up and a save a command | 1 | {Figures.Of(alone, "0")} | - | - |");
        var (best, bestLoop) = (0.0, 1.0);
        using (var peer = PeerApart.Start("--accounts-per-minute", "1000000"))
        {
            foreach (var clients in counts)
            {
                var loop = loops[clients];
                Console.WriteLine($"| the same loop over {clients} players in turn | 1 | {Figures.Of(loop, "0")} | 1.00x | - |");
                var (rate, cores) = Drive(peer.Client, () => peer.ProcessorTime, peer.ProcessId, clients, window).GetAwaiter().GetResult();
                if (rate / loop > best / bestLoop)
                    (best, bestLoop) = (rate, loop);
                Console.WriteLine($"| peer apart, {clients} clients | {clients} | {Figures.Of(rate, "0")} | {Figures.Of(rate / loop, "0.00")}x | {Figures.Of(cores, "0.00")} |");
            }
        }

        Breakdown(window, counts.Max());
        if (_lost > 0)
        {
            Console.WriteLine($"peer-load: {_lost} clients lost their connection during the run; their loops stopped there");
        }

        Console.WriteLine($"peer-load: best {Figures.Of(best, "0")} commands/s, {Figures.Of(best / bestLoop, "0.00")}x the store loop's {Figures.Of(bestLoop, "0")}, load {Figures.Load()}");
        return 0;
    }

    // The same load on a peer in this process, whose figures say where a command's time goes.
    private static void Breakdown(TimeSpan window, int clients)
    {
        var folder = Directory.CreateTempSubdirectory("peer-bench-").FullName;
        var peer = GatewayPeer.StartAsync(new GatewayPeerOptions
        {
            GatewayPort = 0,
            WebPort = 0,
            DataFolder = folder,
            Settings = PatientClient.Peer(new PeerSettings { NewAccountsPerMinute = 1_000_000 }),
        }).GetAwaiter().GetResult();
        try
        {
            GatewayClient Client() => new("bench", new GatewayTlsConnectionFactory("127.0.0.1", peer.Endpoint.Port, PatientClient.Connect, null, [peer.CaCertificate]),
                PatientClient.Settings());
            var timings = peer.Engine.Timings;
            var (commands, laneWait, engine, wait, held, commit, serialise) = (timings.Commands, timings.LaneWait, timings.Engine, timings.StoreLockWait,
                timings.StoreLockHeld, timings.Commit, timings.Serialise);
            var (groups, grouped) = (timings.SaveGroups, timings.GroupedSaves);
            var clock = Stopwatch.StartNew();
            var (rate, _) = Drive(Client, () => Process.GetCurrentProcess().TotalProcessorTime, Environment.ProcessId, clients, window).GetAwaiter().GetResult();
            var count = Math.Max(1, timings.Commands - commands);
            string Us(TimeSpan total, TimeSpan before) => Figures.Of((total - before).TotalMicroseconds / count, "0");
            Console.WriteLine($"| in-process peer, {clients} clients: us a command | lane wait {Us(timings.LaneWait, laneWait)} | engine {Us(timings.Engine, engine)} | "
                + $"store lock wait {Us(timings.StoreLockWait, wait)} | lock held {Us(timings.StoreLockHeld, held)} (commit {Us(timings.Commit, commit)}) | "
                + $"serialise {Us(timings.Serialise, serialise)} | saves a commit {Figures.Of((timings.GroupedSaves - grouped) / (double)Math.Max(1, timings.SaveGroups - groups), "0.00")} | "
                + $"{Figures.Of(rate, "0")} commands/s |");
        }
        finally
        {
            peer.StopAsync().GetAwaiter().GetResult();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<(double Rate, double Cores)> Drive(Func<GatewayClient> connect, Func<TimeSpan> processorTime, int processId, int clients, TimeSpan window)
    {
        using var service = new ServiceLoop();
        var apis = new List<(GatewayClient Client, GatewayApi Api)>();
        try
        {
            for (var i = 0; i < clients; i++)
            {
                var client = connect();
                await service.SignInAsync(client).ConfigureAwait(false);
                apis.Add((client, new GatewayApi(client, new MetaJson())));
            }

            long done = 0;
            using var stop = new CancellationTokenSource();
            var loops = apis.Select(api => Task.Run(async () =>
            {
                var value = 0;
                while (!stop.IsCancellationRequested)
                {
                    var command = new ApplyIntAttributeCommand(new Dictionary<string, int> { ["shown/bench"] = ++value });
                    try
                    {
                        await api.Api.Execute(command, TransactionId.Generate()).ConfigureAwait(false);
                    }
                    catch (Exception e) when (api.Client.State != GatewayConnectionState.Connected)
                    {
                        // A client the peer dropped is a figure of the run, not the end of it: its loop stops.
                        Interlocked.Increment(ref _lost);
                        Console.Error.WriteLine($"peer-load: a client lost its connection: {e.Message}");
                        return;
                    }

                    Interlocked.Increment(ref done);
                }
            })).ToArray();

            // A warm-up of a fifth of the window and of enough commands for the peer's hot code to have been compiled
            // again at its last tier, then, where it can be read, until the peer's compiler thread has been idle
            // for two seconds: on a busy machine that thread gets little of a core and compiled on into the window.
            var warming = Stopwatch.StartNew();
            await Task.Delay(window / 5).ConfigureAwait(false);
            while (Interlocked.Read(ref done) < WarmUpCommands && warming.Elapsed < window * 10)
                await Task.Delay(TimeSpan.FromMilliseconds(50)).ConfigureAwait(false);
            if (TierCompiling.Readable)
            {
                var (compiled, quiet) = (TierCompiling.Ticks(processId), 0);
                while (quiet < 2 && warming.Elapsed < window * 10)
                {
                    await Task.Delay(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
                    var now = TierCompiling.Ticks(processId);
                    quiet = now == compiled ? quiet + 1 : 0;
                    compiled = now;
                }
            }

            Console.Error.WriteLine($"peer-load: {clients} clients warmed up for {Figures.Of(warming.Elapsed.TotalSeconds, "0.0")} s, {Interlocked.Read(ref done)} commands");
            var before = Interlocked.Read(ref done);
            var cpu = processorTime();
            var clock = Stopwatch.StartNew();
            await Task.Delay(window).ConfigureAwait(false);
            var count = Interlocked.Read(ref done) - before;
            var elapsed = clock.Elapsed;
            var cores = (processorTime() - cpu) / elapsed;
            await stop.CancelAsync().ConfigureAwait(false);
            await Task.WhenAll(loops).ConfigureAwait(false);
            return (count / elapsed.TotalSeconds, cores);
        }
        finally
        {
            foreach (var (client, _) in apis)
            {
                client.Disconnect("bench over");
                service.Remove(client);
            }
        }
    }

    /// <summary>
    /// Commands a second of the fair loop: the store's own statements for one command each (the look-up of its
    /// transaction id, then its save, a snapshot every 100th as the peer writes), through the store class on a store
    /// of its own beside the peer's, to each of the players in turn, with records and snapshots of the sizes the peer
    /// writes for this command and a new account.
    /// </summary>
    public static double StoreLoop(TimeSpan window, int players)
    {
        var folder = Directory.CreateTempSubdirectory("store-loop-").FullName;
        try
        {
            using var store = GatewayStore.Open(folder);
            var ids = new string[players];
            for (var i = 0; i < players; i++)
                ids[i] = store.CreateAccount(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), [1], DateTimeOffset.UtcNow).PlayerId;
            var versions = new long[players];
            var events = System.Security.Cryptography.RandomNumberGenerator.GetBytes(RecordBytes);
            var snapshot = System.Security.Cryptography.RandomNumberGenerator.GetBytes(SnapshotBytes);
            long count = 0;
            void Save()
            {
                // Ids of the form and order the clients' have: random, 32 hex digits.
                var id = Guid.NewGuid().ToString("N");
                var at = (int)(count % players);
                var (player, version) = (ids[at], versions[at]++);
                if (store.FindTransaction(player, id) is not null)
                    throw new InvalidOperationException("The loop's transaction ids repeat.");
                store.SaveTransaction(player, version, new TransactionRecord(id, version, version + 1, DateTimeOffset.UtcNow, events, [], false),
                    Vantor.Gateway.Storage.PeerPlayerRepository.DefaultSnapshotEvery, () => snapshot);
                count++;
            }

            // The same warm-up as the drive's, so the window meets a store as full as the peer's does.
            var warming = Stopwatch.StartNew();
            while (count < WarmUpCommands && warming.Elapsed < window * 10)
                Save();
            count = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < window || count == 0)
                Save();

            return count / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    // What the peer stores for the drive's command (its events; its attributes are empty) and for a new account's
    // snapshot, in bytes.
    private const int RecordBytes = 48;
    private const int SnapshotBytes = 5632;

    // On a busy machine the in-process peer's runtime compiled its last methods (2,800, 3.5 s of compiling) by about
    // 20,000 commands.
    private const long WarmUpCommands = 25_000;

    private sealed class MetaJson : IJsonSerializer
    {
        public string Serialize<T>(T obj) => MetaJsonSerializer.Instance.Serialize(obj);
    }
}
