using System.Net;
using System.Net.Sockets;
using Wirecell.Pools;

namespace Wirecell;

/// <summary>An in-memory datagram socket: records what is sent, receives what a test or a linked peer queues.</summary>
internal sealed class FakeSock(BufferPoolBase pool, IPEndPoint self) : SockBase
{
    private readonly Queue<(EndPoint From, byte[] Data)> _inbox = new();
    private EndPoint? _remote;

    public List<(EndPoint To, byte[] Data)> Sent { get; } = new();

    public FakeSock? Peer { get; set; }

    public SocketError? FailNextSend { get; set; }

    public IPEndPoint Self => self;

    public override EndPoint? LocalEndPoint => self;

    public override EndPoint? RemoteEndPoint => _remote;

    public override void Connect(IPAddress address, int port) => _remote = new IPEndPoint(address, port);

    public override void Listen(int port) => _remote = new IPEndPoint(IPAddress.Any, port);

    public override void Send(byte[] buffer, int offset, int length, bool putBufferToPool) =>
        Send(_remote!, buffer, offset, length, putBufferToPool);

    public override void Send(EndPoint endPoint, byte[] buffer, int offset, int length, bool putBufferToPool)
    {
        ValidateLength(length);
        try
        {
            if (FailNextSend is { } error)
            {
                FailNextSend = null;
                throw new SocketException((int)error);
            }

            byte[] data = buffer.AsSpan(offset, length).ToArray();
            Sent.Add((endPoint, data));
            Peer?.Inject(self, data);
        }
        finally
        {
            if (putBufferToPool)
                pool.Put(buffer);
        }
    }

    public void Inject(EndPoint from, byte[] data) => _inbox.Enqueue((from, data));

    public int Pending => _inbox.Count;

    public override bool Receive(out ReceivedPacket packet)
    {
        packet = default;
        if (!_inbox.TryDequeue(out var next))
            return false;
        byte[] buffer = pool.Get(1500);
        next.Data.CopyTo(buffer, 0);
        packet = new ReceivedPacket(next.From, 0, next.Data.Length, buffer);
        return true;
    }

    public List<byte[]> TakeSent()
    {
        var sent = Sent.Select(s => s.Data).ToList();
        Sent.Clear();
        return sent;
    }
}
