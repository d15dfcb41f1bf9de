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

    // "peer-decode [links] [envelopes per link] [idle seconds]"
    public static int Run(string[] args)
    {
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        var links = Arg(0, 50);
        var each = Arg(1, 6);
        var idleSeconds = Arg(2, 20);
        LogManager.Factory = null;
        using var peer = PeerApart.Start("--accounts-per-minute", "1000000");
        var clients = Task.WhenAll(Enumerable.Range(0, links).Select(_ => PeerLink.SignInAsync(peer))).GetAwaiter().GetResult();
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
        return PeerLink.Framed(payload);
    }
}
