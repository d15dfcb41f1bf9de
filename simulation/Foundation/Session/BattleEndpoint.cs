using QorFrame.Client;

namespace Vantor.Foundation;

/// <summary>Where a session's battle is reached: its address, a server's port, a client's connection.</summary>
public sealed record BattleEndpoint
{
    /// <summary>The battle address an authority is configured with; a client takes its server's.</summary>
    public Uri? ContentUri { get; init; }

    /// <summary>A server's UDP port: 0 takes a free one, a negative one opens no socket.</summary>
    public int ListenPort { get; init; } = -1;

    public string? ServiceName { get; init; }

    /// <summary>A server accepts clients of this host only.</summary>
    public bool LoopbackOnly { get; init; }

    /// <summary>A client's connection to its server; the game instance disposes it.</summary>
    public UpstreamClient? Upstream { get; init; }
}
