using Corvane.BitStream;

namespace Bench.Snapshot;

/// <summary>
/// The bytes a snapshot body benchmark writes into and reads back, with its writer and reader. Each write starts on
/// zeroed bytes, as the serializer's target does (the stream ORs into it); only the bytes the last write used are cleared.
/// </summary>
internal sealed unsafe class BodyBuffer : IDisposable
{
    private readonly BitWriter _writer = new();
    private readonly BitReader _reader = new();
    private readonly byte* _bytes;
    private readonly int _capacity;
    private int _used;

    public BodyBuffer(int capacity)
    {
        _capacity = capacity;
        _bytes = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)capacity);
    }

    /// <summary>Bytes of the body as last written and ended with <see cref="EndWrite"/>.</summary>
    public int Bytes => _used;

    /// <summary>The first byte of the body.</summary>
    public byte* Pointer => _bytes;

    public BitWriter BeginWrite()
    {
        new Span<byte>(_bytes, _used == 0 ? _capacity : _used).Clear();
        _writer.RetainBuffer(_bytes, _capacity);
        return _writer;
    }

    public void EndWrite() => _used = _writer.WrittenByteCount;

    public BitReader BeginRead()
    {
        _reader.RetainBuffer(_bytes, _used);
        return _reader;
    }

    public void Dispose() => System.Runtime.InteropServices.NativeMemory.Free(_bytes);
}
