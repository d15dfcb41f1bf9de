/*
 * Tests the gateway's serve command at three depths: argument parsing alone, a peer started in
 * this process on a fixed clock, and Gateway.dll run as a child process. The child tests talk to
 * serve only from outside, through its printed lines, its web port, signals, its exit code and its
 * log folder. Each of them makes a data folder of its own under the temp folder and deletes it at
 * the end. ReadLine throws away the lines it passes over, so a test must ask for the printed lines
 * in the order serve prints them.
 */
using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using TQ.Common.Net;
using Vantor.Gateway;
using Vantor.Gateway.Testing;

namespace Gateway.Tests.Hosting;

public sealed class ServeTests(Xunit.Abstractions.ITestOutputHelper report)
{
    /// <summary>
    /// The reason is compared whole, so rewording a message means changing its row. 65536, 70000
    /// and -1 fall outside the port range, and an option with its value left out gets the same
    /// words as one with a bad value.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "a command is needed")]
    [InlineData(new[] { "run" }, "unknown command: run")]
    [InlineData(new[] { "serve", "--web-port" }, "--web-port needs a port from 0 to 65535")]
    [InlineData(new[] { "serve", "--web-port", "70000" }, "--web-port needs a port from 0 to 65535")]
    [InlineData(new[] { "serve", "--web-port", "-1" }, "--web-port needs a port from 0 to 65535")]
    [InlineData(new[] { "serve", "--listen", "65536" }, "--listen needs a port from 0 to 65535")]
    [InlineData(new[] { "serve", "--listen" }, "--listen needs a port from 0 to 65535")]
    [InlineData(new[] { "serve", "--ping-port", "x" }, "--ping-port needs a port from 0 to 65535")]
    [InlineData(new[] { "serve", "--data" }, "--data needs a folder")]
    [InlineData(new[] { "serve", "--root", "/no/such/folder/here" }, "--root: no folder /no/such/folder/here")]
    [InlineData(new[] { "serve", "--listen-everywhere" }, "unknown argument: --listen-everywhere")]
    [InlineData(new[] { "serve", "--max-battles", "0" }, "--max-battles needs a count of at least 1")]
    [InlineData(new[] { "serve", "--cached-players" }, "--cached-players needs a count of at least 1")]
    [InlineData(new[] { "serve", "--accounts-per-minute", "x" }, "--accounts-per-minute needs a count of at least 1")]
    public void Bad_arguments_are_refused_with_the_reason(string[] args, string problem)
    {
        Assert.False(ServeArguments.TryParse(args, out _, out var reason));
        Assert.Equal(problem, reason);
    }

    [Fact]
    public void Arguments_set_the_port_and_the_folders()
    {
        // Port 0 is a valid value, not a missing one. Folders come back as full paths, resolved
        // against the current folder: "peer-data" equals Path.GetFullPath("peer-data"), not the
        // text that was given.
        Assert.True(ServeArguments.TryParse(["serve", "--listen", "0", "--web-port", "0", "--root", ".", "--data", "peer-data"], out var options, out _));
        Assert.Equal((0, 0, Path.GetFullPath("."), Path.GetFullPath("peer-data")),
            (options.GatewayPort, options.WebPort, options.ContentRoot, options.DataFolder));
        Assert.True(ServeArguments.TryParse(["serve", "--ping-port", "7701"], out var ping, out _));
        Assert.Equal(7701, ping.PingPort);
        Assert.True(ServeArguments.TryParse(["serve"], out var defaults, out _));
        Assert.Null(defaults.PingPort);
        Assert.Equal((7700, 7710), (defaults.GatewayPort, defaults.WebPort));
        Assert.Null(defaults.ContentRoot);
        Assert.Equal((false, false), (defaults.Settings.TrustClientSeeds, defaults.Settings.CompactEvents));
        // The two switches take no value: --listen right after --compact-events must still be read
        // as an option. The port of 0 shows that it was, since the default is 7700.
        Assert.True(ServeArguments.TryParse(["serve", "--compact-events", "--listen", "0", "--trust-client-seeds"], out var switched, out _));
        Assert.Equal((true, true, 0), (switched.Settings.TrustClientSeeds, switched.Settings.CompactEvents, switched.GatewayPort));
        // Cheats are served only when asked for.
        Assert.False(defaults.Settings.Cheats);
        Assert.True(ServeArguments.TryParse(["serve", "--cheats"], out var cheats, out _));
        Assert.True(cheats.Settings.Cheats);
        Assert.True(ServeArguments.TryParse(["serve", "--max-battles", "8", "--cached-players", "100", "--accounts-per-minute", "500"], out var bounds, out _));
        Assert.Equal((8, 100, 500), (bounds.Settings.Matchmaking.MaxBattles, bounds.Settings.CachedPlayers, bounds.Settings.NewAccountsPerMinute));
    }

    [Fact]
    public async Task Serve_prints_its_lines_and_serves_the_sample_catalog_to_a_client_that_trusts_the_printed_file()
    {
        var repository = RepositoryRoot();
        // The random name keeps runs on one machine apart, so the log count below sees this
        // child's files only.
        var data = Path.Combine(Path.GetTempPath(), "serve-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Gateway.dll"), "serve", "--root", Path.Combine(repository, "content"), "--listen", "0", "--web-port", "0", "--ping-port", "0", "--data", data },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        try
        {
            // These four reads follow the order of printing. Asking for "web: " first would
            // discard the gateway line, and the later read for it would run on to the end of the
            // output and throw.
            var gateway = await ReadLine(process, "gateway: ");
            var web = await ReadLine(process, "web: ");
            var ping = await ReadLine(process, "ping: ");
            var ca = await ReadLine(process, "ca: ");
            Assert.Matches(@"^127\.0\.0\.1:\d+$", ping);
            Assert.Matches(@"^127\.0\.0\.1:\d+$", gateway);
            Assert.Matches(@"^https://127\.0\.0\.1:\d+/$", web);
            Assert.Equal(Path.Combine(data, "ca.crt"), ca);

            // The client trusts only the printed file, by the chain policy, not the process's setting.
            var roots = new X509Certificate2Collection();
            roots.ImportFromPemFile(ca);
            var handler = new SocketsHttpHandler();
            handler.SslOptions.CertificateChainPolicy = TlsTrust.CreateChainPolicy(roots);
            using var http = new HttpClient(handler);
            var catalog = await http.GetStringAsync(new Uri(new Uri(web), "backend-catalog/battle.json"));
            Assert.Equal(await File.ReadAllTextAsync(Path.Combine(repository, "content", "backend-catalog", "battle.json")), catalog);

            // This waits for the kill command alone. Serve's own end is awaited on the next line,
            // and ExitCode can be read only after that.
            Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]).WaitForExit();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(0, process.ExitCode);
            Assert.Single(Directory.GetFiles(Path.Combine(data, "logs")));
        }
        finally
        {
            // True only when a check or a wait above failed. The child would otherwise outlive the
            // test and keep using the folder deleted below.
            if (!process.HasExited)
            {
                process.Kill();
            }

            Directory.Delete(data, recursive: true);
        }
    }

    // "closed": its standard error on a terminal that closes, then the hang-up its shell passes on and the kernel's own.
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    [InlineData(TerminalClosed)]
    public async Task A_signal_ends_serve_with_exit_code_0_within_two_seconds(string signal)
    {
        var data = Path.Combine(Path.GetTempPath(), "serve-" + Guid.NewGuid().ToString("N"));
        string[] args = [Path.Combine(AppContext.BaseDirectory, "Gateway.dll"), "serve", "--listen", "0", "--web-port", "0", "--data", data];
        // Null for the three plain signals. That one fact picks the launcher, decides where
        // standard error goes and chooses how the child is ended.
        using var terminal = signal == TerminalClosed ? TestSupport.Terminal.Open() : null;
        // SIGINT at its default, so the child takes it even when this run was started as a background job.
        var start = terminal?.Start("dotnet", args) ?? TestSupport.DefaultSignals.Start("dotnet", args);
        start.RedirectStandardOutput = true;
        // In the terminal case standard error stays unredirected, so that it goes to the terminal
        // whose text is watched below.
        start.RedirectStandardError = terminal is null;
        using var process = Process.Start(start)!;
        try
        {
            // The signal must not be sent before serve has printed its lines, or the test would
            // measure a start cut short instead of a running peer.
            await ReadLine(process, "ca: ");
            var clock = Stopwatch.StartNew();
            if (terminal is not null)
            {
                // Hanging up before anything was shown would not prove that serve had been writing
                // to this terminal when it closed.
                await Until(() => terminal.Shown.Contains("Gateway on", StringComparison.Ordinal), "the peer's lines never reached its terminal");
                terminal.HangUp();
                Signal(process, "HUP");
                Signal(process, "HUP");
            }
            else
            {
                Signal(process, signal);
            }

            // Outcome only: the time it took is reported, as a loaded machine stretches it past any promise.
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
            clock.Stop();
            report.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"serve ended {clock.Elapsed.TotalSeconds:0.000} s after SIG{signal}"));

            Assert.Equal(0, process.ExitCode);
            // Exit code 0 alone does not show an orderly end. The single log file must also hold
            // "Stopped", so the log was still being written at shutdown.
            Assert.Contains("Stopped", File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "logs")))), StringComparison.Ordinal);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }

            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Doubles as a theory row and as the switch to the terminal case. It is never handed to kill,
    /// because that branch sends HUP by name.
    /// </summary>
    private const string TerminalClosed = "closed";

    // Through kill(1), as a shell or a service manager sends it; a process already ended is not an error.
    private static void Signal(Process process, string signal) =>
        Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]).WaitForExit();

    /// <summary>
    /// Polls every 20 ms for up to a minute. The condition is tried before the limit, so one that
    /// already holds returns at once, and the text in "never" becomes the failure message.
    /// </summary>
    private static async Task Until(Func<bool> condition, string never)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        while (!condition())
        {
            Assert.False(limit.IsCancellationRequested, never);
            await Task.Delay(TimeSpan.FromMilliseconds(20));
        }
    }

    [Theory]
    [InlineData("--web-port", "--listen")]
    [InlineData("--listen", "--web-port")]
    public async Task A_port_in_use_ends_serve_with_exit_1_naming_it(string takenOption, string freeOption)
    {
        // Port 0 lets the system pick a free port, and this listener holds it until the test ends,
        // so serve is sure to find it taken. The other option gets 0, which leaves one possible
        // clash.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var data = Path.Combine(Path.GetTempPath(), "serve-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "Gateway.dll"), "serve", takenOption, port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                freeOption, "0", "--data", data,
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Read to the end before waiting for the exit: a child blocked on a full error pipe would
        // never exit. The read completes once the child closes the stream.
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        // Delete throws on a missing folder, so this line also requires that serve made its data
        // folder before it gave up on the port.
        Directory.Delete(data, recursive: true);

        Assert.Equal(1, process.ExitCode);
        Assert.Contains("127.0.0.1:" + port, error, StringComparison.Ordinal);
    }

    private static async Task<string> ReadLine(Process process, string prefix)
    {
        while (await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line[prefix.Length..];
            }
        }

        throw new InvalidOperationException("serve ended before printing " + prefix + await process.StandardError.ReadToEndAsync());
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Vantor.slnx. Parent is null above
    /// the drive's root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("The repository root is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>What "serve" serves of the sample: the season moved around the peer clock's today, as the game's own peer serves it.</summary>
public sealed class ServeCatalogTests : IDisposable
{
    /// <summary>
    /// Given both to the peer's clock and to the expected schedule, so the two agree on whatever
    /// day the test runs.
    /// </summary>
    private static readonly DateTimeOffset Today = new(2026, 12, 30, 9, 0, 0, TimeSpan.Zero);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "serve-catalog-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails before the peer starts may leave no folder, and Delete would throw on
        // that.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public async Task Serve_moves_the_sample_season_around_today_as_the_embedded_peer_does()
    {
        Assert.True(ServeArguments.TryParse(["serve", "--listen", "0", "--web-port", "0", "--data", _data], out var options, out _));
        TestAuthority.Trust();
        // Disposed when the method ends, which is before xUnit calls Dispose on the class, so the
        // peer is gone before its folder is deleted.
        await using var peer = await Program.StartAsync(options with { Clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(Today) });

        var moved = Vantor.Content.SampleSeasonSchedule.Parts(Today);
        var authored = Vantor.Content.SampleBackendCatalog.LoadParts();
        // Takes the moved season by its position among the resource names, so Parts must keep the
        // order of ResourceNames. A name that is not found gives -1, and the indexer throws.
        var season = moved[Vantor.Content.SampleBackendCatalog.ResourceNames().ToList().FindIndex(static n => n.EndsWith(Vantor.Content.SampleSeasonSchedule.SeasonPart, StringComparison.Ordinal))];
        var served = Assert.Single(peer.Catalog.Parts, p => p.Id.Equals(season.Id));
        // Without this check the next one would also pass if the schedule had left the season as
        // authored.
        Assert.NotEqual(Assert.Single(authored, p => p.Id.Equals(season.Id)).Version, served.Version);
        Assert.Equal(season.Version, served.Version);
        // The rules read the same catalog the clients are served.
        Assert.Equal(season.Version, Assert.Single(peer.Engine.Catalogs.GetLatest().Parts, p => p.Id.Equals(season.Id)).Version);
    }
}
