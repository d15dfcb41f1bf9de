/*
 * Turns a command line into a process exit code. Main prepares the standard streams and calls Run,
 * which takes the log option off the line, opens the log and hands the rest to Dispatch. Dispatch
 * plays a local match itself and passes the two network commands to Serve and Join. Each command
 * checks the form of its arguments before it loads the sample catalog, and names that only the
 * catalog can confirm after it. A refused catalog surfaces as an exception that Run turns into a
 * code, so the commands do not handle it.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Vantor.Content;
using Vantor.Server.Hosting;
using Vantor.Server.Match;
using Vantor.Server.Network;
using Wirecell.DebugTools;

namespace Vantor.Server;

public static class Program
{
    /// <summary>
    /// Also returned when the log file cannot be opened, so this code does not by itself point at
    /// the command's own arguments.
    /// </summary>
    private const int Usage = 64;

    /// <summary>The logger name of the host's own lines.</summary>
    public const string HostLogger = "server";
    /// <summary>
    /// Covers the match command and is printed alone for its bad arguments; Dispatch adds the lines
    /// of the other two commands when the command itself is missing or unknown.
    /// </summary>
    private const string UsageText = "usage: server match [--seed N] [--max-ticks N] [--players bots|scripted] [--bots PRESET,PRESET] [--stats] [--log FILE]";

    public static int Main(string[] args)
    {
        // The log goes to standard error: a terminal closed under the server must not fail its lines.
        TQ.Common.Utils.StandardStreams.Install();
        // Console.Out and Console.Error are read here, after Install has run, not before it.
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>
    /// The command line: 0 for a finished match, 2 for one cut off at its tick limit, 1 for a refused catalog, 64 for bad arguments. The log
    /// goes to <paramref name="error"/>, and to the file of "--log FILE" (anywhere on the line) as well.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // From here on args no longer holds the log option, so args[0] is the command even when
        // the option came first: "--log a.txt match --seed 5" becomes "match --seed 5".
        var logFile = TakeLogFile(ref args, out var logProblem);
        ServerLog log;
        try
        {
            // With a malformed log option the log still starts, without a file, so that the
            // problem can be logged below like any other error.
            log = ServerLog.Start(error, logProblem is null ? logFile : null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // No log exists at this point, so the message goes straight to the error writer.
            error.WriteLine("cannot write the log file " + logFile + ": " + e.Message);
            return Usage;
        }

        // The log stays open until the exit code is written to it, and is closed on every way out
        // of this block, an exception included.
        using (log)
        {
            // The join address carries the player's ticket: only the command reaches the log.
            log.Info(HostLogger, string.Format(CultureInfo.InvariantCulture, "server {0}, command {1}, log {2}",
                ServerLog.Version, args.Length == 0 ? "none" : args[0], log.FilePath ?? "standard error only"));
            // Set before Dispatch, so it is in place by the time a command starts any networking.
            TransportLogger.Default = TransportLog.Instance;
            if (logProblem is not null)
            {
                log.Error(HostLogger, logProblem);
                error.WriteLine(UsageText);
                return Usage;
            }

            int code;
            try
            {
                // Only a refused catalog is caught. Any other exception leaves Run after the log
                // is closed, and then no exit code line is written.
                code = Dispatch(args, output, error);
            }
            catch (CatalogRefusedException e)
            {
                // Every command plays the sample catalog: one it refuses ends the command with its one line.
                log.Warning(HostLogger, e.Message);
                code = 1;
            }

            log.Info(HostLogger, string.Format(CultureInfo.InvariantCulture, "exit code {0}", code));
            return code;
        }
    }

    // "--log FILE" names the log file of any command; it is taken off the line before the command reads it.
    private static string? TakeLogFile(ref string[] args, out string? problem)
    {
        problem = null;
        // Only the first "--log" is taken. A second one stays on the line and reaches the command,
        // where match and serve report it as an unknown argument.
        var at = Array.IndexOf(args, "--log");
        if (at < 0)
        {
            return null;
        }

        // A value that starts with "--" is read as the next option, not as a file: in "match --log
        // --seed 5" only "--log" is dropped and "--seed 5" stays.
        if (at + 1 >= args.Length || args[at + 1].Length == 0 || args[at + 1].StartsWith("--", StringComparison.Ordinal))
        {
            problem = "--log needs a file";
            args = [.. args[..at], .. args[(at + 1)..]];
            return null;
        }

        var file = args[at + 1];
        // The check above guarantees that the value exists, so at + 2 is at most the length. With
        // "match --log a.txt --seed 5", at is 1 and the two slices join to "match --seed 5".
        args = [.. args[..at], .. args[(at + 2)..]];
        return file;
    }

    private static int Dispatch(string[] args, TextWriter output, TextWriter error)
    {
        // An empty line gives an empty command, which matches no case and ends at the usage text.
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
                error.WriteLine("       server serve --listen PORT [--seed N] [--bots N] [--mode ID] [--join-timeout SECONDS] [--log FILE]");
                error.WriteLine("       server join ADDRESS [--log FILE]");
                return Usage;
        }

        // Null until "--seed" is given, so that a seed of 0 differs from no seed.
        ulong? seed = null;
        var maxTicks = MatchOptions.DefaultMaxTicks;
        var stats = false;
        var players = MatchPlayers.Bots;
        string[] bots = [];
        // Starts at 1 because args[0] is the command. An option with a value moves i once more to
        // skip that value, and a repeated option overwrites the earlier one.
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A guard that fails drops to the default case, so "--seed abc" is reported as a
                // malformed "--seed". NumberStyles.None admits digits only, which refuses signs
                // and spaces: "-5" and "+5" both fail.
                case "--seed" when i + 1 < args.Length && ulong.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    i++;
                    break;
                case "--max-ticks" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m > 0:
                    maxTicks = m;
                    i++;
                    break;
                // The "or" belongs to the pattern, not to the condition, so the bounds check
                // covers both words.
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
            // Eight random bytes fill the 64-bit seed. It is printed as plain digits, the form
            // "--seed" accepts, so the same seed can be given again.
            seed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "seed: {0}", seed));
        }

        var catalog = SampleCatalog.Load();
        if (players == MatchPlayers.Bots)
        {
            try
            {
                // Called for its exception alone, the result being dropped: a bad preset ends here
                // as a usage error instead of leaving Run as an unhandled exception.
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

    /// <summary>
    /// Reads the options, checks them against the catalog, then blocks in NetworkCommands.Serve
    /// until that returns, either by itself or after a signal has cancelled its token.
    /// </summary>
    private static int Serve(string[] args, TextWriter output, TextWriter error)
    {
        int? port = null;
        ulong? seed = null;
        var bots = 0;
        // The defaults are read from a fresh ServeOptions, so the command follows them when they
        // change there.
        var mode = new ServeOptions().BattleModeId;
        var joinTimeout = new ServeOptions().JoinTimeout;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Only an upper bound is needed, as the digits-only parse cannot yield a negative
                // number; the same holds for the bots, which run from 0 to 2.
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
                // The seconds are tried in a throwaway ServeOptions first: a value whose
                // JoinTimeoutTicks comes out negative is refused as malformed.
                case "--join-timeout" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                    && new ServeOptions { JoinTimeout = TimeSpan.FromSeconds(w) }.JoinTimeoutTicks >= 0:
                    joinTimeout = TimeSpan.FromSeconds(w);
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
        // Only the blueprint's presence matters here. An unknown mode ends the command before any
        // server is started.
        if (!catalog.TryGetBlueprint(mode, out Vantor.Foundation.BattleModeBlueprint _))
        {
            error.WriteLine("unknown battle mode: " + mode);
            return Usage;
        }

        // SIGTERM, SIGINT or SIGHUP (a terminal closed under it) ends the battle in order; a second one is left to the
        // runtime, which ends the process at once, but for a hang-up: the shell and the kernel each send one as the
        // terminal goes.
        using var stop = new CancellationTokenSource();
        // The three registrations are declared after the token source, so they are disposed before
        // it, and the handler is unregistered before the source it uses is gone.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var hangup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
        var code = NetworkCommands.Serve(catalog, new ServeOptions { Port = port.Value, Seed = seed, Bots = bots, BattleModeId = mode, JoinTimeout = joinTimeout }, output, error, stop.Token);
        // A stop by signal counts as a clean end: 0 replaces whatever code Serve returned.
        if (stop.IsCancellationRequested)
        {
            ServerLog.Current?.Info(HostLogger, "stopped by a signal");
            return 0;
        }

        return code;

        // Called by the runtime on another thread while Serve still runs; the token is the only
        // link between the two.
        void Stop(PosixSignalContext context)
        {
            if (stop.IsCancellationRequested)
            {
                // Cancel set to true holds back the signal's default action. After a first
                // SIGTERM, a SIGINT therefore ends the process, while a SIGHUP is swallowed and
                // the orderly stop goes on.
                context.Cancel = context.Signal == PosixSignal.SIGHUP;
                return;
            }

            // Without this the runtime would end the process at once, before Serve could react to
            // the cancelled token.
            context.Cancel = true;
            stop.Cancel();
        }
    }

    private static int Join(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 2 || !Uri.TryCreate(args[1], UriKind.Absolute, out var address) || address.Host.Length == 0)
        {
            error.WriteLine("usage: server join ADDRESS (the address a serve command printed)");
            return Usage;
        }

        // No datagram reaches port 0; the address itself is not echoed, as it holds the seat's ticket.
        if (address.Port is < 1 or > 65535)
        {
            // The port reads -1 when the address names none and its scheme has no default, so the
            // message can say "not -1".
            error.WriteLine("join needs an address with a port from 1 to 65535, not " + address.Port.ToString(CultureInfo.InvariantCulture));
            return Usage;
        }

        return NetworkCommands.Join(SampleCatalog.Load(), args[1], output, error);
    }
}
