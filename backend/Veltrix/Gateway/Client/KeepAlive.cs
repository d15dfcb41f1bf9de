namespace Veltrix.Gateway.Client;

/// <summary>The keep-alive frame: FF FF FF FF in the length position, no payload.</summary>
public static class KeepAlive
{
    private static readonly byte[] Bytes = [0xFF, 0xFF, 0xFF, 0xFF];

    /// <summary>The one shared keep-alive array; it is never written to.</summary>
    public static byte[] Packet => Bytes;

    public static bool IsKeepAlive(ReadOnlySpan<byte> frame) => frame.Length == 4 && frame.SequenceEqual(Bytes);
}
