/*
 * Runs the local peer from the command line: the first argument picks one of two probes or,
 * through ServeArguments, the serving peer. To serve, Main parses the options, opens the log,
 * starts the peer, prints its endpoints and waits on a task that the first signal completes. It
 * then stops the peer and returns 0. Wrong arguments and an expected kind of start failure each
 * have an exit code of their own.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Vantor.Gateway.Hosting;

namespace Vantor.Gateway;

/// <summary>The local backend peer's command line.</summary>
public static class Program
{
    public const int ExitUsage = 64;
    public const int ExitFailure = 1;
    public const string Usage =
        "usage: gateway serve [--listen PORT] [--web-port PORT] [--root DIR] [--data DIR] [--ping-port PORT] [--store-key FILE] [--trust-client-seeds] [--compact-events] [--cheats]\n" +
        "           [--max-battles N] [--cached-players N] [--accounts-per-minute N]\n       " +
        SignInProbe.Usage + "\n       " + SessionProbe.Usage;

    public static async Task<int> Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Every line also goes to standard error: a terminal closed under the peer must not fail them.
        TQ.Common.Utils.StandardStreams.Install();
        // Probes are picked before the arguments of "serve" are parsed. They get the whole array,
        // command word included, so their own parsers begin at index 1.
        if (args.Length > 0 && args[0] == "signin")
            return await SignInProbe.RunAsync(args).ConfigureAwait(false);
        if (args.Length > 0 && args[0] == "session")
            return await SessionProbe.RunAsync(args).ConfigureAwait(false);
        // Any other first word, or none, ends here too: TryParse refuses it and supplies the text
        // to print.
        if (!ServeArguments.TryParse(args, out var options, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(Usage);
            return ExitUsage;
        }

        // Declared before the signal registrations, so it is disposed after them and can still
        // take the last line, "Stopped".
        using var logging = PeerLog.Start(options.DataFolder);
        GatewayPeer peer;
        try
        {
            peer = await StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CertificateAuthorityException or InvalidDataException or Content.CatalogRefusedException)
        {
            // The filter above reports the listed kinds by message alone; any other exception
            // leaves Main unhandled, with its stack trace.
            Console.Error.WriteLine("gateway: " + e.Message);
            return ExitFailure;
        }

        // Continuations must not run inline: otherwise the rest of Main, with the stopping of the
        // peer, could run inside TrySetResult on the signal's thread, before Stop has set Cancel.
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered once the peer is up, so a signal during the start keeps its default effect.
        // The registrations last until Main returns and so cover the stopping as well.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var hangup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
        Console.Out.WriteLine("gateway: " + peer.Endpoint);
        Console.Out.WriteLine("web: " + peer.WebEndpoint);
        if (peer.PingEndpoint is { } ping)
            Console.Out.WriteLine("ping: " + ping);
        Console.Out.WriteLine("ca: " + peer.CaCertificatePath);
        // The wait below may be long: the flush lets a process reading the output through a pipe
        // have the endpoints now, even from a buffering writer.
        Console.Out.Flush();
        logging.Info("Gateway on " + peer.Endpoint + "; serving " + (options.ContentRoot ?? "no content root") + " from " + peer.WebEndpoint + ", data in " + peer.DataFolder);
        await stopped.Task.ConfigureAwait(false);
        await peer.StopAsync().ConfigureAwait(false);
        logging.Info("Stopped");
        return 0;

        // A second signal is left to the runtime, which ends the process at once; a second hang-up is no insistence,
        // as the shell and the kernel each send one when the terminal goes.
        void Stop(PosixSignalContext context)
        {
            // TrySetResult gives true for the first signal only, and Cancel set to true holds back
            // the default effect. A first SIGINT is thus held back and wakes Main; a second gives
            // false and ends the process; a SIGHUP after a SIGTERM gives false, then true, and is
            // ignored. TrySetResult has to stay on the left: behind the SIGHUP test it would be
            // skipped for a first hang-up, and Main would go on waiting.
            context.Cancel = stopped.TrySetResult() || context.Signal == PosixSignal.SIGHUP;
        }
    }

    /// <summary>The peer "serve" starts: the sample catalog served as the game's embedded peer serves it, season around today.</summary>
    public static Task<GatewayPeer> StartAsync(GatewayPeerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // TryParse has no argument that sets CatalogParts, so only a caller building its own
        // options can choose between the two starts.
        return options.CatalogParts is null ? SamplePeer.StartAsync(options) : GatewayPeer.StartAsync(options);
    }
}

/// <summary>The arguments of "serve".</summary>
public static class ServeArguments
{
    /// <summary>
    /// On false, problem says why and options hold just what was read before the refusal, so they
    /// are not to be used. An option given twice keeps its last value.
    /// </summary>
    public static bool TryParse(string[] args, out GatewayPeerOptions options, out string problem)
    {
        options = new GatewayPeerOptions();
        problem = string.Empty;
        if (args.Length == 0 || args[0] != "serve")
        {
            problem = args.Length == 0 ? "a command is needed" : "unknown command: " + args[0];
            return false;
        }

        for (var i = 1; i < args.Length; i++)
        {
            // Null after the last argument. The number parser and the IsNullOrEmpty guards both
            // refuse null, so an option that lacks its value falls through to its error case.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // NumberStyles.None takes digits only, so "-1", "+80" and " 80" fail to parse and
                // just the upper bound is left to test; 0 passes. A value such as 65536 fails the
                // guard and reaches the unguarded case of the same name, which must therefore come
                // later in the switch.
                case "--web-port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    options = options with { WebPort = port };
                    break;
                case "--listen" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    options = options with { GatewayPort = port };
                    break;
                case "--ping-port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    options = options with { PingPort = port };
                    break;
                case "--ping-port":
                    problem = "--ping-port needs a port from 0 to 65535";
                    return false;
                case "--accounts-per-minute" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count >= 1:
                    options = options with { Settings = options.Settings with { NewAccountsPerMinute = count } };
                    break;
                case "--cached-players" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count >= 1:
                    options = options with { Settings = options.Settings with { CachedPlayers = count } };
                    break;
                case "--max-battles" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count >= 1:
                    // Each level is copied with one value changed, so settings from earlier
                    // arguments survive.
                    options = options with { Settings = options.Settings with { Matchmaking = options.Settings.Matchmaking with { MaxBattles = count } } };
                    break;
                // Reached only when a guard above failed: the value is missing, not a plain
                // number, too large for an int, or 0.
                case "--accounts-per-minute" or "--cached-players" or "--max-battles":
                    problem = args[i] + " needs a count of at least 1";
                    return false;
                case "--listen":
                    problem = "--listen needs a port from 0 to 65535";
                    return false;
                case "--web-port":
                    problem = "--web-port needs a port from 0 to 65535";
                    return false;
                case "--root" when !string.IsNullOrEmpty(value):
                    if (!Directory.Exists(value))
                    {
                        problem = "--root: no folder " + value;
                        return false;
                    }

                    // Made absolute here, so a later change of the working directory does not move
                    // it.
                    options = options with { ContentRoot = Path.GetFullPath(value) };
                    break;
                case "--data" when !string.IsNullOrEmpty(value):
                    // Unlike the content root, this folder is not required to exist at this point.
                    options = options with { DataFolder = Path.GetFullPath(value) };
                    break;
                case "--store-key" when !string.IsNullOrEmpty(value):
                    if (!File.Exists(value))
                    {
                        problem = "--store-key: no file " + value;
                        return false;
                    }

                    options = options with { StoreKeyFile = Path.GetFullPath(value) };
                    break;
                case "--store-key":
                    problem = "--store-key needs a public key file";
                    return false;
                // The switches without a value use continue, which skips the extra step at the
                // loop's end; with break, the argument after them would be lost.
                case "--trust-client-seeds":
                    options = options with { Settings = options.Settings with { TrustClientSeeds = true } };
                    continue;
                case "--compact-events":
                    options = options with { Settings = options.Settings with { CompactEvents = true } };
                    continue;
                case "--cheats":
                    options = options with { Settings = options.Settings with { Cheats = true } };
                    continue;
                case "--root" or "--data":
                    problem = args[i] + " needs a folder";
                    return false;
                default:
                    problem = "unknown argument: " + args[i];
                    return false;
            }

            // Steps over the value just used. With "serve --web-port 8080 --cheats", i is 1 at the
            // port option, 2 here and 3 after the loop's own step, where "--cheats" is read.
            i++;
        }

        return true;
    }
}
