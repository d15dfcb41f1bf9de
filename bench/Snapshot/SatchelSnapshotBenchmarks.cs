/*
 * Builds a fixed entity world and measures how large its snapshots are as bit-packed bodies and
 * how long they take to write and read. BattleSnapshotWorld fills the world once, exports it into
 * snapshots on demand and can edit a share of its entities between two exports. The two benchmark
 * classes each export in their setup, then run their write before their read, because the read
 * decodes the bytes the write left in the shared body buffer. Each also times a channel copy as
 * its baseline. The nested Measured visitor splits the size of a full body by archetype.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Corvane.BitStream;
using Lattix;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.SatchelModuleGenerated;
using Vantor.Foundation.StatusEffects;

namespace Bench.Snapshot;

/// <summary>
/// A battle-sized world of the bag-battle module: two players with 40 fighting items each (cooldowns, charges,
/// grades), their battle bag cells and shop slots, 10 live status effects, 6 damage numbers and the battle entity.
/// </summary>
internal sealed unsafe class BattleSnapshotWorld : IDisposable
{
    /// <summary>
    /// With these sizes Populate creates 1 battle + 2 x (1 player + 40 + 30 + 5) + 10 + 6 = 169
    /// entities, the figure the per-entity sizes are divided by.
    /// </summary>
    public const int ItemsPerPlayer = 40;
    public const int CellsPerPlayer = 30;
    public const int ShopSlotsPerPlayer = 5;
    public const int StatusEffects = 10;
    public const int DamageNumbers = 6;

    /// <summary>
    /// The same traits create the snapshots, drive the export system and walk the archetypes in
    /// BitsPerArchetype, so all three work on one layout.
    /// </summary>
    public static readonly SatchelModuleSnapshotTraits Traits = new();

    private readonly World _world = new();
    private readonly ExportSnapshotLoop _export;
    /// <summary>
    /// One edit per entity, in creation order. Populate only records them; Change picks from the
    /// list by index, so the order of the blocks in Populate decides which entities a given
    /// percentage touches.
    /// </summary>
    private readonly List<Action> _changes = [];
    /// <summary>
    /// The id the next entity gets. It starts at 1, so id 0 is not handed out here.
    /// </summary>
    private ushort _nextId = 1;

    public BattleSnapshotWorld()
    {
        _export = _world.AddLoop(new ExportSnapshotLoop());
        _export.AddSystem(new SnapshotExportSystem(Traits, null));
        Populate();
    }

    /// <summary>
    /// Networked takes one id per entity, so the next id less one is the number created.
    /// </summary>
    public int Entities => _nextId - 1;

    public void Export(LattixSnapshot snapshot) => _export.Execute(snapshot);

    /// <summary>Changes one value in <paramref name="percent"/> % of the exported entities, spread evenly.</summary>
    public void Change(int percent)
    {
        // With 169 edits, 1 % gives a count of 1 and runs the battle timer's edit alone. 10 %
        // gives a count of 16 and a step of 10, so the edits at 0, 10, ... 150 run. The count is
        // at least 1, so 0 % still changes one entity. Keep percent at 100 or below: a count above
        // the number of edits makes the step 0, and the first edit would run over and over.
        var count = Math.Max(1, _changes.Count * percent / 100);
        var step = _changes.Count / count;
        for (var i = 0; i < count; i++)
        {
            _changes[i * step]();
        }
    }

    public void Dispose() => _world.Dispose();

    private void Populate()
    {
        // The battle comes first, so its timer edit is at index 0, the one edit that Change makes
        // at every percentage.
        var battle = Networked(null);
        _world.AddComponent(battle, new AmountOfRounds { Value = 3 });
        _world.AddComponent(battle, new CurrentRound { Value = 1 });
        _world.AddComponent(battle, new RoundBattleTimer { Value = 12.5f });
        _world.AddComponent(battle, new BattleStarted { Tick = 120 });
        _changes.Add(() => Update(battle, (ref RoundBattleTimer t) => t.Value -= 0.05f));

        var players = new Entity[2];
        for (var p = 0; p < 2; p++)
        {
            // Client ids count from 1, while the array index, team and character blueprint use p,
            // which counts from 0.
            var clientId = (uint)(p + 1);
            var player = players[p] = Networked(clientId);
            _world.AddComponent(player, new ClientId(clientId));
            _world.AddComponent(player, new PlayerCrystals { Value = 3 });
            _world.AddComponent(player, new PlayerGold { Value = 11 });
            StringBuffer.AddString<PlayerMetaId>(_world, player, "meta-player-" + clientId);
            _world.AddComponent(player, new ShopLockState { Lock = p == 0 });
            _world.AddComponent(player, new Lives { Value = 2 });
            _world.AddComponent(player, new MaxLives { Value = 3 });
            _world.AddComponent(player, new PlayerConnectionState { IsConnected = true });
            StringBuffer.AddString<PlayerName>(_world, player, "Player " + clientId);
            _world.AddComponent(player, new PlayerRating { Value = 1200 + p });
            _world.AddComponent(player, new PlayerSpawnCounter { Value = 200 });
            _world.AddComponent(player, new Armor { Value = 4 });
            _world.AddComponent(player, new BaseHealthMax { Value = 100 });
            _world.AddComponent(player, new Character { Blueprint = new CharacterBlueprint(p) });
            _world.AddComponent(player, new Stamina { Value = 7 });
            _world.AddComponent(player, new Health { Value = 80 });
            _world.AddComponent(player, new PlayerTeam { Value = (byte)p });
            _world.AddComponent(player, new InflictedTotalDamage { ToPlayers = 20 });
            _world.AddComponent(player, new InflictedTotalHeal { Total = 5 });
            _changes.Add(() => Update(player, (ref Health h) => h.Value -= 1));

            for (var i = 0; i < ItemsPerPlayer; i++)
            {
                // Declared inside the loop, so each recorded edit captures its own item; a
                // variable shared by the loop would leave all the edits on the last one.
                var item = Networked(clientId);
                _world.AddComponent(item, new BattleEquipment { Blueprint = new EquipmentBlueprint(i % 30) });
                _world.AddComponent(item, new BattleEquipmentRotate { Value = new EquipmentRotate { Value = i % 4 } });
                _world.AddComponent(item, new BattleEquipmentRandom { Sampler = new PortableRandom(i * 977) });
                _world.AddComponent(item, new BattleEquipmentState { Value = EquipmentStateFlags.Activated });
                // Items fill rows of seven: item 39 lands at (4, 5).
                _world.AddComponent(item, new BagPosition(i % 7, i / 7));
                _world.AddComponent(item, new Cooldown((ushort)(100 + i), 1.5f + (i % 5)));
                _world.AddComponent(item, new Charges { Value = i % 3 });
                _world.AddComponent(item, new Grade((byte)(1 + (i % 3)), (byte)1));
                // The sum is an int, hence the cast back to ushort. Item 0 goes from 100 to 107 on
                // the first edit and moves on again with each later one.
                _changes.Add(() => Update(item, (ref Cooldown c) => c.StartTick = (ushort)(c.StartTick + 7)));
            }

            for (var i = 0; i < CellsPerPlayer; i++)
            {
                var cell = Networked(clientId);
                _world.AddComponent(cell, new BattleBagCellPosition { Value = new BagCellPosition { X = (byte)(i % 6), Y = (byte)(i / 6) } });
                _world.AddComponent(cell, new BattleBagCellState { State = new BagCellState { State = CellState.Unlocked } });
                // Unlike the edits that add or subtract, this one sets a fixed state: the first
                // run turns Unlocked into Accessible, and a repeat writes the same value again.
                _changes.Add(() => Update(cell, (ref BattleBagCellState s) => s.State = new BagCellState { State = CellState.Accessible }));
            }

            for (var i = 0; i < ShopSlotsPerPlayer; i++)
            {
                var offer = Networked(clientId);
                _world.AddComponent(offer, new Equipment { Blueprint = new EquipmentBlueprint(i) });
                _world.AddComponent(offer, new EquipmentRotate { Value = 0 });
                _world.AddComponent(offer, new LastUpdatedTick { Tick = 90 });
                _world.AddComponent(offer, new ShopSlot { Slot = i });
                _changes.Add(() => Update(offer, (ref LastUpdatedTick t) => t.Tick = (ushort)(t.Tick + 1)));
            }
        }

        for (var i = 0; i < StatusEffects; i++)
        {
            // Owners alternate between clients 1 and 2, and the target below is the other player:
            // effect 0 belongs to client 1 and points at players[1], which client 2 owns.
            var effect = Networked((uint)(1 + (i % 2)));
            _world.AddComponent(effect, new StatusEffect(new StatusEffectBlueprint(i)));
            _world.AddComponent(effect, new StatusEffectStartTick { Tick = (ushort)(130 + i) });
            _world.AddComponent(effect, new StatusEffectSpawnTick { Tick = (ushort)(130 + i) });
            _world.AddComponent(effect, new StatusEffectStack(1 + i));
            _world.AddComponent(effect, Grade.Default);
            var target = players[1 - (i % 2)];
            // The target is stored as the player's NetworkEntity, not as the local Entity, so the
            // players must have been created through Networked before this loop.
            _world.RequireBuffer<StatusEffectTarget>(effect).Push(new StatusEffectTarget { NetworkEntity = Get<NetworkEntity>(target) });
            _changes.Add(() => Update(effect, (ref StatusEffectStack s) => s.Amount++));
        }

        for (var i = 0; i < DamageNumbers; i++)
        {
            var number = Networked(null);
            _world.AddComponent(number, new DamageNumber
            {
                ImpactType = ImpactType.Damage,
                Target = Get<NetworkEntity>(players[i % 2]),
                Damage = 3 + i,
                DamageSourceType = DamageSourceType.Equipment,
                DamageTargetViewType = DamageTargetViewType.Player,
                SourceTypeBlueprintIndex = i,
            });
            _world.AddComponent(number, new DestroyByTimeRequest { DestroyInTick = (ushort)(150 + i) });
            _changes.Add(() => Update(number, (ref DamageNumber d) => d.Damage += 1));
        }
    }

    /// <summary>
    /// Gives an entity the export tag and the network id and generation that all the entities of
    /// this world carry. A null owner, as for the battle and the damage numbers, leaves
    /// OwnerClientId off altogether instead of storing a zero.
    /// </summary>
    private Entity Networked(uint? owner)
    {
        var entity = _world.CreateEntity();
        _world.AddTag<ExportNetworkEntityTag>(entity);
        _world.AddComponent(entity, new NetworkEntity(_nextId++));
        _world.AddComponent(entity, new NetworkGeneration(1));
        if (owner is { } client)
        {
            _world.AddComponent(entity, new OwnerClientId(new ClientId(client)));
        }

        return entity;
    }

    private T Get<T>(Entity entity)
        where T : unmanaged, IComponentData
    {
        // The found flag is dropped because callers ask just for components that Populate has
        // already added to the entity.
        _world.TryGetComponent<T>(entity, out var value);
        return value;
    }

    /// <summary>
    /// A delegate of its own because Action&lt;T&gt; passes by value, and an edit of a struct would
    /// then be lost with the copy.
    /// </summary>
    private delegate void Edit<T>(ref T value);

    private void Update<T>(Entity entity, Edit<T> edit)
        where T : unmanaged, IComponentData
    {
        var value = Get<T>(entity);
        edit(ref value);
        // Get returned a copy, so the edited value has to be stored back for the next export to
        // see it.
        _world.AddComponent(entity, value);
    }

    /// <summary>Bits of a full body by archetype (its header and its channels' values); the preamble under -1.</summary>
    public static string BitsPerArchetype(LattixSnapshot snapshot, Arena arena)
    {
        const int capacity = 1 << 16;
        // The full name is needed because the imported NativeMemory namespace hides the class of
        // the same name.
        var body = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(capacity);
        try
        {
            var writer = new BitWriter();
            writer.RetainBuffer(body, capacity);
            using var scope = arena.EnterScope();
            // The context and the visitor share one writer, which is how the visitor can see how
            // far each visit has moved it.
            var measured = new Measured(new WriteContext(snapshot, writer, null, arena), writer, capacity * 8L);
            // Passed by reference so that the position and archetype reached by the last visit are
            // still in this variable for the closing Charge.
            Traits.Visit(ref measured);
            // Bits are charged when the next visit begins, so the last archetype needs this extra
            // call. Afterwards -2 is current, but nothing more is charged and it gets no entry.
            measured.Charge(-2);
            var text = new StringBuilder();
            foreach (var (archetype, bits) in measured.Bits.OrderBy(p => p.Key))
            {
                // Archetypes that wrote nothing are left out, and sorting by key puts the
                // preamble, -1, first.
                if (bits > 0)
                {
                    text.Append(CultureInfo.InvariantCulture, $"{(archetype == -1 ? "preamble" : archetype.ToString(CultureInfo.InvariantCulture))}:{bits} ");
                }
            }

            return text.ToString().TrimEnd();
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(body);
        }
    }

    /// <summary>A full-body writer that charges every bit to the archetype of the visit that wrote it.</summary>
    private struct Measured(WriteContext inner, BitWriter writer, long capacityBits) : ISnapshotVisitor
    {
        private WriteContext _inner = inner;
        /// <summary>
        /// The bit position up to which everything has been charged.
        /// </summary>
        private long _last;
        /// <summary>
        /// Who pays for the bits written since _last. It starts at -1, so whatever is written
        /// before the first visit counts as the preamble.
        /// </summary>
        private int _current = -1;

        public Dictionary<int, long> Bits { get; } = [];

        /// <summary>
        /// Books the bits since the last call to the current archetype, then makes next the current
        /// one. If 40 bits are out when archetype 0 is first visited, -1 gets 40; if 100 are out at
        /// the following visit, archetype 0 gets 60. Repeated visits to one archetype add up.
        /// </summary>
        public void Charge(int next)
        {
            var position = capacityBits - writer.RemainingBits;
            Bits[_current] = Bits.GetValueOrDefault(_current) + (position - _last);
            _last = position;
            _current = next;
        }

        public void Visit<TArchetype>(NetworkArchetype<TArchetype> archetype)
        {
            // Charging comes before the inner visit; the other way round, this visit's bits would
            // go to the archetype before it.
            Charge(archetype.Index);
            _inner.Visit(archetype);
        }

        public void Visit<TArchetype, TComponent>(NetworkArchetype<TArchetype> archetype, NetworkComponent<TComponent> component)
            where TComponent : unmanaged, IComponentData
        {
            Charge(archetype.Index);
            _inner.Visit(archetype, component);
        }

        public void Visit<TArchetype, TItem>(NetworkArchetype<TArchetype> archetype, NetworkBuffer<TItem> buffer)
            where TItem : unmanaged, IBufferItemData
        {
            Charge(archetype.Index);
            _inner.Visit(archetype, buffer);
        }
    }
}

/// <summary>The battle-sized bag-battle snapshot as a full body, against a copy of its channel bytes.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class SatchelFullBodyBenchmarks
{
    private BattleSnapshotWorld _world = null!;
    private LattixSnapshot _snapshot = null!;
    private LattixSnapshot _read = null!;
    private Arena _arena;
    private BodyBuffer _body = null!;
    private ChannelCopy _copy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new BattleSnapshotWorld();
        _snapshot = BattleSnapshotWorld.Traits.CreateSnapshot(null);
        _read = BattleSnapshotWorld.Traits.CreateSnapshot(null);
        _arena = new Arena(Allocator.Persistent);
        _world.Export(_snapshot);
        _body = new BodyBuffer(1 << 16);
        // Run once here so that the body has a size to print and ReadFull has bytes to decode even
        // when WriteFull is not the case being timed.
        WriteFull();
        ReadFull();
        _copy = new ChannelCopy(_snapshot);
        var entities = _world.Entities;
        Console.WriteLine($"// {entities} entities: full body {_body.Bytes} B, {_body.Bytes * 8.0 / entities:0.0} bits per entity; channels {_copy.Bytes} B");
        Console.WriteLine("// bits per archetype: " + BattleSnapshotWorld.BitsPerArchetype(_snapshot, _arena));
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
        var writer = _body.BeginWrite();
        FullSnapshotBody.Write(_snapshot, writer, _arena);
        // Fills up the last, partly used byte before the body is closed, so the size is counted in
        // whole bytes.
        writer.PadToByte();
        _body.EndWrite();
    }

    [Benchmark]
    public void ReadFull()
    {
        FullSnapshotBody.Read(_read, _body.BeginRead(), _arena);
    }
}

/// <summary>The battle-sized bag-battle snapshot as a delta body against the previous one, a share of its rows changed.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class SatchelDeltaBenchmarks
{
    private BattleSnapshotWorld _world = null!;
    private LattixSnapshot _base = null!;
    private LattixSnapshot _current = null!;
    /// <summary>
    /// A separate target for decoding, so that ReadDelta does not decode into _current, which
    /// WriteDelta encodes.
    /// </summary>
    private LattixSnapshot _read = null!;
    private Arena _arena;
    private BodyBuffer _body = null!;
    private ChannelCopy _copy = null!;

    [Params(1, 10)]
    public int ChangedPercent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new BattleSnapshotWorld();
        _base = BattleSnapshotWorld.Traits.CreateSnapshot(null);
        _current = BattleSnapshotWorld.Traits.CreateSnapshot(null);
        _read = BattleSnapshotWorld.Traits.CreateSnapshot(null);
        _arena = new Arena(Allocator.Persistent);
        // The order makes the delta: export, edit the world, export again. Nothing edits the world
        // or exports after this, so each WriteDelta call encodes the same difference: one edited
        // entity at 1 %, sixteen at 10 %.
        _world.Export(_base);
        _world.Change(ChangedPercent);
        _world.Export(_current);
        _body = new BodyBuffer(1 << 16);
        WriteDelta();
        ReadDelta();
        _copy = new ChannelCopy(_current);
        var entities = _world.Entities;
        Console.WriteLine($"// {ChangedPercent}% changed of {entities} entities: delta body {_body.Bytes} B, {_body.Bytes * 8.0 / entities:0.00} bits per entity; channels {_copy.Bytes} B");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _body.Dispose();
        _copy.Dispose();
        _base.Dispose();
        _current.Dispose();
        _read.Dispose();
        _arena.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void MemoryCopy() => _copy.Run();

    [Benchmark]
    public void WriteDelta()
    {
        var writer = _body.BeginWrite();
        DeltaSnapshotBody.Write(_base, _current, writer, _arena);
        writer.PadToByte();
        _body.EndWrite();
    }

    [Benchmark]
    public void ReadDelta()
    {
        // The body holds differences from _base, so it has to be read against the same snapshot it
        // was written against.
        DeltaSnapshotBody.Read(_base, _read, _body.BeginRead(), _arena);
    }
}
