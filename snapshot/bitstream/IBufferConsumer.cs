/*
 * Lends a managed byte array to code that works on raw pointers. UseManagedBuffer pins the array,
 * hands its address to the consumer and returns a disposable that ends the loan. The consumer may
 * use the pointer only until that disposal, because afterwards the collector can move the array.
 */
using System.Runtime.InteropServices;

namespace Corvane.BitStream;

/// <summary>Something that works on memory lent to it.</summary>
public unsafe interface IBufferConsumer
{
    void RetainBuffer(byte* buffer, int capacity);

    void ReleaseBuffer();
}

/// <summary>Keeps a managed array in place and lent to a consumer until disposed.</summary>
public struct ManagedBufferUsage : IDisposable
{
    private IBufferConsumer? _consumer;
    private GCHandle _handle;

    internal ManagedBufferUsage(IBufferConsumer consumer, GCHandle handle)
    {
        _consumer = consumer;
        _handle = handle;
    }

    public void Dispose()
    {
        // The consumer lets go before the handle is freed, so it never holds a pointer to unpinned
        // memory. The finally block unpins even if the release throws, and a repeated Dispose on
        // the same variable does nothing.
        var consumer = _consumer;
        _consumer = null;
        try
        {
            consumer?.ReleaseBuffer();
        }
        finally
        {
            if (_handle.IsAllocated)
            {
                _handle.Free();
            }
        }
    }
}

public static unsafe class BufferConsumerExtensions
{
    /// <summary>
    /// A null array counts as length 0 here, so the overload below reports it as an
    /// ArgumentNullException.
    /// </summary>
    public static ManagedBufferUsage UseManagedBuffer(this IBufferConsumer consumer, byte[] buffer) =>
        UseManagedBuffer(consumer, buffer, 0, buffer?.Length ?? 0);

    public static ManagedBufferUsage UseManagedBuffer(this IBufferConsumer consumer, byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(consumer);
        ArgumentNullException.ThrowIfNull(buffer);
        // The sum is taken as long so that a large offset plus count cannot wrap past the check.
        if (offset < 0 || count < 0 || (long)offset + count > buffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "Region lies outside the array");
        }

        var handle = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        try
        {
            consumer.RetainBuffer((byte*)handle.AddrOfPinnedObject() + offset, count);
        }
        catch
        {
            // No usage object exists yet, so nothing else would unpin the array.
            handle.Free();
            throw;
        }

        return new ManagedBufferUsage(consumer, handle);
    }
}
