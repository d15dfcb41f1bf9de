namespace Veltrix.Gateway.Client;

/// <summary>The client's timings and whether requests go compressed.</summary>
public sealed class GatewayClientSettings
{
    /// <summary>A keep-alive is queued when nothing was queued for this long.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The connection is dropped when no frame arrived for this long.</summary>
    public TimeSpan LastReceivedMessageTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The time-out of requests handed in without one.</summary>
    public TimeSpan DefaultRequestTimeout { get; set; } = TimeSpan.FromSeconds(5);

    public bool CompressionEnabled { get; set; } = true;

    /// <summary>The largest uncompressed size a compressed response may declare; a larger one is dropped unread.</summary>
    public int MaxUncompressedSize { get; set; } = 16 * 1024 * 1024;

    public GatewayClientSettings Clone() => new()
    {
        KeepAliveInterval = KeepAliveInterval,
        LastReceivedMessageTimeout = LastReceivedMessageTimeout,
        DefaultRequestTimeout = DefaultRequestTimeout,
        CompressionEnabled = CompressionEnabled,
        MaxUncompressedSize = MaxUncompressedSize,
    };
}
