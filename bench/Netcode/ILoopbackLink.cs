namespace Bench.Netcode;

/// <summary>A connected client and server of one transport on 127.0.0.1, driven from the calling thread.</summary>
internal interface ILoopbackLink : IDisposable
{
    /// <summary>Called for every message the server receives, with the message's bytes.</summary>
    ReceivedHandler? OnServerReceive { get; set; }

    ReceivedHandler? OnClientReceive { get; set; }

    /// <summary>False while the client's transport would refuse another reliable message (its own flow limit).</summary>
    bool CanSendToServer { get; }

    bool CanSendToClient { get; }

    void SendToServer(byte[] data, int length, bool reliable);

    void SendToClient(byte[] data, int length, bool reliable);

    /// <summary>One round of receiving, timed work and event delivery on both ends (and the relay, if any).</summary>
    void Pump();
}

internal delegate void ReceivedHandler(ReadOnlySpan<byte> data);
