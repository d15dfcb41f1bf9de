using System.Buffers;
using System.Runtime;
using Veltrix.Gateway.Client;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// What the gateway's links hold together, bounded: how many links on its TCP port have not signed in, the bytes of frames still
/// arriving (all links' within one bound, and those of links not signed in within a budget of their own) and the bytes
/// being decoded from compressed requests. A link not signed in costs nothing the peer cannot give back when it ends.
/// </summary>
public sealed class LinkBudget : IDisposable
{
    // Decoded requests up to this size come from a pool that keeps only a few of each size; larger ones are plain
    // arrays the collector takes back, so no buffer of many megabytes outlives its request.
    private const int PooledDecode = 1024 * 1024;

    /// <summary>Frame bodies above this size count as large: what they leave is given back as large decodes' is.</summary>
    internal const int LargeFrameBody = PooledDecode;

    /// <summary>Frame bodies from this size on come from the budget's pool, in power-of-two sizes.</summary>
    internal const int PooledBody = 128 * 1024;

    // The pool keeps this many arrays of each size at most; more in use at once are plain arrays when given back.
    private const int PooledBodiesPerSize = 32;

    /// <summary>How long large decodes and large frame bodies stay quiet before what they left is given back.</summary>
    internal static readonly TimeSpan QuietBeforeRelease = TimeSpan.FromSeconds(2);

    private readonly PeerSettings _settings;
    private readonly Action _release;
    private readonly ITimer _releaseTimer;
    private long _unpooledSinceRelease;
    private long _releases;
    private readonly ArrayPool<byte> _decodePool = ArrayPool<byte>.Create(PooledDecode, 4);
    // Replaced when the memory goes back to the system, so what it kept goes with the rest.
    private ArrayPool<byte> _bodyPool = NewBodyPool();
    private readonly Lock _gate = new();
    private readonly SemaphoreSlim _decodeFreed = new(0);
    private long _pending;
    private long _pendingUnauthenticated;
    // The frames now holding bytes, so the largest can be found when a frame finds no room; a link holds one at a time.
    private readonly HashSet<FrameHold> _holds = [];
    private long _holdOrder;
    private long _framesGivenWay;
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

    /// <summary>
    /// Frames still arriving whose links were closed since the peer started because every link's frames together held
    /// <see cref="PeerSettings.FrameBytes"/>: the largest frame gives way to one that needs room, the oldest among equals.
    /// </summary>
    public long FramesGivenWay => Interlocked.Read(ref _framesGivenWay);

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

    /// <summary>A frame's place in the budget, for a link's frames one after another; <paramref name="giveWay"/> closes its link.</summary>
    internal FrameHold NewHold(Action giveWay) => new(giveWay);

    /// <summary>
    /// Holds <paramref name="bytes"/> for the frame still arriving in place of what it held; false, holding nothing, when
    /// its link is not signed in and such links would take their budget past its bound, when the frame gave way before,
    /// or when it is itself the one to give way. While every link's frames would pass <see cref="PeerSettings.FrameBytes"/>
    /// the largest frame gives way (the oldest among equals): its link is closed and what it held is counted free at once.
    /// </summary>
    internal bool TryHold(FrameHold hold, long bytes, bool unauthenticated)
    {
        List<FrameHold>? gaveWay = null;
        var held = false;
        lock (_gate)
        {
            if (!hold.GaveWay)
            {
                var unauthenticatedAfter = _pendingUnauthenticated - (hold.Unauthenticated ? hold.Bytes : 0) + (unauthenticated ? bytes : 0);
                if (!unauthenticated || unauthenticatedAfter <= _settings.UnauthenticatedFrameBytes)
                {
                    if (hold.Bytes == 0)
                        hold.Order = ++_holdOrder;
                    while (_pending - hold.Bytes + bytes > _settings.FrameBytes)
                    {
                        var largest = Largest(hold, bytes);
                        Drop(largest);
                        largest.GaveWay = true;
                        _framesGivenWay++;
                        if (largest == hold)
                            break;
                        (gaveWay ??= []).Add(largest);
                    }

                    if (!hold.GaveWay)
                    {
                        Drop(hold);
                        hold.Bytes = bytes;
                        hold.Unauthenticated = unauthenticated;
                        _pending += bytes;
                        if (unauthenticated)
                            _pendingUnauthenticated += bytes;
                        _holds.Add(hold);
                        held = true;
                    }
                }
            }
        }

        if (gaveWay is not null)
        {
            foreach (var other in gaveWay)
                other.GiveWay();
        }

        return held;
    }

    /// <summary>The bytes a frame body of <paramref name="size"/> holds: a pooled one's array is the next power of two.</summary>
    internal static long BodyBytes(int size) => size >= PooledBody ? (long)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)size) : size;

    /// <summary>A body of at least <paramref name="size"/> (<see cref="PooledBody"/> or more) bytes; give it back with <see cref="ReturnBody"/>.</summary>
    internal byte[] RentBody(int size) => Volatile.Read(ref _bodyPool).Rent(size);

    internal void ReturnBody(byte[] body) => Volatile.Read(ref _bodyPool).Return(body);

    private static ArrayPool<byte> NewBodyPool() =>
        ArrayPool<byte>.Create((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)GatewayFrameReader.MaxFrameLength), PooledBodiesPerSize);

    /// <summary>The frame holds nothing any more (complete, dropped or its link ended).</summary>
    internal void Release(FrameHold hold)
    {
        lock (_gate)
            Drop(hold);
    }

    // Under the gate: the frame with the most bytes, the one asking counted at what it asks; the oldest among equals.
    private FrameHold Largest(FrameHold asking, long asked)
    {
        FrameHold? largest = null;
        var most = 0L;
        foreach (var other in _holds)
        {
            if (other != asking && Bigger(other.Bytes, other.Order, most, largest?.Order ?? long.MaxValue))
                (largest, most) = (other, other.Bytes);
        }

        return largest is null || Bigger(asked, asking.Order, most, largest.Order) ? asking : largest;

        static bool Bigger(long bytes, long order, long than, long thanOrder) => bytes > than || (bytes == than && order < thanOrder);
    }

    // Under the gate.
    private void Drop(FrameHold hold)
    {
        if (hold.Bytes == 0)
            return;
        _pending -= hold.Bytes;
        if (hold.Unauthenticated)
            _pendingUnauthenticated -= hold.Bytes;
        hold.Bytes = 0;
        _holds.Remove(hold);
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
            Volatile.Write(ref _bodyPool, NewBodyPool());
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

/// <summary>What one link's frame still arriving holds in the <see cref="LinkBudget"/>; kept under the budget's gate.</summary>
internal sealed class FrameHold(Action giveWay)
{
    internal long Bytes;
    internal bool Unauthenticated;
    // When the frame took its first bytes: the oldest of equally large frames gives way first.
    internal long Order;
    // Once given way the link is closing and holds nothing more.
    internal bool GaveWay;

    internal void GiveWay() => giveWay();
}
