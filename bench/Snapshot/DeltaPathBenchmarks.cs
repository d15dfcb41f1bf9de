/*
 * Compares two ways of sending a tick as a difference from the one before, over 64 pairs of base
 * and current snapshots. Setup fills the pairs from an exported world or a recorded fight, then
 * encodes each pair both ways and keeps the results, so the read benchmarks don't depend on a
 * write benchmark having run. WriteDelta and WritePack encode one pair into reused buffers, and
 * the write benchmarks loop them over the pairs. Xor serves both directions of the packed path.
 * The scratch buffers, reader, arena and read targets are shared, so the methods must not run
 * concurrently.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Corvane.BitStream;
using K4os.Compression.LZ4;
using Lattix.Network;
using MemoryPack;
using NativeMemory;
using NativeMemory.Collections;

namespace Bench.Snapshot;

/// <summary>
/// The bag-battle delta body against the usual alternative, in one run: the tick's snapshot serialized with
/// MemoryPack, XORed with the previous tick's bytes and LZ4-compressed (read: decompressed, XORed back,
/// deserialized). Over the battle-sized world with 0%, 1% or 10% of its entities changed, and over consecutive
/// ticks of a real match's fight. Times are per tick; the setup prints the bytes of both per tick.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DeltaPathBenchmarks
{
    /// <summary>
    /// Also the OperationsPerInvoke of the benchmarks, which makes the reported times per pair;
    /// each benchmark must therefore loop over exactly this many.
    /// </summary>
    internal const int Pairs = 64;

    private readonly ArrayBufferWriter<byte> _packWriter = new(1 << 16);
    private BattleSnapshotWorld? _world;
    private RecordedFight? _fight;
    private readonly List<LattixSnapshot> _owned = [];
    private LattixSnapshot[] _bases = null!;
    private LattixSnapshot[] _currents = null!;
    private SnapshotImage[] _images = null!;
    private byte[][] _previousBytes = null!;
    private Body[] _deltaBodies = null!;
    private byte[][] _packBodies = null!;
    private int[] _packLengths = null!;
    private LattixSnapshot _read = null!;
    private SnapshotImage _readImage = new();
    private byte[] _scratch = new byte[1 << 16];
    /// <summary>
    /// Sized for LZ4's worst case on a full 64 KiB scratch buffer, so data that doesn't compress
    /// still fits.
    /// </summary>
    private byte[] _packed = new byte[LZ4Codec.MaximumOutputSize(1 << 16)];
    private Arena _arena;
    private BodyBuffer _body = null!;
    private readonly BitReader _reader = new();

    [Params("0%", "1%", "10%", "fight")]
    public string Ticks { get; set; } = "0%";

    [GlobalSetup]
    public void Setup()
    {
        _arena = new Arena(Allocator.Persistent);
        _body = new BodyBuffer(1 << 16);
        _read = BattleSnapshotWorld.Traits.CreateSnapshot(null);
        _bases = new LattixSnapshot[Pairs];
        _currents = new LattixSnapshot[Pairs];
        if (Ticks == "fight")
        {
            _fight = new RecordedFight(Pairs + 1);
            var recorded = _fight.Snapshots;
            for (var i = 0; i < Pairs; i++)
            {
                // Takes neighbouring ticks and wraps without pairing the last snapshot with the
                // first. With 65 snapshots the pairs run from (0, 1) to (63, 64); with 11, pair 10
                // starts again at (0, 1). At least two snapshots are needed, since one would make
                // the modulus zero.
                _bases[i] = recorded[i % (recorded.Count - 1)];
                _currents[i] = recorded[(i % (recorded.Count - 1)) + 1];
            }
        }
        else
        {
            _world = new BattleSnapshotWorld();
            var before = Own(BattleSnapshotWorld.Traits.CreateSnapshot(null));
            var after = Own(BattleSnapshotWorld.Traits.CreateSnapshot(null));
            _world.Export(before);
            var percent = int.Parse(Ticks.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);
            if (percent > 0)
            {
                _world.Change(percent);
            }

            _world.Export(after);
            // The 64 pairs share the same two snapshots, which is why these are disposed through
            // _owned and not through the arrays.
            Array.Fill(_bases, before);
            Array.Fill(_currents, after);
        }

        // What each side keeps from the tick before: the client's snapshot, and the serializer's bytes.
        _images = [.. _currents.Select(SnapshotImage.Of)];
        // Serialized from the bases, so the XOR of pair i uses the same tick that its delta is
        // written against.
        _previousBytes = [.. _bases.Select(b => MemoryPackSerializer.Serialize(SnapshotImage.Of(b)))];
        _deltaBodies = new Body[Pairs];
        _packBodies = new byte[Pairs][];
        _packLengths = new int[Pairs];
        for (var i = 0; i < Pairs; i++)
        {
            WriteDelta(i);
            // Copies the body out, because the next WriteDelta reuses _body.
            _deltaBodies[i] = new Body(_body);
            _packLengths[i] = WritePack(i);
            _packBodies[i] = _packed.AsSpan(0, _packLengths[i]).ToArray();
        }

        DeltaRead();
        PackXorLz4Read();

        // The fight's setup plays a match, whose methods queue for their optimized tier ahead of the ones timed
        // here: without the wait the first iterations time first-tier code.
        if (!Smoke.Active)
        {
            InterleavedPair.WaitForQuietJit(() =>
            {
                DeltaRead();
                PackXorLz4Read();
                DeltaWrite();
                PackXorLz4Write();
            });
        }

        var entities = _currents[0].Entities.Length;
        var delta = _deltaBodies.Average(b => b.Length);
        // The two bytes stand for the block's length: the decoder is given body.Length, which an
        // LZ4 block doesn't carry itself.
        var pack = _packLengths.Average() + 2;
        Console.WriteLine($"// {Ticks} of {entities} entities: delta body {delta:0.0} B, MemoryPack+XOR+LZ4 {pack:0.0} B per tick (with a 2-byte length)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var body in _deltaBodies)
        {
            body.Dispose();
        }

        foreach (var snapshot in _owned)
        {
            snapshot.Dispose();
        }

        _fight?.Dispose();
        _world?.Dispose();
        _read.Dispose();
        _body.Dispose();
        _arena.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    [BenchmarkCategory("write")]
    public void DeltaWrite()
    {
        for (var i = 0; i < Pairs; i++)
        {
            WriteDelta(i);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Pairs)]
    [BenchmarkCategory("write")]
    public int PackXorLz4Write()
    {
        var bytes = 0;
        for (var i = 0; i < Pairs; i++)
        {
            bytes += WritePack(i);
        }

        return bytes;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    [BenchmarkCategory("read")]
    public void DeltaRead()
    {
        for (var i = 0; i < Pairs; i++)
        {
            _deltaBodies[i].Lend(_reader);
            // Rebuilds into the same _read for each pair, so only the last pair's snapshot remains
            // afterwards.
            DeltaSnapshotBody.Read(_bases[i], _read, _reader, _arena);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Pairs)]
    [BenchmarkCategory("read")]
    public int PackXorLz4Read()
    {
        var entities = 0;
        for (var i = 0; i < Pairs; i++)
        {
            var body = _packBodies[i];
            // Decode returns a negative length on failure, and the AsSpan below then throws
            // instead of passing on bad data.
            var length = LZ4Codec.Decode(body, 0, body.Length, _scratch, 0, _scratch.Length);
            Xor(_scratch.AsSpan(0, length), _previousBytes[i]);
            MemoryPackSerializer.Deserialize(_scratch.AsSpan(0, length), ref _readImage!);
            entities += _readImage.Entities.Length;
        }

        return entities;
    }

    private LattixSnapshot Own(LattixSnapshot snapshot)
    {
        _owned.Add(snapshot);
        return snapshot;
    }

    private void WriteDelta(int pair)
    {
        var writer = _body.BeginWrite();
        DeltaSnapshotBody.Write(_bases[pair], _currents[pair], writer, _arena);
        // Fills up the last byte before the body is closed, since its length is counted in bytes.
        writer.PadToByte();
        _body.EndWrite();
    }

    private int WritePack(int pair)
    {
        _packWriter.ResetWrittenCount();
        MemoryPackSerializer.Serialize(_packWriter, _images[pair]);
        var bytes = _packWriter.WrittenSpan;
        // WrittenSpan is read-only, so the XOR works on a copy. A serialized image above 65,536
        // bytes would make CopyTo throw.
        bytes.CopyTo(_scratch);
        var xored = _scratch.AsSpan(0, bytes.Length);
        Xor(xored, _previousBytes[pair]);
        return LZ4Codec.Encode(_scratch, 0, bytes.Length, _packed, 0, _packed.Length, LZ4Level.L00_FAST);
    }

    // Against the previous tick's bytes as far as both reach; the rest goes as it is.
    private static void Xor(Span<byte> bytes, ReadOnlySpan<byte> previous)
    {
        // XOR with the same bytes undoes itself, so one method serves writing and reading; the
        // decoded length equals the serialized one, which gives the same n both times. For 100
        // bytes against 80 with 32-byte vectors, the vector loop covers 0 to 63, the scalar loop
        // 64 to 79, and the last 20 bytes stay plain.
        var n = Math.Min(bytes.Length, previous.Length);
        var target = bytes[..n];
        var source = previous[..n];
        var i = 0;
        var width = System.Numerics.Vector<byte>.Count;
        for (; i + width <= n; i += width)
        {
            (new System.Numerics.Vector<byte>(target[i..]) ^ new System.Numerics.Vector<byte>(source[i..])).CopyTo(target[i..]);
        }

        for (; i < n; i++)
        {
            target[i] ^= source[i];
        }
    }

    /// <summary>One written delta body, kept in native memory for the reads.</summary>
    private sealed unsafe class Body : IDisposable
    {
        private readonly byte* _bytes;

        public Body(BodyBuffer written)
        {
            Length = written.Bytes;
            // An empty body still gets one byte of its own. The full name is needed because
            // NativeMemory alone means the imported namespace here.
            _bytes = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(1, Length));
            new ReadOnlySpan<byte>(written.Pointer, Length).CopyTo(new Span<byte>(_bytes, Length));
        }

        public int Length { get; }

        public void Lend(BitReader reader) => reader.RetainBuffer(_bytes, Length);

        public void Dispose() => System.Runtime.InteropServices.NativeMemory.Free(_bytes);
    }
}
