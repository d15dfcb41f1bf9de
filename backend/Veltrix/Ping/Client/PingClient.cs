using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Veltrix.Common.Logging;
using Veltrix.Ping.Client.Domain.Model;

namespace Veltrix.Ping.Client;

/// <summary>
/// Measures the round trip to region ping servers over UDP: ten timestamped 8-byte pings per server, each matched to
/// its echo by the send time it carries.
/// </summary>
public static class PingClient
{
    private const int PingsPerServer = 10;
    private const int BufferSize = 1500;

    private static readonly ILog Log = LogManager.Create("PingClient");

    /// <summary>Socket errors that mean "no answer this time", neither logged nor raised.</summary>
    private static readonly HashSet<SocketError> HarmlessErrors =
    [
        SocketError.Interrupted,
        SocketError.ConnectionRefused,
        SocketError.ConnectionReset,
        SocketError.MessageSize,
        SocketError.TryAgain,
        SocketError.Success,
        SocketError.WouldBlock,
    ];

    /// <summary>
    /// One entry per server, in the servers' order; a server that could not be resolved or reached, or never answered,
    /// gets <see cref="PingInfo.Default"/>. Fails when a socket fails in a way that is not a plain lost answer.
    /// </summary>
    public static Task<IReadOnlyList<PingInfo>> Ping(IReadOnlyList<DnsEndPoint> servers) => Ping(servers, TimeProvider.System);

    /// <summary>
    /// As <see cref="Ping(IReadOnlyList{DnsEndPoint})"/>, the waits between passes and the send and receive times taken
    /// from <paramref name="time"/>.
    /// </summary>
    public static async Task<IReadOnlyList<PingInfo>> Ping(IReadOnlyList<DnsEndPoint> servers, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(servers);
        ArgumentNullException.ThrowIfNull(time);
        var clock = new Clock(time);
        var probes = new List<Probe>(servers.Count);
        var buffer = new byte[BufferSize];
        try
        {
            foreach (var server in servers)
                probes.Add(new Probe(await Connect(server).ConfigureAwait(false)));

            for (var pass = 0; pass < PingsPerServer; pass++)
            {
                SendPings(probes, clock);
                await Task.Delay(TimeSpan.FromMilliseconds(10), time).ConfigureAwait(false);
                ReceivePongs(probes, clock, buffer);
            }

            for (var pass = 0; pass < 20 && !IsAllPongsReceived(probes); pass++)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(20), time).ConfigureAwait(false);
                ReceivePongs(probes, clock, buffer);
            }

            for (var pass = 0; pass < 10 && !IsAllPongsReceived(probes); pass++)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(50), time).ConfigureAwait(false);
                ReceivePongs(probes, clock, buffer);
            }

            var result = new PingInfo[probes.Count];
            for (var i = 0; i < probes.Count; i++)
                result[i] = PingInfo.FromSamples(probes[i].Samples);
            return result;
        }
        finally
        {
            foreach (var probe in probes)
                probe.Socket?.Dispose();
        }
    }

    private static async Task<Socket?> Connect(DnsEndPoint server)
    {
        IPAddress[] addresses;
        try
        {
            addresses = await Dns.GetHostAddressesAsync(server.Host).ConfigureAwait(false);
            if (Log.IsDebugEnabled)
                Log.Debug("{host} {addresses}", [server.Host, string.Join(";", addresses.Select(a => a.ToString()))]);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Log.Error("Error resolving {host}", e, [server.Host]);
            return null;
        }

        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                socket.Connect(address, server.Port);
                return socket;
            }
            catch (SocketException e)
            {
                socket.Dispose();
                Log.Error("Error connecting to {address}:{port}", e, [address.ToString(), server.Port]);
            }
        }

        return null;
    }

    private static void SendPings(List<Probe> probes, Clock clock)
    {
        Span<byte> datagram = stackalloc byte[sizeof(long)];
        foreach (var probe in probes)
        {
            if (probe.Socket is not { } socket)
                continue;
            var sentAt = clock.Milliseconds;
            BinaryPrimitives.WriteInt64LittleEndian(datagram, sentAt);
            try
            {
                socket.Send(datagram);
                probe.Sent.Add(sentAt);
            }
            catch (SocketException e) when (HarmlessErrors.Contains(e.SocketErrorCode))
            {
            }
            catch (SocketException e)
            {
                Log.Error("Error sending ping to {endpoint}", e, [socket.RemoteEndPoint?.ToString() ?? "?"]);
                throw;
            }
        }
    }

    private static void ReceivePongs(List<Probe> probes, Clock clock, byte[] buffer)
    {
        foreach (var probe in probes)
        {
            if (probe.Socket is not { } socket)
                continue;
            try
            {
                // Only a socket with a datagram waiting is read, so no receive blocks.
                if (!socket.Poll(0, SelectMode.SelectRead))
                    continue;
                var length = socket.Receive(buffer);
                if (length < sizeof(long))
                    continue;
                var sentAt = BinaryPrimitives.ReadInt64LittleEndian(buffer);
                // Only a send time this measurement sent to this server counts, and only once (it is taken out of the
                // sent set): a forged or garbled echo would give a bogus round trip.
                if (probe.Sent.Remove(sentAt))
                    probe.Samples.Add(clock.Milliseconds - sentAt);
            }
            catch (SocketException e) when (HarmlessErrors.Contains(e.SocketErrorCode))
            {
            }
            catch (SocketException e)
            {
                Log.Error("Error receiving pong from {endpoint}", e, [socket.RemoteEndPoint?.ToString() ?? "?"]);
                throw;
            }
        }
    }

    private static bool IsAllPongsReceived(List<Probe> probes)
    {
        foreach (var probe in probes)
        {
            if (probe.Samples.Count < PingsPerServer)
                return false;
        }

        return true;
    }

    /// <summary>Whole milliseconds since the measurement began, as the pings carry them.</summary>
    private readonly struct Clock(TimeProvider time)
    {
        private readonly long _start = time.GetTimestamp();

        public long Milliseconds => (long)time.GetElapsedTime(_start).TotalMilliseconds;
    }

    /// <summary>The state of one server during one measurement.</summary>
    private sealed class Probe(Socket? socket)
    {
        public Socket? Socket { get; } = socket;

        public List<long> Samples { get; } = new(PingsPerServer);

        public HashSet<long> Sent { get; } = [];
    }
}
