using System.Threading.Channels;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// The requests of one session that arrived and wait for their handler, bounded in count and in bytes. The reader
/// waits while it is full, so what a session holds stays bounded however fast its client sends; one request is
/// always taken, so a frame of any allowed size gets through an empty queue.
/// </summary>
internal sealed class SessionQueue
{
    private readonly Channel<SessionItem> _channel = Channel.CreateUnbounded<SessionItem>(new() { SingleReader = true, SingleWriter = true });
    private readonly SemaphoreSlim _room = new(0);
    private readonly Lock _gate = new();
    private readonly int _maxFrames;
    private readonly long _maxBytes;
    private int _count;
    private long _bytes;
    private bool _waiting;

    public SessionQueue(int maxFrames, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFrames);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        _maxFrames = maxFrames;
        _maxBytes = maxBytes;
    }

    /// <summary>Whether nothing waits.</summary>
    public bool IsEmpty
    {
        get
        {
            lock (_gate)
                return _count == 0;
        }
    }

    /// <summary>Queues the item, waiting first while the queue is full.</summary>
    public async ValueTask AddAsync(SessionItem item, CancellationToken token)
    {
        var size = item.Payload?.Length ?? 0;
        while (true)
        {
            lock (_gate)
            {
                if (_count == 0 || (_count < _maxFrames && _bytes + size <= _maxBytes))
                {
                    _count++;
                    _bytes += size;
                    _channel.Writer.TryWrite(item);
                    return;
                }

                _waiting = true;
            }

            await _room.WaitAsync(token).ConfigureAwait(false);
        }
    }

    public ValueTask<bool> WaitToReadAsync(CancellationToken token) => _channel.Reader.WaitToReadAsync(token);

    public bool TryTake(out SessionItem item)
    {
        if (!_channel.Reader.TryRead(out item))
            return false;
        lock (_gate)
        {
            _count--;
            _bytes -= item.Payload?.Length ?? 0;
            if (_waiting)
            {
                _waiting = false;
                _room.Release();
            }
        }

        return true;
    }

    /// <summary>Nothing more is added.</summary>
    public void Complete() => _channel.Writer.TryComplete();

    /// <summary>Drops what still waits, once the session has ended.</summary>
    public void Clear()
    {
        while (TryTake(out _))
        {
        }
    }
}

/// <summary>A request waiting for its handler, or the handling of one that its reader began and that waits.</summary>
internal readonly record struct SessionItem(byte[]? Payload, Task<byte[]?>? Handling);
