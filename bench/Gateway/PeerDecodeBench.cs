using System.Buffers.Binary;
using System.Globalization;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Google.Protobuf;
using TQ.Common.Net;
using Veltrix.Common.Logging;
using Veltrix.Compression;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;

namespace Bench.Gateway;

/// <summary>
/// The resident memory of a peer started apart (default bounds) before, right after and while idle after signed-in
/// links send compressed envelopes that each decode to the peer's cap, every link its envelopes back to back.
/// </summary>
internal static class PeerDecodeBench
{
    private const int Cap = 16 * 1024 * 1024;
    private static readonly byte[] KeepAliveBytes = [0xFF, 0xFF, 0xFF, 0xFF];

    // "peer-decode [links] [envelopes per link] [idle seconds]"
    public static int Run(string[] args)
    {
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        var links = Arg(0, 50);
        var each = Arg(1, 6);
        var idleSeconds = Arg(2, 20);
        LogManager.Factory = null;
        using var peer = PeerApart.Start("--accounts-per-minute", "1000000");
        var clients = Task.WhenAll(Enumerable.Range(0, links).Select(_ => Link.SignInAsync(peer))).GetAwaiter().GetResult();
        Thread.Sleep(2000);
        var idle = peer.ResidentMiB;
        // One block for every envelope: what the peer decodes is the same for each, its id apart.
        var frames = Enumerable.Range(0, each).Select(Envelope).ToArray();
        Task.WhenAll(clients.Select(c => c.SendAllAsync(frames))).GetAwaiter().GetResult();
        var after = peer.ResidentMiB;
        foreach (var client in clients)
            client.Dispose();
        var samples = new List<double>();
        for (var second = 0; second < idleSeconds; second++)
        {
            Thread.Sleep(1000);
            samples.Add(peer.ResidentMiB);
        }

        var settled = samples.Count > 0 ? samples[^1] : after;
        Console.WriteLine("| Peer | links x envelopes | decoded MiB | RSS idle MiB | RSS after MiB | RSS idle after " + idleSeconds + " s MiB | kept MiB |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        Console.WriteLine($"| gateway serve | {links} x {each} | {links * each * (Cap >> 20)} | {Figures.Of(idle)} | {Figures.Of(after)} | {Figures.Of(settled)} | {Figures.Of(settled - idle)} |");
        Console.WriteLine("idle samples MiB: " + string.Join(" ", samples.Select(static s => Figures.Of(s, "0"))));
        Console.WriteLine($"peer-decode: {links * each} envelopes of {Cap >> 20} MiB decoded keep {Figures.Of(settled - idle)} MiB resident after {idleSeconds} s idle "
            + $"({Figures.Of(idle)} to {Figures.Of(after)} to {Figures.Of(settled)} MiB); load {Figures.Load()}");
        return 0;
    }

    // A get_current_time request whose id brings its envelope to the cap exactly; the answer echoes that id.
    private static byte[] Envelope(int index)
    {
        var prefix = index.ToString(CultureInfo.InvariantCulture) + "-";
        var request = new Request { GetCurrentTime = new() };
        var length = Cap - request.CalculateSize() - 16;
        RequestEnvelope envelope;
        while (true)
        {
            envelope = new RequestEnvelope { RequestId = prefix + new string('d', length - prefix.Length), Request = request };
            var size = envelope.CalculateSize();
            if (size == Cap)
                break;
            length += Cap - size;
        }

        var bytes = envelope.ToByteArray();
        var payload = new ClientToServer
        {
            RequestCompressed = new Compressed { UncompressedSize = bytes.Length, Bytes = ByteString.CopyFrom(Codec.Encode(bytes)) },
        }.ToByteArray();
        return Framed(payload);
    }

    private static byte[] Framed(byte[] payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>A signed-in TLS link that writes whole frames and reads the peer's answers.</summary>
    private sealed class Link : IDisposable
    {
        private readonly TcpClient _tcp;
        private readonly SslStream _tls;

        private Link(TcpClient tcp, SslStream tls)
        {
            _tcp = tcp;
            _tls = tls;
        }

        public static async Task<Link> SignInAsync(PeerApart peer)
        {
            var tcp = new TcpClient();
            try
            {
                using var limit = new CancellationTokenSource(PatientClient.Connect);
                await tcp.ConnectAsync(peer.Endpoint, limit.Token).ConfigureAwait(false);
                var tls = new SslStream(tcp.GetStream());
                await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
                {
                    TargetHost = peer.Endpoint.Address.ToString(),
                    CertificateChainPolicy = TlsTrust.CreateChainPolicy(new X509Certificate2Collection(peer.Authority)),
                }, limit.Token).ConfigureAwait(false);
                var link = new Link(tcp, tls);
                var auth = new ClientToServer
                {
                    RequestUncompressed = new RequestEnvelope { RequestId = "auth", Request = new Request { Auth = new AuthRequest { Factors = new Factors() } } },
                }.ToByteArray();
                await tls.WriteAsync(Framed(auth), limit.Token).ConfigureAwait(false);
                var answer = ServerToClient.Parser.ParseFrom(await link.ReadFrameAsync(limit.Token).ConfigureAwait(false));
                var envelope = answer.PayloadCase == ServerToClient.PayloadOneofCase.ResponseCompressed
                    ? CompressedEnvelope.Decode(answer.ResponseCompressed, Cap, ResponseEnvelope.Parser)
                    : answer.ResponseUncompressed;
                if (envelope?.Response?.Success?.Auth?.Authenticated is null)
                    throw new InvalidOperationException("The sign-in failed: " + answer);
                return link;
            }
            catch
            {
                tcp.Dispose();
                throw;
            }
        }

        public async Task SendAllAsync(byte[][] frames)
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
            await _tls.WriteAsync(frames.SelectMany(static f => f).ToArray(), limit.Token).ConfigureAwait(false);
            // While the answers wait their turn in the decode budget, keep-alives keep the link from going silent.
            using var answered = CancellationTokenSource.CreateLinkedTokenSource(limit.Token);
            var alive = Task.Run(async () =>
            {
                while (!answered.IsCancellationRequested)
                {
                    await Task.Delay(1000, answered.Token).ConfigureAwait(false);
                    await _tls.WriteAsync(KeepAliveBytes, answered.Token).ConfigureAwait(false);
                }
            }, answered.Token);
            for (var i = 0; i < frames.Length; i++)
                await ReadFrameAsync(limit.Token).ConfigureAwait(false);
            await answered.CancelAsync().ConfigureAwait(false);
            try
            {
                await alive.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }

        public void Dispose()
        {
            _tls.Dispose();
            _tcp.Dispose();
        }

        private async Task<byte[]> ReadFrameAsync(CancellationToken token)
        {
            var header = new byte[4];
            while (true)
            {
                await _tls.ReadExactlyAsync(header, token).ConfigureAwait(false);
                if (!KeepAlive.IsKeepAlive(header))
                    break;
            }

            var body = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
            await _tls.ReadExactlyAsync(body, token).ConfigureAwait(false);
            return body;
        }
    }
}
