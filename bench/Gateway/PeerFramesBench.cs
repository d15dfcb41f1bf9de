using System.Diagnostics;
using System.Globalization;
using Veltrix.Common.Logging;

namespace Bench.Gateway;

/// <summary>
/// The resident memory of a peer started apart (default bounds) while accounts, each signed in on its own link, send
/// most of a frame near the size limit and leave it unfinished, round after round (a link the peer closes signs in
/// again as the same account and starts over); beside them an honest player asks the peer's time once a second.
/// </summary>
internal static class PeerFramesBench
{
    private const int Declared = 2_000_000;
    private const int Sent = 1_990_000;

    // "peer-frames [accounts] [seconds] [idle seconds]"
    public static int Run(string[] args)
    {
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        var accounts = Arg(0, 100);
        var seconds = Arg(1, 30);
        var idleSeconds = Arg(2, 10);
        LogManager.Factory = null;
        using var peer = PeerApart.Start("--accounts-per-minute", "1000000");
        var tokens = Task.WhenAll(Enumerable.Range(0, accounts).Select(_ => NewAccountAsync(peer))).GetAwaiter().GetResult();
        using var honest = PeerLink.SignInAsync(peer).GetAwaiter().GetResult();
        Thread.Sleep(2000);
        var idle = peer.ResidentMiB;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var rounds = 0L;
        var closed = 0L;
        var senders = tokens.Select(token => Task.Run(async () =>
        {
            var frame = new byte[4 + Sent];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, Declared);
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var limit = new CancellationTokenSource(PatientClient.Connect);
                    using var link = await PeerLink.ConnectAsync(peer, limit.Token).ConfigureAwait(false);
                    await link.SignInAsync(token, limit.Token).ConfigureAwait(false);
                    await link.WriteAsync(frame, limit.Token).ConfigureAwait(false);
                    Interlocked.Increment(ref rounds);
                    // The end of the run lets go of the link; until then the peer ends it.
                    await using var end = stop.Token.Register(link.Dispose);
                    if (await link.EndedByPeerAsync().ConfigureAwait(false))
                        Interlocked.Increment(ref closed);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException
                                              or System.Net.Sockets.SocketException or System.Security.Authentication.AuthenticationException)
                {
                    // The peer closed the link mid-way: the next round starts over.
                }
            }
        })).ToArray();
        var samples = new List<double>();
        var answers = new List<double>();
        var unanswered = 0;
        var clock = Stopwatch.StartNew();
        while (!stop.IsCancellationRequested)
        {
            var asked = Stopwatch.GetTimestamp();
            try
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                honest.AskTimeAsync(limit.Token).GetAwaiter().GetResult();
                answers.Add(Stopwatch.GetElapsedTime(asked).TotalMilliseconds);
            }
            catch (OperationCanceledException)
            {
                unanswered++;
            }

            samples.Add(peer.ResidentMiB);
            var next = TimeSpan.FromSeconds(samples.Count) - clock.Elapsed;
            if (next > TimeSpan.Zero)
                stop.Token.WaitHandle.WaitOne(next);
        }

        Task.WaitAll(senders);
        var idleSamples = new List<double>();
        for (var second = 0; second < idleSeconds; second++)
        {
            Thread.Sleep(1000);
            idleSamples.Add(peer.ResidentMiB);
        }

        var peak = samples.Count > 0 ? samples.Max() : idle;
        var settled = idleSamples.Count > 0 ? idleSamples[^1] : peak;
        var slowest = answers.Count > 0 ? answers.Max() : double.NaN;
        Console.WriteLine("| Peer | accounts | seconds | frames sent | closed by the peer | RSS idle MiB | RSS peak MiB | RSS after " + idleSeconds + " s idle | honest answers | slowest ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        Console.WriteLine($"| gateway serve | {accounts} | {seconds} | {rounds} | {closed} | {Figures.Of(idle)} | {Figures.Of(peak)} | {Figures.Of(settled)} | "
            + $"{answers.Count} of {answers.Count + unanswered} | {Figures.Of(slowest)} |");
        Console.WriteLine("samples MiB: " + string.Join(" ", samples.Select(static s => Figures.Of(s, "0"))));
        Console.WriteLine($"peer-frames: {accounts} accounts' unfinished frames hold the peer at {Figures.Of(peak)} MiB at most ({Figures.Of(idle)} idle, "
            + $"{Figures.Of(settled)} after); {answers.Count} of {answers.Count + unanswered} honest commands answered; load {Figures.Load()}");
        return 0;
    }

    private static async Task<string> NewAccountAsync(PeerApart peer)
    {
        using var limit = new CancellationTokenSource(PatientClient.Connect);
        using var link = await PeerLink.ConnectAsync(peer, limit.Token).ConfigureAwait(false);
        return (await link.SignInAsync(null, limit.Token).ConfigureAwait(false)).Unused.InstallToken.Value;
    }
}
