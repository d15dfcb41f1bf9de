using System.Buffers;
using System.Runtime;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// What the gateway's links hold together, bounded: how many links on its TCP port have not signed in, the bytes of frames still
/// arriving (those of links not signed in within a budget of their own) and the bytes being decoded from compressed
/// requests. A link not signed in costs nothing the peer cannot give back when it ends.
/// </summary>
public sealed class LinkBudget : IDisposable
{
    // Decoded requests up to this size come from a pool that keeps only a few of each size; larger ones are plain
    // arrays the collector takes back, so no buffer of many megabytes outlives its request.
    private const int PooledDecode = 1024 * 1024;

    /// <summary>Frame bodies above this size count as large: what they leave is given back as large decodes' is.</summary>
    internal const int LargeFrameBody = PooledDecode;

    /// <summary>How long large decodes and large frame bodies stay quiet before what they left is given back.</summary>
    internal static readonly TimeSpan QuietBeforeRelease = TimeSpan.FromSeconds(2);

    private readonly PeerSettings _settings;
    private readonly Action _release;
    private readonly ITimer _releaseTimer;
    private long _unpooledSinceRelease;
    private long _releases;
    private readonly ArrayPool<byte> _decodePool = ArrayPool<byte>.Create(PooledDecode, 4);
    private readonly Lock _gate = new();
    private readonly SemaphoreSlim _decodeFreed = new(0);
    private long _pending;
    private long _pendingUnauthenticated;
    private long _decoding;
    private int _largeBodies;
    private long _decodingPeak;
    private long _decoded;
    private int _decodeWaiters;

    public LinkBudget(PeerSettings settings, TimeProvider? clock = null)
        : this(settings, clock ?? TimeProvider.System, GiveBackToSystem)
    {
    }

    /// <param name="release">What gives the memory back once the large decodes are quiet; a test counts it.</param>
    internal LinkBudget(PeerSettings settings, TimeProvider clock, Action release)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(clock);
        _settings = settings;
        _release = release;
        _releaseTimer = clock.CreateTimer(static state => ((LinkBudget)state!).ReleaseWhenQuiet(), this, Timeout.InfiniteTimeSpan,
            Timeout.InfiniteTimeSpan);
        Pool = new LinkPool(settings.UnauthenticatedLinks, settings.QuietLinks ?? 4 * settings.UnauthenticatedLinks, settings.SilentLinks);
    }

    /// <summary>Links accepted on the TCP port that have not signed in and have not ended, silent ones included.</summary>
    public int UnauthenticatedLinks => Pool.Count;

    /// <summary>Links on the TCP port closed since the peer started to make room for a newer one, because too many had not signed in.</summary>
    public long DisplacedLinks => Pool.Displaced;

    /// <summary>The places of the TCP port's links that have not signed in.</summary>
    internal LinkPool Pool { get; }

    /// <summary>Bytes held now for frames still arriving, on every link.</summary>
    public long PendingFrameBytes => Interlocked.Read(ref _pending);

    /// <summary>Of <see cref="PendingFrameBytes"/>, those of links not signed in.</summary>
    public long UnauthenticatedFrameBytes => Interlocked.Read(ref _pendingUnauthenticated);

    /// <summary>Bytes rented now for decoding compressed requests.</summary>
    public long DecodingBytes => Interlocked.Read(ref _decoding);

    /// <summary>The most <see cref="DecodingBytes"/> ever held at once.</summary>
    public long DecodingPeak => Interlocked.Read(ref _decodingPeak);

    /// <summary>Bytes decoded from compressed requests since the peer started.</summary>
    public long DecodedBytes => Interlocked.Read(ref _decoded);

    /// <summary>
    /// How often the memory that large decodes and large frame bodies left was given back to the system since the peer
    /// started.
    /// </summary>
    public long MemoryReleases => Interlocked.Read(ref _releases);

    /// <summary>
    /// Holds more bytes for a frame still arriving; false, holding nothing, when a link not signed in would take the
    /// budget of such links past its bound.
    /// </summary>
    internal bool TryHold(long bytes, bool unauthenticated)
    {
        if (unauthenticated)
        {
            lock (_gate)
            {
                if (_pendingUnauthenticated + bytes > _settings.UnauthenticatedFrameBytes)
                    return false;
                _pendingUnauthenticated += bytes;
            }
        }

        Interlocked.Add(ref _pending, bytes);
        return true;
    }

    internal void Release(long bytes, bool unauthenticated)
    {
        if (bytes == 0)
            return;
        if (unauthenticated)
        {
            lock (_gate)
                _pendingUnauthenticated -= bytes;
        }

        Interlocked.Add(ref _pending, -bytes);
    }

    /// <summary>
    /// A buffer for decoding <paramref name="size"/> bytes, once the decodes of every session leave room for it (one
    /// larger than the whole budget waits until it runs alone). Give it back with <see cref="ReturnDecode"/>.
    /// </summary>
    internal async ValueTask<byte[]> RentDecodeAsync(int size, CancellationToken token)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        while (true)
        {
            lock (_gate)
            {
                if (_decoding == 0 || _decoding + size <= _settings.DecodeBytes)
                {
                    _decoding += size;
                    _decodingPeak = Math.Max(_decodingPeak, _decoding);
                    _decoded += size;
                    if (size > PooledDecode)
                        _unpooledSinceRelease += size;
                    break;
                }

                _decodeWaiters++;
            }

            try
            {
                await _decodeFreed.WaitAsync(token).ConfigureAwait(false);
            }
            finally
            {
                lock (_gate)
                    _decodeWaiters--;
            }
        }

        return size <= PooledDecode ? _decodePool.Rent(size) : new byte[size];
    }

    internal void ReturnDecode(byte[] buffer, int size)
    {
        if (buffer.Length <= PooledDecode)
            _decodePool.Return(buffer);
        int waiters;
        lock (_gate)
        {
            _decoding -= size;
            waiters = _decodeWaiters;
            ReleaseLaterWhenQuiet();
        }

        // Every waiter looks again; those that still find no room wait for the next release.
        if (waiters > 0)
            _decodeFreed.Release(waiters);
    }

    /// <summary>
    /// A frame body of more than <see cref="LargeFrameBody"/> bytes was made (<paramref name="first"/>: the frame's first
    /// that large, which counts the frame as arriving until <see cref="LargeBodyDone"/>).
    /// </summary>
    internal void LargeBodyMade(int size, bool first)
    {
        lock (_gate)
        {
            if (first)
                _largeBodies++;
            _unpooledSinceRelease += size;
        }
    }

    /// <summary>The large frame body is complete or dropped.</summary>
    internal void LargeBodyDone()
    {
        lock (_gate)
        {
            _largeBodies--;
            ReleaseLaterWhenQuiet();
        }
    }

    public void Dispose() => _releaseTimer.Dispose();

    // Under the gate. Each later large decode or body that ends pushes the release back: it comes once all are quiet.
    private void ReleaseLaterWhenQuiet()
    {
        if (_decoding == 0 && _largeBodies == 0 && _unpooledSinceRelease >= _settings.DecodeBytes)
            _releaseTimer.Change(QuietBeforeRelease, Timeout.InfiniteTimeSpan);
    }

    // The large decode buffers and frame bodies, and what parsing made of them (a string, a byte string), are as large
    // as the requests: garbage the collector takes back only when it runs, and nothing makes it run in an idle peer. Even
    // then it keeps the emptied heap committed for later, so only a collection that decommits gives it back.
    private void ReleaseWhenQuiet()
    {
        lock (_gate)
        {
            // A decode running now, or a large body still arriving, pushes the release back when it ends.
            if (_decoding > 0 || _largeBodies > 0 || _unpooledSinceRelease < _settings.DecodeBytes)
                return;
            _unpooledSinceRelease = 0;
        }

        _release();
        Interlocked.Increment(ref _releases);
    }

    private static void GiveBackToSystem()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
