/*
 * Measures writing, reading and exporting one snapshot, with a memory copy as the yardstick. Setup
 * fills a world through Populate, exports it into _snapshot, writes that into _body and builds the
 * copy from it, and the export has to come first because the later steps use its result. ReadFull
 * reads the body that was written last, which Setup provides before timing. Populate also fills
 * worlds for other benchmarks of this namespace, so changing it shifts their numbers too.
 */
using BenchmarkDotNet.Attributes;
using Corvane.BitStream;
using Lattix;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Snapshot.Tests.Support;

namespace Bench.Snapshot;

/// <summary>
/// A full body of a test-module snapshot written and read, and the world export per tick, against a plain copy
/// of the same channel bytes. Every entity has a position, half a flag and padded value, a quarter three items.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class FullBodyBenchmarks
{
    private World _world = null!;
    private ExportSnapshotLoop _loop = null!;
    private LattixSnapshot _snapshot = null!;
    private LattixSnapshot _read = null!;
    private Arena _arena;
    private BodyBuffer _body = null!;
    private ChannelCopy _copy = null!;

    [Params(64, 1024)]
    public int Entities { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _loop = _world.AddLoop(new ExportSnapshotLoop());
        _loop.AddSystem(new SnapshotExportSystem(TestModule.Instance, null));
        _snapshot = TestModule.Instance.CreateSnapshot(null);
        _read = TestModule.Instance.CreateSnapshot(null);
        _arena = new Arena(Allocator.Persistent);
        Populate(_world, Entities);
        _loop.Execute(_snapshot);

        _body = new BodyBuffer(1 << 20);
        WriteFull();
        _copy = new ChannelCopy(_snapshot);
        ReadFull();
        Console.WriteLine($"// {Entities} entities: body {_body.Bytes} bytes, {_body.Bytes * 8.0 / Entities:0.0} bits per entity; channels {_copy.Bytes} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _body.Dispose();
        _copy.Dispose();
        _snapshot.Dispose();
        _read.Dispose();
        _arena.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void MemoryCopy() => _copy.Run();

    [Benchmark]
    public void WriteFull()
    {
        FullSnapshotBody.Write(_snapshot, _body.BeginWrite(), _arena);
        _body.EndWrite();
    }

    [Benchmark]
    public void ReadFull()
    {
        FullSnapshotBody.Read(_read, _body.BeginRead(), _arena);
    }

    /// <summary>
    /// Exports into the same snapshot that WriteFull reads; the world doesn't change after Setup,
    /// so its rows stay the same.
    /// </summary>
    [Benchmark]
    public void Export() => _loop.Execute(_snapshot);

    internal static void Populate(World world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var entity = world.CreateEntity();
            world.AddComponent(entity, new NetworkEntity((ushort)(i + 1)));
            // The cast wraps every 256 entities: index 256 gets generation 0 again.
            world.AddComponent(entity, new NetworkGeneration((byte)i));
            world.AddComponent(entity, new OwnerClientId(new ClientId((uint)(i % 4))));
            world.AddTag<ExportNetworkEntityTag>(entity);
            world.AddComponent(entity, new TestPosition { X = i, Y = i * 0.5f, Z = -i });
            // Even indices get both components, and the flag is true for every other one of them:
            // true at 0, false at 2, true at 4.
            if (i % 2 == 0)
            {
                world.AddComponent(entity, new TestFlag { Value = i % 4 == 0 });
                world.AddComponent(entity, new TestPadded { Kind = (byte)i, Amount = i * 31 });
            }

            // Picks 1, 5, 9 and so on, so no entity has both the flag and the items. Index 5 holds
            // the codes 5, 6 and 7.
            if (i % 4 == 1)
            {
                var items = world.RequireBuffer<TestItem>(entity);
                for (var k = 0; k < 3; k++)
                {
                    items.Push(new TestItem { Code = (ushort)(i + k) });
                }

                world.AddComponent(entity, new TestCounter { Value = (ushort)i });
            }

            // Only the first eight also carry a client id, 1 to 8, and a score, however large the
            // count.
            if (i < 8)
            {
                world.AddComponent(entity, new ClientId((uint)(i + 1)));
                world.AddComponent(entity, new TestScore { Value = i });
            }
        }
    }

    internal static int ChannelBytes(LattixSnapshot snapshot)
    {
        // Adds four bytes for each entry of Entities to the channel lengths: 1,024 entities add
        // 4,096.
        var total = 0;
        for (var c = 0; c < snapshot.ChannelCount; c++)
        {
            total += snapshot.ChannelAt(c).Length;
        }

        return total + (snapshot.Entities.Length * 4);
    }
}
