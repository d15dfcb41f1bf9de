using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Veltrix.Common.Logging;

namespace Bench.Gateway;

/// <summary>
/// Honest sign-ins to a peer apart (default bounds) while local processes flood it with links that complete their
/// handshake and send nothing, at a paced rate in all: how many of the honest ones are answered, and how long each
/// takes. The flood runs in processes of its own, as an attack from other programs would, so the honest clients' own
/// process is not the one the flood loads. The honest sign-ins take turns: the headless sign-in probe (`gateway
/// signin`, a process each, timed from its start to its exit) and a warm client of this process (timed from its
/// connect to its answer).
/// </summary>
internal static class PeerFloodBench
{
    private const string FloodFlag = "--flood";
    private const int Floods = 8;

    // The game's own bound on a connect and a request (the manifest's reconnect time); a probe's start comes on top.
    private static readonly TimeSpan HonestLimit = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(60);

    // "peer-flood [seconds] [links a second] [honest sign-ins of each kind] [handshakes in flight]"; a flood process:
    // "peer-flood --flood PORT CA-FILE RATE IN-FLIGHT".
    public static int Run(string[] args)
    {
        if (args is [FloodFlag, var port, var ca, var share, var floodInFlight])
        {
            return Flood.Run(new IPEndPoint(IPAddress.Loopback, int.Parse(port, CultureInfo.InvariantCulture)), ca, double.Parse(share, CultureInfo.InvariantCulture),
                int.Parse(floodInFlight, CultureInfo.InvariantCulture));
        }

        double Arg(int i, double fallback) => args.Length > i ? double.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        var seconds = Arg(0, 10);
        var rate = Arg(1, 2000);
        var each = (int)Arg(2, 10);
        // Handshakes the flood keeps under way at once, in all: few, and the places hold quiet links; many, and the
        // flood's own slow handshakes compete with the honest ones.
        var inFlight = Math.Max(Floods, (int)Arg(3, 64));
        LogManager.Factory = null;
        using var peer = PeerApart.Start();
        string token;
        using (var limit = new CancellationTokenSource(PatientClient.Connect))
        {
            using var first = PeerLink.ConnectAsync(peer, limit.Token).GetAwaiter().GetResult();
            token = first.SignInAsync(null, limit.Token).GetAwaiter().GetResult().Unused.InstallToken.Value;
        }

        // The probe's first run makes its account and keeps its token; from then on it signs in as that player.
        if (Probe(peer) is { } unflooded)
            throw new InvalidOperationException("The sign-in probe failed without a flood: " + unflooded);
        var honest = new[] { new Honest("headless sign-in probe, a process each"), new Honest("warm client of this process") };
        var floods = Enumerable.Range(0, Floods).Select(_ => StartFlood(peer, rate / Floods, inFlight / Floods)).ToList();
        try
        {
            // Every flood under way first (each says so once it floods), then the honest sign-ins one after another.
            foreach (var flood in floods)
            {
                if (flood.StandardOutput.ReadLine() is not "flooding")
                    throw new InvalidOperationException("A flood process did not start.");
            }

            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(1, seconds / 4)));
            var spread = TimeSpan.FromSeconds(seconds / Math.Max(1, 2 * each));
            for (var i = 0; i < 2 * each; i++)
            {
                var started = Stopwatch.StartNew();
                var failure = i % 2 == 0 ? Probe(peer) : Warm(peer, token);
                honest[i % 2].Add(started.Elapsed.TotalMilliseconds, failure);
                var wait = spread - started.Elapsed;
                if (wait > TimeSpan.Zero)
                    Thread.Sleep(wait);
            }
        }
        finally
        {
            // A flood ends when its input does, and tells what it did.
            foreach (var flood in floods)
                flood.StandardInput.Close();
        }

        long completed = 0, closed = 0;
        var floodSeconds = 0.0;
        foreach (var flood in floods)
        {
            var told = flood.StandardOutput.ReadToEnd().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            flood.WaitForExit();
            if (told is ["flooded", var done, var given, var took])
            {
                completed += long.Parse(done, CultureInfo.InvariantCulture);
                closed += long.Parse(given, CultureInfo.InvariantCulture);
                floodSeconds = Math.Max(floodSeconds, double.Parse(took, CultureInfo.InvariantCulture));
            }

            flood.Dispose();
        }

        var achieved = completed / Math.Max(floodSeconds, 0.001);
        Console.WriteLine("| honest sign-ins | links asked /s | in flight | handshakes done /s | flood links the peer closed | signed in | median ms | p90 ms | max ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var kind in honest)
        {
            Console.WriteLine($"| {kind.Name} | {Figures.Of(rate, "0")} | {inFlight} | {Figures.Of(achieved, "0")} | {closed} of {completed} | {kind.Latencies.Count} of {each} | "
                + $"{kind.At(0.5)} | {kind.At(0.9)} | {kind.At(1)} |");
            foreach (var failure in kind.Failures.GroupBy(static f => f))
                Console.WriteLine($"{kind.Name} failed {failure.Count()}: {failure.Key}");
        }

        Console.WriteLine($"peer-flood: {honest[0].Latencies.Count} of {each} probe and {honest[1].Latencies.Count} of {each} warm sign-ins through "
            + $"{Figures.Of(achieved, "0")} quiet links a second (asked {Figures.Of(rate, "0")}, {inFlight} in flight), medians {honest[0].At(0.5)} and "
            + $"{honest[1].At(0.5)} ms; load {Figures.Load()}");
        return 0;
    }

    // The headless sign-in probe on the peer's folder (its authority, and the token the probe keeps there): null when
    // it signed in, else why not.
    private static string? Probe(PeerApart peer)
    {
        var start = new ProcessStartInfo(ChildHost.Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])[Path.Combine(AppContext.BaseDirectory, "Gateway.dll"), "signin", "--connect", peer.Endpoint.ToString(), "--data", peer.Folder])
            start.ArgumentList.Add(argument);
        using var probe = Process.Start(start) ?? throw new InvalidOperationException("The sign-in probe did not start.");
        // Its log goes to standard error: read as it comes, so its pipe never fills, and its last line kept.
        var last = string.Empty;
        probe.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
                last = line;
        };
        probe.BeginErrorReadLine();
        var told = probe.StandardOutput.ReadToEndAsync();
        if (!probe.WaitForExit(ProbeLimit))
        {
            probe.Kill();
            probe.WaitForExit();
            return "the probe did not end within " + ProbeLimit.TotalSeconds + " s";
        }

        var output = told.GetAwaiter().GetResult().Trim();
        probe.WaitForExit();
        return probe.ExitCode == 0 ? null : "the probe exited " + probe.ExitCode + ": " + (output.Length > 0 ? output : last);
    }

    // A sign-in of this process, with the account's token: null when it signed in, else why not.
    private static string? Warm(PeerApart peer, string token)
    {
        try
        {
            using var limit = new CancellationTokenSource(HonestLimit);
            using var link = PeerLink.ConnectAsync(peer, limit.Token).GetAwaiter().GetResult();
            link.SignInAsync(token, limit.Token).GetAwaiter().GetResult();
            return null;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException or System.Net.Sockets.SocketException
                                      or System.Security.Authentication.AuthenticationException)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    /// <summary>One kind of honest sign-in: the times of those that signed in, and why the others did not.</summary>
    private sealed class Honest(string name)
    {
        public string Name { get; } = name;

        public List<double> Latencies { get; } = [];

        public List<string> Failures { get; } = [];

        public void Add(double milliseconds, string? failure)
        {
            if (failure is null)
                Latencies.Add(milliseconds);
            else
                Failures.Add(failure);
        }

        public string At(double share)
        {
            if (Latencies.Count == 0)
                return "-";
            var sorted = Latencies.Order().ToList();
            return Figures.Of(sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))], "0");
        }
    }

    private static Process StartFlood(PeerApart peer, double share, int inFlight)
    {
        var start = ChildHost.SelfStart("peer-flood", FloodFlag, peer.Endpoint.Port.ToString(CultureInfo.InvariantCulture), Path.Combine(peer.Folder, "ca.crt"),
            share.ToString(CultureInfo.InvariantCulture), inFlight.ToString(CultureInfo.InvariantCulture));
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        return Process.Start(start) ?? throw new InvalidOperationException("A flood process did not start.");
    }

    /// <summary>
    /// One flood process: links opened at a pace, each completing its handshake and sending nothing; the newest stay
    /// open, older ones having given way at the peer. It floods until its input ends.
    /// </summary>
    private sealed class Flood(IPEndPoint endpoint, X509Certificate2 authority, double rate, int inFlight)
    {
        // How many of the newest links stay open here, older ones having given way at the peer.
        private const int Kept = 512;

        private readonly SemaphoreSlim _inFlight = new(inFlight);
        private readonly Queue<PeerLink> _open = new();
        private readonly Stopwatch _clock = new();
        private long _completed;
        private long _closed;

        public static int Run(IPEndPoint endpoint, string ca, double rate, int inFlight)
        {
            using var authority = X509CertificateLoader.LoadCertificateFromFile(ca);
            var flood = new Flood(endpoint, authority, rate, inFlight);
            using var stop = new CancellationTokenSource();
            var flooding = Task.Run(() => flood.RunAsync(stop.Token));
            Console.WriteLine("flooding");
            Console.Out.Flush();
            _ = Console.In.ReadToEnd();
            stop.Cancel();
            flooding.GetAwaiter().GetResult();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"flooded {flood._completed} {flood._closed} {flood._clock.Elapsed.TotalSeconds:0.000}"));
            return 0;
        }

        private async Task RunAsync(CancellationToken stop)
        {
            _clock.Start();
            var started = 0L;
            var opening = new List<Task>();
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    // The links owed for the time gone by, each as a place in flight frees.
                    for (var owed = (long)(_clock.Elapsed.TotalSeconds * rate) - started; owed > 0; owed--, started++)
                    {
                        await _inFlight.WaitAsync(stop).ConfigureAwait(false);
                        opening.Add(OpenOneAsync(stop));
                    }

                    opening.RemoveAll(static t => t.IsCompleted);
                    await Task.Delay(1, stop).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
                // The run is over.
            }

            _clock.Stop();
            await Task.WhenAll(opening).ConfigureAwait(false);
            lock (_open)
            {
                while (_open.Count > 0)
                    _open.Dequeue().Dispose();
            }
        }

        private async Task OpenOneAsync(CancellationToken stop)
        {
            try
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
                limit.CancelAfter(HonestLimit);
                var link = await PeerLink.ConnectAsync(endpoint, authority, limit.Token).ConfigureAwait(false);
                Interlocked.Increment(ref _completed);
                _ = WatchAsync(link);
                lock (_open)
                {
                    _open.Enqueue(link);
                    while (_open.Count > Kept)
                        _open.Dequeue().Dispose();
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or System.Net.Sockets.SocketException
                                          or System.Security.Authentication.AuthenticationException or ObjectDisposedException)
            {
                // Given way mid-handshake, or the run is over.
            }
            finally
            {
                _inFlight.Release();
            }
        }

        // Counts the link when the peer closes it; one this side let go of first is not counted.
        private async Task WatchAsync(PeerLink link)
        {
            if (await link.EndedByPeerAsync().ConfigureAwait(false))
                Interlocked.Increment(ref _closed);
        }
    }
}
