/*
 * Drives a whole client session against a running peer and prints a line for each step, so that a
 * failure shows how far it got. RunAsync parses the arguments and leaves connecting, error reports
 * and disconnecting to SignInProbe.RunConnectedAsync, which calls back with the connected facade.
 * The callback builds the sandbox, with or without a simulation, and RunSessionAsync goes through
 * the steps in order. With a simulation, one file store is shared by the sandbox, which works
 * through it, and by Synced, which watches it run empty.
 */
using System.Globalization;
using System.Net;
using Vantor.Content;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Veltrix.Ping.Client;
using Veltrix.Sandbox;
using Veltrix.Sandbox.Simulation;

namespace Vantor.Gateway;

/// <summary>
/// "session": a headless session through the real session client: signs in as "signin" does, loads the player and
/// the catalog, runs a currency cheat and a profile attribute write, reads the server's time and pings the peer's echo. No token or ticket is printed.
/// With "--simulate" the commands run on the device first and the probe waits for them to sync before it ends.
/// </summary>
public static class SessionProbe
{
    public const string Usage = "usage: gateway session [--connect HOST:PORT] [--ping-port PORT] [--data DIR] [--cdn] [--simulate]";

    public static async Task<int> RunAsync(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!TryParse(args, out var options, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(Usage);
            return Program.ExitUsage;
        }

        // An exception from the callback is caught in there, printed with the probe's name and
        // turned into the failure code, so the steps below need no handling of their own.
        return await SignInProbe.RunConnectedAsync("session", (options.Host, options.Port), options.DataFolder, async api =>
            {
                // Made once the authority is trusted: the downloader takes the trust setting as it stands.
                using var http = options.Cdn ? new PeerHttpDownloader() : null;
                // Without a simulation there is no store, and the null makes RunSessionAsync skip
                // the wait for syncing.
                if (!options.Simulate)
                    return await RunSessionAsync(new Sandbox(api, null, http), options, store: null).ConfigureAwait(false);
                using var stop = new CancellationTokenSource();
                // The same instance goes to the simulation and to RunSessionAsync: the wait has to
                // look at the very queue the simulation uses.
                var store = new SimulationFileStore(Path.Combine(options.DataFolder, SimulationFile), SignInProbe.Json);
                var simulation = new SimulationOptions(static () => true, store, static engine => engine.AddHandlers(PeerEngine.Register), null, stop.Token);
                try
                {
                    return await RunSessionAsync(new Sandbox(api, null, http, simulation), options, store).ConfigureAwait(false);
                }
                finally
                {
                    // Runs on success and failure alike, while the client is still connected:
                    // RunConnectedAsync disconnects only after this callback has ended.
                    await stop.CancelAsync().ConfigureAwait(false);
                }
            })
            .ConfigureAwait(false);
    }

    /// <summary>The profile attribute the probe writes: the time of its last run, under the client's own markers.</summary>
    public const string ProbeMarker = "shown/probe-run";

    /// <summary>The simulation's store in the data folder.</summary>
    public const string SimulationFile = "simulation.json";

    private static readonly TimeSpan SyncWait = TimeSpan.FromSeconds(10);

    private static async Task<int> RunSessionAsync(Sandbox sandbox, SessionOptions options, SimulationFileStore? store)
    {
        // Sends the install token of an earlier run if its file exists. Accept then saves a newly
        // issued one, or prints the refusal itself, which is why the failure below adds no text.
        var result = await sandbox.Auth(SignInProbe.ReadFactors(options.TokenFile), null, null).ConfigureAwait(false);
        if (SignInProbe.Accept(result, options.TokenFile) is not { } signedIn)
            return Program.ExitFailure;
        var player = await sandbox.GetPlayer(reloadFromServer: false).ConfigureAwait(false);
        Print("player: {0} version: {1}", signedIn.PlayerId.Value, player.Version.Value);

        var catalog = await sandbox.GetCatalog(reloadFromServer: true).ConfigureAwait(false);
        Print("catalog: version {0} parts {1} via {2}", catalog.Version.Value, catalog.Parts.Count, options.Cdn ? "cdn" : "gateway");

        // The currency is the first of the sample catalog, not of the catalog loaded above, so the
        // peer has to know that one. The attribute's value is the current UTC time and so differs
        // from run to run.
        ICommand[] commands =
        [
            new CheatAddCurrencyCommand { Currency = SampleBackendCatalog.Load().Currencies[0].Currency.Name, Amount = 10 },
            new ApplyStringAttributeCommand(new Dictionary<string, string>
            {
                [ProbeMarker] = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            }),
        ];
        foreach (var command in commands)
        {
            // Read anew for each command, so that the printed pair of versions belongs to this
            // command and not to the one before.
            var before = (await sandbox.GetPlayer(reloadFromServer: false).ConfigureAwait(false)).Version.Value;
            var executed = await sandbox.Exec(command, null).ConfigureAwait(false);
            Print("exec {0}: version {1} -> {2} events {3}", command.GetType().Name, before, executed.Player.Version.Value, executed.Transaction.Events.Count);
        }

        // Comes before the time and the ping: a queue that does not empty in time ends the probe
        // as failed without them.
        if (store is not null && !await Synced(store).ConfigureAwait(false))
        {
            Console.Error.WriteLine("session: the simulated commands did not sync within " + SyncWait.TotalSeconds + " s");
            return Program.ExitFailure;
        }

        var now = await sandbox.GetCurrentTime(reloadFromServer: true).ConfigureAwait(false);
        Print("time: {0}", now.ToString("O", CultureInfo.InvariantCulture));

        if (options.PingPort is { } pingPort)
        {
            // One endpoint goes in, so the first result is the one to print.
            var ping = (await PingClient.Ping([new DnsEndPoint(IPAddress.Loopback.ToString(), pingPort)]).ConfigureAwait(false))[0];
            Print("ping: med {0} ms lost {1}", ping.MedRT, ping.LostRatio.ToString("0.##", CultureInfo.InvariantCulture));
        }
        else
        {
            Console.Out.WriteLine("ping: no --ping-port");
        }

        return 0;
    }

    /// <summary>
    /// Polls the store every 20 ms and takes an empty queue as synced; a queue that is empty from
    /// the start returns true at once.
    /// </summary>
    private static async Task<bool> Synced(SimulationFileStore store)
    {
        var deadline = DateTime.UtcNow + SyncWait;
        while (!store.PeekCommand().IsEmpty)
        {
            // Tested only after a look that found a command, so a queue that empties during the
            // last delay still counts as synced.
            if (DateTime.UtcNow > deadline)
                return false;
            await Task.Delay(20).ConfigureAwait(false);
        }

        return true;
    }

    /// <summary>
    /// The invariant culture keeps numbers the same on each machine, for example a point and not a
    /// comma in a fraction.
    /// </summary>
    private static void Print(string format, params object[] args) =>
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, format, args));

    /// <summary>
    /// Starts at index 1, past the command word. As in "serve", switches use continue and options
    /// with a value use break, which leads to the extra step over that value.
    /// </summary>
    private static bool TryParse(string[] args, out SessionOptions options, out string problem)
    {
        options = new SessionOptions();
        problem = string.Empty;
        for (var i = 1; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--cdn":
                    options = options with { Cdn = true };
                    continue;
                case "--simulate":
                    options = options with { Simulate = true };
                    continue;
                // The text is split at its last colon: "localhost:7000" gives host "localhost" and
                // port 7000. An empty host, or a port of 0 or above 65535, goes to the error case
                // below.
                case "--connect" when SignInProbe.TryEndpoint(value, out var parsed):
                    options = options with { Host = parsed.Host, Port = parsed.Port };
                    break;
                case "--connect":
                    problem = "--connect needs HOST:PORT";
                    return false;
                // Port 0 is refused here though "serve" takes it: a client needs the actual port
                // to reach.
                case "--ping-port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535:
                    options = options with { PingPort = port };
                    break;
                case "--ping-port":
                    problem = "--ping-port needs a port from 1 to 65535";
                    return false;
                case "--data" when !string.IsNullOrEmpty(value):
                    options = options with { DataFolder = Path.GetFullPath(value) };
                    break;
                case "--data":
                    problem = "--data needs a path";
                    return false;
                default:
                    problem = "unknown argument: " + args[i];
                    return false;
            }

            i++;
        }

        return true;
    }

    /// <summary>
    /// What the session runs with when an argument is left out; TryParse replaces single values by
    /// copying the record.
    /// </summary>
    private sealed record SessionOptions
    {
        public string Host { get; init; } = IPAddress.Loopback.ToString();

        public int Port { get; init; } = GatewayPeerOptions.DefaultGatewayPort;

        /// <summary>
        /// Null means that no ping is sent.
        /// </summary>
        public int? PingPort { get; init; }

        /// <summary>
        /// The namespace is needed in the default: inside this record the plain name means the
        /// property.
        /// </summary>
        public string DataFolder { get; init; } = Hosting.DataFolder.Default;

        public bool Cdn { get; init; }

        public bool Simulate { get; init; }

        /// <summary>
        /// Worked out from the folder on each read, so it follows "--data". It is also the file
        /// "signin" uses by default, so both probes then share one install token.
        /// </summary>
        public string TokenFile => Path.Combine(DataFolder, SignInProbe.DefaultTokenFile);
    }
}
