/*
 * Times generated formatters against a plain memory copy, once for runs of a single component and
 * once for a whole input message. Each class allocates its values from an arena and its byte
 * buffers from native memory in Setup, then points one reused writer or reader at a buffer at the
 * start of each call, so the timed methods make no buffers of their own. Cleanup has to release
 * both kinds of memory.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Corvane.BitStream;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Vantor.Foundation;
using Vantor.Foundation.Generated;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Generated;

namespace Bench.Snapshot;

/// <summary>
/// Runs of one component through its generated formatter, at a byte boundary and three bits in, against a plain copy
/// of the same bytes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
[GenericTypeArguments(typeof(Health), typeof(HealthFormatter))]
[GenericTypeArguments(typeof(DamageNumber), typeof(DamageNumberFormatter))]
public unsafe class ComponentFormatterBenchmarks<T, TFormatter>
    where T : unmanaged
    where TFormatter : struct, IFormatter<T>
{
    private Arena _arena;
    private Slice<T> _values;
    private Slice<T> _back;
    private byte* _stream;
    private int _bytes;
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
        _values = _arena.Take<T>(Count);
        _back = _arena.Take<T>(Count);
        _bytes = Count * sizeof(T);
        var image = new Span<byte>(_values.Buffer, _bytes);
        // Gives the values a varied, repeatable byte pattern instead of zeros; the cast wraps, so
        // byte 9 is 279 - 256 = 23.
        for (var i = 0; i < image.Length; i++)
        {
            image[i] = (byte)(i * 31);
        }

        // The extra byte takes the bits pushed out by Offset: an 80-byte run that starts three
        // bits in is 643 bits long and ends in byte 81.
        _capacity = _bytes + 1;
        // Written with its full name because the imported NativeMemory namespace would otherwise
        // claim the short one.
        _stream = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)_capacity);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        System.Runtime.InteropServices.NativeMemory.Free(_stream);
        _arena.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void MemoryCopy() => Buffer.MemoryCopy(_values.Buffer, _stream, _capacity, _bytes);

    [Benchmark]
    public void Write()
    {
        _writer.RetainBuffer(_stream, _capacity);
        if (Offset != 0)
        {
            // Zero bits in front of the values move them off the byte boundary, so with Offset 3
            // each value straddles bytes.
            _writer.Write((byte)0, Offset);
        }

        default(TFormatter).Write(_values, _writer, _arena);
    }

    [Benchmark]
    public void Read()
    {
        _reader.RetainBuffer(_stream, _capacity);
        if (Offset != 0)
        {
            // Skips as many bits as Write puts in front; otherwise the values would be decoded
            // from the wrong bit.
            _reader.ReadByte(Offset);
        }

        default(TFormatter).Read(_back, _reader, _arena);
    }
}

/// <summary>A client's input message: 5 samples of 4 actions each, in columns, against a copy of the wire bytes.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public unsafe class InputBatchBenchmarks
{
    private const int Samples = 5;

    private Arena _arena;
    private Slice<InputSample> _samples;
    private Slice<InputSample> _back;
    private byte* _stream;
    private byte* _copy;
    private int _wireBytes;
    private readonly BitWriter _writer = new();
    private readonly BitReader _reader = new();
    private readonly InputSampleFormatter _formatter = new(null);

    /// <summary>
    /// The size of both buffers and the limit given to the writer and reader; the encoded message
    /// has to fit in it.
    /// </summary>
    private const int Capacity = 1024;

    [GlobalSetup]
    public void Setup()
    {
        _arena = new Arena(Allocator.Persistent);
        _samples = _arena.Take<InputSample>(Samples);
        _back = _arena.Take<InputSample>(Samples);
        for (var i = 0; i < Samples; i++)
        {
            // Taken by reference, so the assignments below fill the arena's memory and not a local
            // copy.
            ref var sample = ref _samples.Buffer[i];
            sample = default;
            sample.ActionsCount = InputAction.MaxPerSample;
            sample.PlayerReady = true;
            // Views the sample's raw action bytes as InputAction values, so writing to the span
            // fills the sample in place.
            var actions = MemoryMarshal.Cast<byte, InputAction>(sample.ActionsBytes);
            for (var a = 0; a < actions.Length; a++)
            {
                // The ids run on across samples: with 4 actions each, action 3 of sample 2 gets 2
                // * 4 + 3 = 11.
                actions[a] = new InputAction { PublishTime = a, Id = (byte)(i * 4 + a), Action = SatchelInputAction.MoveToBag };
            }
        }

        _stream = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(Capacity);
        _copy = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(Capacity);
        // Encodes the message once up front. This gives Read its input and yields the byte count
        // that the baseline copies and Write clears, so it has to come after the samples are
        // filled.
        _writer.RetainBuffer(_stream, Capacity);
        _formatter.Write(_samples, _writer, _arena);
        _wireBytes = _writer.WrittenByteCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        System.Runtime.InteropServices.NativeMemory.Free(_stream);
        System.Runtime.InteropServices.NativeMemory.Free(_copy);
        _arena.Dispose();
    }

    /// <summary>
    /// Copies the encoded size, not the samples' size in memory. The target is the second buffer,
    /// which leaves the message that Read decodes untouched.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void MemoryCopy() => Buffer.MemoryCopy(_stream, _copy, Capacity, _wireBytes);

    [Benchmark]
    public void Write()
    {
        // The stream ORs into a zeroed target.
        new Span<byte>(_copy, _wireBytes).Clear();
        // Uses the second buffer for the same reason as the copy. The samples don't change, so
        // each call writes the same number of bytes and clearing that many is enough.
        _writer.RetainBuffer(_copy, Capacity);
        _formatter.Write(_samples, _writer, _arena);
    }

    [Benchmark]
    public void Read()
    {
        _reader.RetainBuffer(_stream, Capacity);
        _formatter.Read(_back, _reader, _arena);
    }
}
