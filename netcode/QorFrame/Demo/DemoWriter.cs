using QorFrame.Net;
using QorFrame.Packer;
using QorFrame.Serialization;

namespace QorFrame.Demo;

/// <summary>
/// Records the newest snapshot of a history once per frame into a demo: each frame is a 32-bit little-endian
/// byte count and one server packet. The server information comes first, written when the recorder opens.
/// </summary>
public sealed class DemoWriter : IDisposable
{
    /// <summary>Snapshot bodies are written for no particular client.</summary>
    private const uint NoClient = uint.MaxValue;

    private readonly byte[] _writeBuffer;
    private readonly BitPacker _bitPacker = new();
    private readonly IMessageSerializer _serializer;
    private Stream? _stream;
    private BinaryWriter? _writer;
    private int _lastPackedTick = -1;
    private int _lastIntraFrame = -1;

    /// <param name="stream">Written from its current position; the recorder closes it.</param>
    /// <param name="contentAddress">The content address of the recorded battle, for the player.</param>
    /// <param name="bufferSize">The largest frame; at most <see cref="DemoPlayer.MaxFrameLength"/>.</param>
    public DemoWriter(Stream stream, IMessageSerializer serializer, string contentAddress, bool spectatorOnly, int bufferSize = DemoPlayer.MaxFrameLength)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(serializer);
        ArgumentNullException.ThrowIfNull(contentAddress);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferSize, ServerInfoPacket.BufferSize);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bufferSize, DemoPlayer.MaxFrameLength);
        if (!stream.CanWrite)
        {
            throw new ArgumentException("Demo stream is not writable", nameof(stream));
        }

        _serializer = serializer;
        _writeBuffer = new byte[bufferSize];
        _stream = stream;
        _writer = new BinaryWriter(stream);
        serializer.GetDataTable(0, out var dataTable);
        _bitPacker.Reset(_writeBuffer, 0, _writeBuffer.Length);
        new ServerInfoPacket(contentAddress, spectatorOnly, dataTable).Write(_bitPacker);
        WritePacked();
    }

    /// <summary>Whether frames may be written as deltas against the frame before.</summary>
    public bool DeltaEnabled { get; set; } = true;

    /// <summary>The longest distance in ticks from the last full frame before another is forced; negative: never.</summary>
    public int DeltaIntraFrameRate { get; set; } = -1;

    /// <summary>Appends the history's newest snapshot when it is newer than the last one written.</summary>
    public void WriteFrame(SnapshotHistory history)
    {
        ArgumentNullException.ThrowIfNull(history);
        if (_writer is null || history.Last() is not { } newest || newest.Tick <= _lastPackedTick)
        {
            return;
        }

        var tick = newest.Tick;
        SnapshotBase? baseState = null;
        if (DeltaIntraFrameRate >= 0 && tick - _lastIntraFrame >= DeltaIntraFrameRate)
        {
            _lastPackedTick = -1;
        }
        else if (_lastPackedTick >= 0 && DeltaEnabled)
        {
            baseState = history.Get(_lastPackedTick);
        }

        _bitPacker.Reset(_writeBuffer, 0, _writeBuffer.Length);
        if (baseState is not null && baseState.Tick == _lastPackedTick)
        {
            new GameStateDeltaPacket(tick, baseState.Tick, newest.ServerTime, 0).WriteHeader(_bitPacker);
            _serializer.WriteSnapshotDelta(baseState, newest, _bitPacker, NoClient);
        }
        else
        {
            _lastIntraFrame = tick;
            new GameStatePacket(tick, newest.ServerTime, 0).WriteHeader(_bitPacker);
            _serializer.WriteSnapshot(newest, _bitPacker, NoClient);
        }

        _lastPackedTick = tick;
        _bitPacker.PadToByte();
        WritePacked();
    }

    public void Close()
    {
        _writer?.Dispose();
        _stream?.Dispose();
        _writer = null;
        _stream = null;
    }

    public void Dispose() => Close();

    private void WritePacked()
    {
        var writer = _writer!;
        writer.Write(_bitPacker.ByteCount);
        writer.Write(_writeBuffer, _bitPacker.Offset, _bitPacker.ByteCount);
        writer.Flush();
    }
}
