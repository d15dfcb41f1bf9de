namespace Wirecell.Pools;

/// <summary>
/// One holder's claim on a pooled buffer. The holder either hands the buffer on with <see cref="Take"/> (the new
/// holder returns it) or gives it back with <see cref="Return"/>; after either, the lease holds nothing, so a
/// <see cref="Return"/> in a finally block returns the buffer exactly once on every path. Keep it in one local and
/// pass it by reference: a copy would be a second claim.
/// </summary>
public struct BufferLease
{
    private readonly BufferPoolBase _pool;
    private byte[]? _buffer;

    public BufferLease(BufferPoolBase pool, byte[] buffer)
    {
        _pool = pool ?? throw new ArgumentNullException(nameof(pool));
        _buffer = buffer ?? throw new ArgumentNullException(nameof(buffer));
    }

    /// <summary>A lease on a new buffer of at least <paramref name="minLength"/> bytes.</summary>
    public static BufferLease Rent(BufferPoolBase pool, int minLength)
    {
        ArgumentNullException.ThrowIfNull(pool);
        return new BufferLease(pool, pool.Get(minLength));
    }

    public readonly bool IsHeld => _buffer is not null;

    /// <summary>The buffer, while the lease holds it.</summary>
    public readonly byte[] Buffer => _buffer ?? throw new InvalidOperationException("The lease no longer holds its buffer.");

    /// <summary>Hands the buffer to a new holder, who returns it from now on.</summary>
    public byte[] Take()
    {
        byte[] buffer = Buffer;
        _buffer = null;
        return buffer;
    }

    /// <summary>Gives the buffer back to its pool if the lease still holds it; otherwise does nothing.</summary>
    public void Return()
    {
        if (_buffer is not { } buffer)
            return;
        _buffer = null;
        _pool.Put(buffer);
    }
}
