using System.Net;
using System.Net.Sockets;
using QorFrame.Net;
using QorFrame.Packer;
using Wirecell;
using Wirecell.Pools;

namespace QorFrame.Travel;

/// <summary>
/// Races one reliable-UDP connection per resolved server address; the first to finish its handshake sends the
/// login and becomes the client's peer, the others are closed.
/// </summary>
public sealed class SocketResolver : IDisposable
{
    public const int CandidateAckTimeout = 1200;

    private readonly BufferPoolBase _bufferPool;
    private readonly IClock _clock;
    private readonly List<SockAndCallbacks> _sockets = new();
    private readonly int _timeoutLimit;
    private readonly BitPacker _bitPacker = new();
    private SockAndCallbacks? _resolvedSocket;
    private bool _timeout;

    public SocketResolver(BufferPoolBase bufferPool, int connectionTimeout)
        : this(bufferPool, connectionTimeout, SystemClock.Instance)
    {
    }

    public SocketResolver(BufferPoolBase bufferPool, int connectionTimeout, IClock clock)
    {
        _bufferPool = bufferPool ?? throw new ArgumentNullException(nameof(bufferPool));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _timeoutLimit = unchecked(clock.Ticks + connectionTimeout);
    }

    /// <summary>The path and query to log into.</summary>
    public string TargetUri { get; set; } = string.Empty;

    public string ServiceName { get; set; } = string.Empty;

    public bool IsTimeout => _timeout;

    public int CandidateCount => _sockets.Count(s => !s.IsEmpty);

    public void AddResolveSocket(IPHostEntry hostEntry, int port)
    {
        ArgumentNullException.ThrowIfNull(hostEntry);
        foreach (IPAddress address in hostEntry.AddressList)
            AddResolveSocket(address, port);
    }

    /// <summary>Starts one candidate; an address whose socket cannot be opened is skipped.</summary>
    public void AddResolveSocket(IPAddress address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        SmartSock? sock = null;
        try
        {
            var callbacks = new PubSubSmartReceiver();
            sock = new SmartSock(_bufferPool, new AsyncSock(_bufferPool, address.AddressFamily, Wirecell.DebugTools.TransportLogger.Default), callbacks, _clock)
            {
                AckTimeout = CandidateAckTimeout,
            };
            sock.Connect(address, port);
            _sockets.Add(new SockAndCallbacks(sock, callbacks));
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            sock?.Close();
        }
    }

    /// <summary>Advances the race; true once it is decided (a winner, or the time is up).</summary>
    public bool Update()
    {
        // A chosen winner ends the race whether or not its socket has been taken yet: a second winner would leak.
        if (_timeout || _resolvedSocket is not null)
            return true;
        if (unchecked(_clock.Ticks - _timeoutLimit) >= 1)
        {
            _timeout = true;
            return true;
        }

        int counted = 0;
        foreach (SockAndCallbacks candidate in _sockets)
        {
            if (candidate.Sock is not { } sock)
                continue;
            sock.Tick();
            counted++;
            switch (sock.State)
            {
                case WirecellState.NotConnected:
                    sock.Close();
                    candidate.Clear();
                    break;
                case WirecellState.Connecting:
                    if (sock.Receive(out ReceivedSmartPacket early))
                        _bufferPool.Put(early.Buffer);
                    break;
                case WirecellState.Connected:
                    SendLogin(sock);
                    _resolvedSocket = new SockAndCallbacks(sock, candidate.Callbacks!);
                    candidate.Clear();
                    return true;
            }
        }

        if (counted == 0)
            _timeout = true;
        return false;
    }

    /// <summary>The winner's peer, which owns the winner's socket from now on; null without a winner.</summary>
    public WirecellClientPeer? MakePeer()
    {
        if (_resolvedSocket is not { Sock: { } sock, Callbacks: { } callbacks })
            return null;
        var peer = new WirecellClientPeer(_bufferPool, sock);
        callbacks.Subscribe(peer);
        _resolvedSocket.Clear();
        return peer;
    }

    public void Close()
    {
        foreach (SockAndCallbacks candidate in _sockets)
            candidate.Sock?.Close();
        _sockets.Clear();
        _resolvedSocket?.Sock?.Close();
        _resolvedSocket?.Clear();
    }

    public void Dispose() => Close();

    private void SendLogin(SmartSock sock)
    {
        var login = new LoginPacket(ServiceName, TargetUri);
        byte[] buffer = _bufferPool.Get(login.BufferSize);
        try
        {
            _bitPacker.Reset(buffer, 0, buffer.Length);
            login.Write(_bitPacker);
            sock.Send(buffer, 0, _bitPacker.ByteCount, true);
        }
        finally
        {
            _bufferPool.Put(buffer);
        }
    }
}
