using System.Buffers.Binary;
using Veltrix.Gateway.Client;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// Puts one link's frames together from the bytes that arrive. A frame's body grows in steps as its bytes come, never
/// to its declared length at once, so a header alone costs nothing; what it holds is counted in the peer's
/// <see cref="LinkBudget"/> and given back when the frame is complete or the link ends; a large body is told to the
/// budget too, which gives the memory such bodies left back to the system once they are quiet.
/// </summary>
internal sealed class FrameAssembler : IDisposable
{
    private const int FirstStep = 4096;

    private readonly LinkBudget _budget;
    private readonly Func<bool> _unauthenticated;
    private readonly byte[] _header = new byte[GatewayFrameReader.HeaderLength];
    private int _headerHave;
    private int _length = -1;
    private byte[]? _body;
    // The body's size as grown; a pooled body's array may be longer.
    private int _capacity;
    private bool _pooled;
    private int _have;
    private readonly FrameHold _hold;
    private bool _large;

    /// <param name="unauthenticated">Whether the link has not signed in yet; its bytes go to that budget then.</param>
    /// <param name="giveWay">Closes the link when its frame gives way to another's, from whichever thread needed the room.</param>
    public FrameAssembler(LinkBudget budget, Func<bool> unauthenticated, Action? giveWay = null)
    {
        _budget = budget;
        _unauthenticated = unauthenticated;
        _hold = budget.NewHold(giveWay ?? (static () => { }));
    }

    /// <summary>Bytes of a frame not complete yet have arrived.</summary>
    public bool HasPartialFrame => _headerHave > 0;

    /// <summary>The length the frame now arriving declares, once its header is in and accepted; -1 before.</summary>
    public int DeclaredLength => _length;

    /// <summary>What happened at the end of a <see cref="Take"/>.</summary>
    public enum Cut
    {
        /// <summary>Every byte given went in; the frame needs more.</summary>
        NeedMore,

        /// <summary>A header came: the caller checks <see cref="PendingLength"/> and calls <see cref="Accept"/>.</summary>
        Header,

        /// <summary>A keep-alive came.</summary>
        KeepAlive,

        /// <summary>A frame is complete.</summary>
        Frame,
    }

    /// <summary>The length the header just taken declares (negative or over the limit is refused by the caller).</summary>
    public int PendingLength => BinaryPrimitives.ReadInt32BigEndian(_header);

    /// <summary>
    /// Takes bytes up to the end of what the next step needs; returns how many it took and what happened. After a
    /// <see cref="Cut.Header"/> nothing more is taken until <see cref="Accept"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">Links not signed in hold as much as they may in all, or the frame gave way to another's.</exception>
    public int Take(ReadOnlySpan<byte> bytes, out Cut cut, out byte[]? payload)
    {
        payload = null;
        cut = Cut.NeedMore;
        if (_headerHave < _header.Length)
        {
            var part = Math.Min(_header.Length - _headerHave, bytes.Length);
            bytes[..part].CopyTo(_header.AsSpan(_headerHave));
            _headerHave += part;
            if (_headerHave < _header.Length)
                return part;
            if (KeepAlive.IsKeepAlive(_header))
            {
                _headerHave = 0;
                cut = Cut.KeepAlive;
                return part;
            }

            cut = Cut.Header;
            return part;
        }

        if (_length < 0)
            throw new InvalidOperationException("A header waits to be accepted.");
        var take = Math.Min(_length - _have, bytes.Length);
        Grow(_have + take);
        bytes[..take].CopyTo(_body.AsSpan(_have));
        _have += take;
        if (_have == _length)
        {
            payload = Complete();
            cut = Cut.Frame;
        }

        return take;
    }

    /// <summary>The header's length is allowed: the body follows; a frame of no bytes is complete at once.</summary>
    public byte[]? Accept()
    {
        _length = PendingLength;
        _have = 0;
        return _length == 0 ? Complete() : null;
    }

    public void Dispose() => DropBody();

    // Up to the declared length, doubling from a small first step; the last step is the declared length. A small body
    // is a plain array of that size exactly, so it is the payload as it stands; a large one comes from the budget's
    // pool and goes back to it, so frames dropped unfinished (a link gone, a frame given way) leave no garbage behind.
    private void Grow(int needed)
    {
        var capacity = _capacity;
        if (needed <= capacity)
            return;
        var size = (int)Math.Min(_length, Math.Max(needed, Math.Max(FirstStep, 2L * capacity)));
        // A link that signed in mid-frame moves what it holds to the other budget.
        var unauthenticated = _unauthenticated();
        if (!_budget.TryHold(_hold, LinkBudget.BodyBytes(size), unauthenticated))
        {
            throw new InvalidDataException(_hold.GaveWay
                ? "The links' frames still arriving hold as many bytes as they may, and this one is the largest; it gave way."
                : "Links not signed in hold as many bytes of frames as they may; this one is closed.");
        }

        var pooled = size >= LinkBudget.PooledBody;
        var grown = pooled ? _budget.RentBody(size) : new byte[size];
        if (_body is not null)
            Buffer.BlockCopy(_body, 0, grown, 0, _have);
        ReturnBody();
        _body = grown;
        _capacity = size;
        _pooled = pooled;
        if (size > LinkBudget.LargeFrameBody)
        {
            _budget.LargeBodyMade(size, first: !_large);
            _large = true;
        }
    }

    private byte[] Complete()
    {
        // A pooled body stays the pool's: the payload is a copy of its length.
        var payload = _length == 0 ? [] : _pooled ? _body.AsSpan(0, _length).ToArray() : _body!;
        DropBody();
        _headerHave = 0;
        _length = -1;
        _have = 0;
        return payload;
    }

    private void DropBody()
    {
        _budget.Release(_hold);
        ReturnBody();
        _body = null;
        _capacity = 0;
        if (!_large)
            return;
        _large = false;
        _budget.LargeBodyDone();
    }

    private void ReturnBody()
    {
        if (_pooled && _body is not null)
            _budget.ReturnBody(_body);
        _pooled = false;
    }
}
