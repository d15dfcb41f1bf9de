using BenchmarkDotNet.Attributes;
using Lattix;
using Lattix.Network;
using QorFrame.Net;
using QorFrame.Packer;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;
using Vantor.Server.Match;
using Vantor.Server.Scripting;

namespace Bench.Snapshot;

/// <summary>
/// The battle server's work per tick: the tick's simulation (the baseline), then the full export and, per client,
/// localisation, change collection and the delta write against the tick before, for 2 and 8 clients of a two-player
/// bag battle of the sample catalog in packing and in the fight. The setup prints the bytes each client gets per
/// tick in packing, fight and idle.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class NetworkServerTickBenchmarks
{
    private const int Ticks = 50;

    // The transport's header and UDP over IPv4 come on top of every frame.
    private const int WireOverhead = 7 + 28;

    private readonly BitPacker _packer = new();
    private readonly byte[] _packet = new byte[70000];
    private HeadlessDriver _driver = null!;
    private ScriptedPlayer[] _players = null!;
    private Entity[] _fighters = null!;
    private ILattixMessageSerializer _serializer = null!;
    private LattixSnapshot _base = null!;
    private LattixSnapshot _current = null!;

    [Params(2, 8)]
    public int Clients { get; set; }

    [Params("packing", "fight")]
    public string Phase { get; set; } = "packing";

    [GlobalSetup]
    public void Setup()
    {
        var catalog = SampleCatalog.Load();
        var protocol = new ProtocolFactory(new CollectingDebugger());
        _serializer = protocol.CreateSerializer(new InputSampleFormatter(null));
        _base = protocol.CreateSnapshot(null);
        _current = protocol.CreateSnapshot(null);
        _driver = Start(catalog, protocol, out _players);
        var battle = _driver.State.BattleEntity;
        if (Phase == "fight")
        {
            while (!_driver.World.HasComponent<RoundBattleTimer>(battle))
            {
                Play();
                _driver.Step();
            }

            _fighters = [.. new[] { 1u, 2u }.Select(c => _driver.World.GetEntityByComponent(new ClientId(c)))];
        }

        for (var t = 0; t < 40; t++)
        {
            Hold();
            Serve();
        }

        var bytes = MeasureBytes(Ticks);
        Console.WriteLine($"// {Phase}: {bytes:0.0} B per client per tick on the wire, {bytes * 8 * 20 / 1000:0.00} kbit/s per client at 20 Hz");
        if (Phase == "fight" && Clients == 2)
        {
            // Idle: the battle is over and nothing moves any more.
            _driver.World.AddComponent(battle, new BattleFinished { Reason = BattleFinishReason.PlayerSurrender, Tick = 1 });
            for (var t = 0; t < 10; t++)
            {
                Serve();
            }

            var idle = MeasureBytes(Ticks);
            Console.WriteLine($"// idle: {idle:0.0} B per client per tick on the wire, {idle * 8 * 20 / 1000:0.00} kbit/s per client at 20 Hz");
            _driver.World.RemoveComponent<BattleFinished>(battle);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _driver.Dispose();
        _serializer.Dispose();
        _base.Dispose();
        _current.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Ticks)]
    public void Simulate()
    {
        for (var t = 0; t < Ticks; t++)
        {
            Hold();
            _driver.Step();
        }
    }

    [Benchmark(OperationsPerInvoke = Ticks)]
    public void SimulateAndServe()
    {
        for (var t = 0; t < Ticks; t++)
        {
            Hold();
            Serve();
        }
    }

    private static HeadlessDriver Start(ISatchelDefinitionCatalog catalog, ProtocolFactory protocol, out ScriptedPlayer[] players)
    {
        var driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = "satchel-duel", MatchSeed = 7, Protocol = protocol });
        var owned = new ReadOnlyArray<EquipmentData>(MatchRunner.OwnedEquipment(catalog));
        var tickets = new[] { ("alder", "knight"), ("birch", "ranger") }.Select((p, i) =>
        {
            catalog.TryGetBlueprint(p.Item2, out CharacterBlueprint character);
            var setup = new CharacterSetupData(character, 1, owned);
            return driver.Room!.AddPlayer(p.Item1, new PlayerParameters(p.Item1, new SatchelPlayerParameters(p.Item1, 1000, 1, setup)), i);
        }).ToArray();
        driver.State.SpawnPlayers();
        players = [.. tickets.Select(t => new ScriptedPlayer(driver, driver.Connect(t)))];
        driver.Run(70);
        return driver;
    }

    private void Play()
    {
        foreach (var player in _players)
        {
            player.PlayDefault();
            player.Submit();
        }
    }

    // The phase goes on for the whole run: the packing clock and the round clock do not run out, nobody falls.
    private void Hold()
    {
        var world = _driver.World;
        var battle = _driver.State.BattleEntity;
        if (Phase == "packing")
        {
            world.AddComponent(battle, new RoundPackingTimer { Value = 30 });
            return;
        }

        world.AddComponent(battle, new RoundBattleTimer { Value = 20 });
        foreach (var fighter in _fighters)
        {
            world.AddComponent(fighter, new Health(1_000_000));
        }
    }

    /// <summary>One server tick: simulate, export, and a delta to every client against the tick it acknowledged.</summary>
    private void Serve()
    {
        _driver.Step();
        (_base, _current) = (_current, _base);
        _driver.State.WriteState(_current);
        _current.Tick = _driver.Tick;
        for (var client = 1u; client <= (uint)Clients; client++)
        {
            _packer.Reset(_packet, 0, _packet.Length);
            _serializer.WriteSnapshotDelta(_base, _current, _packer, client);
        }
    }

    /// <summary>Mean bytes of one client's delta frame per tick, the frame header and the transport's headers included.</summary>
    private double MeasureBytes(int ticks)
    {
        long total = 0;
        for (var t = 0; t < ticks; t++)
        {
            Hold();
            Serve();
            _packer.Reset(_packet, 0, _packet.Length);
            new GameStateDeltaPacket(_current.Tick, _base.Tick, 0.05f * _current.Tick, _current.Tick).WriteHeader(_packer);
            _serializer.WriteSnapshotDelta(_base, _current, _packer, 1);
            _packer.PadToByte();
            total += _packer.ByteCount + WireOverhead;
        }

        return (double)total / ticks;
    }
}
