/*
 * Times full and delta snapshot packets on prepared state that the four benchmarks share. Setup
 * exports one world twice, nudging some position rows in between, to get a base at tick 1 and a
 * current snapshot at tick 2. It then sends the base through the server serializer to the client
 * one, so the delta has a common base on both sides, and keeps a copy of one full and one delta
 * packet for the read benchmarks. The writes go through one packer and one buffer, so a packet
 * must be copied out before the next write.
 */
using BenchmarkDotNet.Attributes;
using Lattix;
using Lattix.Network;
using QorFrame.Net;
using QorFrame.Packer;
using Snapshot.Tests.Support;

namespace Bench.Snapshot;

/// <summary>
/// Delta write (both localisations, change collection and the writer) and delta read with validation through
/// the message serializer, 1,024 entities with a share of their position rows changed, against the full write and
/// read of the same snapshot in the same run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class DeltaBenchmarks
{
    private const int Entities = 1024;
    private const uint Client = 1;

    private World _world = null!;
    private MessageSerializer<int> _server = null!;
    private MessageSerializer<int> _client = null!;
    private LattixSnapshot _base = null!;
    private LattixSnapshot _current = null!;
    private LattixSnapshot _clientBase = null!;
    private LattixSnapshot _read = null!;
    private readonly BitPacker _packer = new();
    private readonly BitUnpacker _unpacker = new();
    private readonly byte[] _packet = new byte[70000];
    private byte[] _fullPacket = null!;
    private byte[] _deltaPacket = null!;

    [Params(0, 1, 10, 100)]
    public int ChangedPercent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var export = _world.AddLoop(new ExportSnapshotLoop());
        export.AddSystem(new SnapshotExportSystem(TestModule.Instance, null));
        FullBodyBenchmarks.Populate(_world, Entities);
        _server = new MessageSerializer<int>(TestModule.Instance, SnapshotFormatter.Integer, 65535);
        _client = new MessageSerializer<int>(TestModule.Instance, SnapshotFormatter.Integer, 65535);
        _base = TestModule.Instance.CreateSnapshot(null);
        _current = TestModule.Instance.CreateSnapshot(null);
        _clientBase = TestModule.Instance.CreateSnapshot(null);
        _read = TestModule.Instance.CreateSnapshot(null);
        export.Execute(_base);
        _base.Tick = 1;
        var positions = _world.GetTableRows<TestPosition>();
        // Integer division rounds down: with 1,024 rows, 1% gives 10 rows and 10% gives 102.
        var changed = positions.Length * ChangedPercent / 100;
        for (var i = 0; i < changed; i++)
        {
            // Spreads the changed rows evenly over the table instead of taking the first ones: for
            // 10 of 1,024 the indices are 0, 102, 204, 307 and so on up to 921.
            positions.GetItem(i * positions.Length / Math.Max(changed, 1)).X += 0.5f;
        }

        export.Execute(_current);
        _current.Tick = 2;

        // The client holds the base as it received it, and the server's record knows it sent it.
        WriteFullOf(_base);
        // Must directly follow the write of the base, because it reads whatever _packer last put
        // in _packet.
        ReadFullInto(_clientBase);
        WriteFull();
        // Copied out here because WriteDelta reuses the same buffer.
        _fullPacket = _packet.AsSpan(0, _packer.ByteCount).ToArray();
        WriteDelta();
        _deltaPacket = _packet.AsSpan(0, _packer.ByteCount).ToArray();
        Console.WriteLine($"// {ChangedPercent}% changed: full {(_fullPacket.Length - 2) * 8.0 / Entities:0.0} bits/entity, delta {(_deltaPacket.Length - 2) * 8.0 / Entities:0.00} bits/entity ({_deltaPacket.Length - 2} bytes)");
        if (ChangedPercent == 0)
        {
            // An idle frame: the delta packet's own fields, the block, then the transport and UDP/IPv4 headers.
            _packer.Reset(_packet, 0, _packet.Length);
            // The header and the delta share one packer run, so ByteCount below covers both;
            // _deltaPacket was copied earlier and is not affected.
            new GameStateDeltaPacket(2, 1, 0.1f, 1).WriteHeader(_packer);
            _server.WriteSnapshotDelta(_base, _current, _packer, Client);
            _packer.PadToByte();
            Console.WriteLine($"// idle delta frame: body {_deltaPacket.Length - 2} B, frame {_packer.ByteCount} B, on the wire {_packer.ByteCount + 7 + 28} B");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _client.Dispose();
        _base.Dispose();
        _current.Dispose();
        _clientBase.Dispose();
        _read.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void WriteFull() => WriteFullOf(_current);

    [Benchmark]
    public void WriteDelta()
    {
        _packer.Reset(_packet, 0, _packet.Length);
        _server.WriteSnapshotDelta(_base, _current, _packer, Client);
    }

    [Benchmark]
    public void ReadFull()
    {
        _unpacker.Reset(_fullPacket, 0, _fullPacket.Length);
        _client.ReadSnapshot(_read, 2, _unpacker);
    }

    [Benchmark]
    public void ReadDelta()
    {
        _unpacker.Reset(_deltaPacket, 0, _deltaPacket.Length);
        // Reads against the client's own decoded base, not the server's _base, and passes tick 2,
        // the tick of the current snapshot.
        _client.ReadSnapshotDelta(_clientBase, _read, 2, _unpacker);
    }

    private void WriteFullOf(LattixSnapshot snapshot)
    {
        _packer.Reset(_packet, 0, _packet.Length);
        _server.WriteSnapshot(snapshot, _packer, Client);
    }

    private void ReadFullInto(LattixSnapshot snapshot)
    {
        // Cuts the copy to ByteCount, so the unpacker's range ends with the packet and not with
        // the 70,000-byte buffer.
        var packet = _packet.AsSpan(0, _packer.ByteCount).ToArray();
        _unpacker.Reset(packet, 0, packet.Length);
        _client.ReadSnapshot(snapshot, 1, _unpacker);
    }
}
