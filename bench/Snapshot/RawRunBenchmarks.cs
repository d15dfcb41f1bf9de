/*
 * Times one run of ints three ways over a single unmanaged buffer: a plain copy, a bit-packed
 * write and a bit-packed read. Setup sizes the buffer from Count and fills the source slice. Write
 * and Read hand the buffer to their writer or reader again on each call, and a non-zero Offset
 * first puts that many bits ahead of the run.
 */
using BenchmarkDotNet.Attributes;
using Corvane.BitStream;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;

namespace Bench.Snapshot;

/// <summary>
/// A raw run of 32-bit values written and read through the formatting extensions, at a byte boundary and three
/// bits into a byte, against a plain copy of the same bytes.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BytesPerSecondConfig))]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public unsafe class RawRunBenchmarks
{
    private Arena _arena;
    private Slice<int> _values;
    private Slice<int> _back;
    private byte* _stream;
    private int _capacity;
    private readonly BitWriter _writer = new();
    private readonly BitReader _reader = new();

    [Params(10, 100, 1000)]
    public int Count { get; set; }

    [Params(0, 3)]
    public int Offset { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _arena = new Arena(Allocator.Persistent);
        _values = _arena.Take<int>(Count);
        _back = _arena.Take<int>(Count);
        for (var i = 0; i < Count; i++)
        {
            _values[i] = i * 7919;
        }

        // The extra byte takes the bits that Offset pushes past the run: 10 values at offset 3
        // need 320 + 3 bits, which is 41 bytes, not 40.
        _capacity = (Count * 4) + 1;
        _stream = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)_capacity);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        System.Runtime.InteropServices.NativeMemory.Free(_stream);
        _arena.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void MemoryCopy() => Buffer.MemoryCopy(_values.Buffer, _stream, _capacity, Count * 4);

    [Benchmark]
    public void Write()
    {
        _writer.RetainBuffer(_stream, _capacity);
        if (Offset != 0)
        {
            _writer.Write((byte)0, Offset);
        }

        _writer.Write(_values);
    }

    [Benchmark]
    public void Read()
    {
        _reader.RetainBuffer(_stream, _capacity);
        if (Offset != 0)
        {
            _reader.ReadByte(Offset);
        }

        _reader.Read(_back);
    }
}
