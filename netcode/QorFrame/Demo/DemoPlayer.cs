using QorFrame.Client;
using QorFrame.Extensions;

namespace QorFrame.Demo;

/// <summary>
/// An upstream client that reads a recorded demo instead of a socket, keeping the history filled a little
/// ahead of the displayed tick; seeking backwards reads the file again from its start.
/// </summary>
public sealed class DemoPlayer : UpstreamClient
{
    /// <summary>The longest frame a player takes; a longer length marks a corrupt file.</summary>
    public const int MaxFrameLength = 70400;

    /// <summary>Ticks read beyond the displayed one.</summary>
    private const int _readAhead = 2;

    private const int ReadBufferStep = 4096;

    private readonly Stream _reader;
    private readonly byte[] _header = new byte[4];
    private readonly HashSet<long> _skipped = [];
    private byte[]? _readBuffer;
    private int _framesTotal = -1;
    private float _timeTotal = -1;

    /// <param name="source">A readable, seekable stream; the player closes it.</param>
    /// <param name="requestUri">The demo's address, whose query holds the playback options.</param>
    public DemoPlayer(Stream source, Uri? requestUri = null)
        : base(default, ConnectionEvent.SocketResolved)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!source.CanRead || !source.CanSeek)
        {
            throw new IOException($"Can't read file {source}");
        }

        SpectatorOnly = true;
        CanReconnect = false;
        RequestUri = requestUri;
        _reader = source;
    }

    /// <summary>Pause the clock after the first poll.</summary>
    public bool PauseOnStart { get; set; }

    /// <summary>Read the whole demo once on join, so the clock can stop on its last tick and seeking works.</summary>
    public bool PreloadForSeek { get; set; } = true;

    /// <summary>The last tick of the demo; -1 until preloaded.</summary>
    public int FramesTotal => _framesTotal;

    /// <summary>The server time of the demo's last snapshot; -1 until preloaded.</summary>
    public float TimeTotal => _timeTotal;

    protected override void SendInitialPackets()
    {
        if (RequestUri.GetQueryParameter("pause") is not null)
        {
            PauseOnStart = true;
        }

        if (RequestUri.GetQueryParameter("seek") is not null)
        {
            PreloadForSeek = true;
        }

        if (!PreloadForSeek)
        {
            return;
        }

        Preload();
        if (Clock is { } clock)
        {
            clock.FullTicks = _framesTotal;
        }

        Rewind();
    }

    public override ClientStatus ReceiveClientPackets(TimeData timeData, int baseTick)
    {
        while (!ReceivedInfo)
        {
            if (!ReadFrame())
            {
                return ClientStatus.Dropped;
            }
        }

        if (History is not { } history)
        {
            return ClientStatus.Active;
        }

        if (!history.Has(baseTick) || !history.Has(baseTick - 1))
        {
            Seek(baseTick);
        }

        while (true)
        {
            var last = history.LastTick;
            if (last >= (long)baseTick + _readAhead)
            {
                break;
            }

            if (ReadFrame())
            {
                continue;
            }

            if (last >= baseTick)
            {
                break;
            }

            if (!PreloadForSeek)
            {
                return ClientStatus.Dropped;
            }

            // The demo ends before the displayed tick: hold the clock on the last recorded one.
            Clock?.Pause();
            Clock?.SetFrame(last);
            break;
        }

        if (PauseOnStart)
        {
            Clock?.Pause();
            PauseOnStart = false;
        }

        return ClientStatus.Active;
    }

    public void Seek(int tick)
    {
        var history = History ?? throw new InvalidOperationException("History is required for seek");
        if (tick < history.LastTick)
        {
            Rewind();
        }
    }

    public void Rewind()
    {
        _reader.Seek(0, SeekOrigin.Begin);
        History?.Clear();
        if (ReceiveClientPackets(default, 0) != ClientStatus.Active)
        {
            throw new InvalidOperationException("Failed to prime player from the demo");
        }
    }

    /// <summary>Reads every frame once, so each snapshot passes through the history, and notes where the demo ends.</summary>
    public void Preload()
    {
        _reader.Seek(0, SeekOrigin.Begin);
        while (ReadFrame())
        {
        }

        _framesTotal = History?.LastTick ?? -1;
        _timeTotal = History?.Last()?.ServerTime ?? -1;
    }

    /// <summary>Reads and parses one frame; false at the end of the file or at a packet the client could not take.</summary>
    public bool ReadFrame()
    {
        if (ReadUpTo(_header, _header.Length) < _header.Length)
        {
            return false;
        }

        var length = _header[0] | (_header[1] << 8) | (_header[2] << 16);
        if (length > MaxFrameLength)
        {
            throw new InvalidDataException($"Demo frame of {length} bytes is longer than {MaxFrameLength}");
        }

        if (_readBuffer is null || _readBuffer.Length < length)
        {
            _readBuffer = new byte[(length + ReadBufferStep - 1) / ReadBufferStep * ReadBufferStep];
        }

        var start = _reader.Position - _header.Length;
        if (ReadUpTo(_readBuffer, length) < length)
        {
            return false;
        }

        bool parsed;
        try
        {
            parsed = ParsePacket(new ArraySegment<byte>(_readBuffer, 0, length));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One spoiled frame costs its own ticks, not the rest of the demo; each is reported once.
            if (_skipped.Add(start))
            {
                QFLoggerUtils.LogSafe(Log, QFLogLevel.Warning, "Demo frame at byte {0} skipped: {1}", start, e.Message);
            }

            return true;
        }

        if (!parsed)
        {
            return false;
        }

        if (UnreadBits >= 8)
        {
            throw new InvalidDataException("Internal buffer overflow: demo frame is longer than its packet");
        }

        return true;
    }

    /// <summary>Moves the stream to its end, so playback ends at the next read.</summary>
    public override void Disconnect(string reason) => _reader.Seek(0, SeekOrigin.End);

    public override Task<ClientStatus> ReconnectAsync() =>
        Task.FromException<ClientStatus>(new NotImplementedException("A demo cannot reconnect"));

    public override void Dispose()
    {
        base.Dispose();
        _reader.Dispose();
    }

    private int ReadUpTo(byte[] buffer, int count)
    {
        var read = 0;
        while (read < count)
        {
            var n = _reader.Read(buffer, read, count - read);
            if (n == 0)
            {
                break;
            }

            read += n;
        }

        return read;
    }
}
