/*
 * Runs headless matches and checks what their worlds hold, mostly by exporting a world into a
 * snapshot, writing that as bits, reading it back and comparing the two byte for byte.
 * Traits.Visit leads a visitor struct through the archetypes, components and buffers, and the
 * writers, readers, dumper, row counter and world comparer all hang on that one walk. A delta
 * needs two bases: the sender's own snapshot and the receiver's decoded copy of it. One test goes
 * on to import the result into an empty world, and another leaves snapshots aside and checks the
 * players' components after every tick.
 */
using Corvane.BitStream;
using Lattix;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.SatchelModuleGenerated;
using Vantor.Server.Hosting;
using Vantor.Server.Match;
using Vantor.Server.Scripting;

namespace Server.Tests.State;

/// <summary>A battle world in the middle of a match goes through the bag-battle module and arrives whole.</summary>
public sealed unsafe class BattleSnapshotTests : IDisposable
{
    private static readonly SatchelModuleSnapshotTraits Traits = new();

    /// <summary>
    /// Working memory for the write and read contexts; each round trip enters a scope of its own
    /// for writing and another for reading.
    /// </summary>
    private readonly Arena _arena = new(Allocator.Persistent);
    /// <summary>
    /// Owns what Snapshot() hands out, so the tests never dispose a snapshot themselves.
    /// </summary>
    private readonly List<LattixSnapshot> _snapshots = [];

    public void Dispose()
    {
        foreach (var snapshot in _snapshots)
        {
            snapshot.Dispose();
        }

        _arena.Dispose();
    }

    [Fact]
    public void A_mid_match_world_survives_full_and_delta_bodies_and_the_import()
    {
        var catalog = SampleCatalog.Load();
        using var driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = "satchel-duel", MatchSeed = 11 });
        var players = Seat(driver, catalog);
        var export = driver.World.AddLoop(new ExportSnapshotLoop());
        export.AddSystem(new SnapshotExportSystem(Traits, null));
        var battle = driver.State.BattleEntity;

        // Into the fight: bags packed, items fighting with cooldowns and charges, the shop rolled.
        for (var i = 0; i < 2000 && !driver.World.HasComponent<RoundBattleTimer>(battle); i++)
        {
            Play(driver, players);
        }

        Assert.True(driver.World.HasComponent<RoundBattleTimer>(battle));
        // The fight runs on before the base is taken, so the base already holds a fight under way
        // and not its first tick.
        driver.Run(40);
        var earlier = Snapshot();
        export.Execute(earlier);

        // A tick later than the base that shows damage numbers over the fighters and live status effects.
        var current = Snapshot();
        // The counter keeps a reference to the snapshot, so exporting into the same one again and
        // visiting again refreshes the counts. They start at zero, which makes the loop below run
        // at least once: current is always filled, and always at least a tick later than the base.
        var rows = new RowCounter(current);
        for (var i = 0; i < 1200 && (rows.Rows[19] == 0 || rows.Rows[42] == 0); i++)
        {
            driver.Step();
            export.Execute(current);
            Traits.Visit(ref rows);
        }

        // Both players' rows, their bags and items with cooldowns and charges, the shop, fighters' health.
        Assert.Equal(2, rows.Rows[0]);
        foreach (var archetype in new[] { 2, 3, 4, 5, 10, 13, 14, 17, 18, 19, 20, 23, 24, 35, 37, 41, 42 })
        {
            Assert.True(rows.Rows[archetype] > 0, "no rows of archetype " + archetype);
        }

        var full = Snapshot();
        RoundTripFull(current, full);
        Assert.Equal(Dump(current), Dump(full));

        // The receiver's base is itself read from bits, as a client has only what it decoded; the
        // delta is written against the one and read against the other.
        var decodedBase = Snapshot();
        RoundTripFull(earlier, decodedBase);
        var delta = Snapshot();
        var changed = RoundTripDelta(earlier, decodedBase, current, delta);
        Assert.Equal(Dump(current), Dump(delta));
        Assert.True(changed > 0);

        using var client = new World();
        var import = client.AddLoop(new ImportSnapshotLoop());
        import.AddSystem(new SnapshotImportSystem(Traits, null));
        import.Execute(delta);
        // The rows come from current but the sent values from the driver's world, so the driver
        // must not step between the last export and this comparison, or values that moved on would
        // count as faults.
        var compare = new WorldComparer(current, driver.World, client, []);
        Traits.Visit(ref compare);
        Assert.Empty(compare.Faults);
        // An empty fault list proves little if few rows were visited, so the number of compared
        // values has a floor too.
        Assert.True(compare.Values > 500, compare.Values + " values compared");
    }

    [Fact]
    public void Every_tick_of_a_whole_match_reads_back_against_the_last_read_snapshot()
    {
        // As on a client: each read's result is the base of the next read, so the bases are laid out by reads.
        var exported = new[] { Snapshot(), Snapshot() };
        // Two snapshots a side take turns by the parity of the tick count: at count 5 slot 1 is
        // written against slot 0, at count 6 slot 0 against slot 1. The older one is overwritten
        // each time, and the newer stays whole as the base.
        var decoded = new[] { Snapshot(), Snapshot() };
        ExportSnapshotLoop? export = null;
        var ticks = 0;
        var reshaped = 0;
        var runner = new MatchRunner(SampleCatalog.Load(), new MatchOptions { Seed = 7 }, TextWriter.Null)
        {
            AfterTick = driver =>
            {
                // The runner hands over its driver only in this callback, so the export loop is
                // added on the first call and kept for the later ones.
                if (export is null)
                {
                    export = driver.World.AddLoop(new ExportSnapshotLoop());
                    export.AddSystem(new SnapshotExportSystem(Traits, null));
                }

                var (current, previous) = (exported[ticks % 2], exported[(ticks + 1) % 2]);
                var (target, received) = (decoded[ticks % 2], decoded[(ticks + 1) % 2]);
                export.Execute(current);
                // The slot still holds the read of two ticks ago.
                target.Clear();
                // The first tick has no earlier snapshot to serve as a base, so it goes as a full
                // body.
                if (ticks == 0)
                {
                    RoundTripFull(current, target);
                }
                else
                {
                    RoundTripDelta(previous, received, current, target);
                    // Compares the entity tables byte for byte, in order, so an entity that joins,
                    // leaves or changes its row counts the tick as reshaped.
                    var same = current.Entities.Slice.AsSpan().SequenceEqual(previous.Entities.Slice.AsSpan());
                    reshaped += same ? 0 : 1;
                }

                Assert.Equal(Dump(current), Dump(target));
                ticks++;
            },
        };

        Assert.True(runner.Run().Finished);
        Assert.True(ticks > 1000, ticks + " ticks");

        // Entities joined or left in many ticks, so the reads renumbered and laid out archetypes again.
        Assert.True(reshaped > 100, reshaped + " ticks with entities joining or leaving");
    }

    [Fact]
    public void Every_player_and_bot_carries_all_ten_player_components_through_a_whole_match()
    {
        var catalog = SampleCatalog.Load();
        using var driver = new HeadlessDriver(catalog, new HeadlessOptions
        {
            BattleModeId = "satchel-short",
            MatchSeed = 5,
            FillUpWithBots = true,
            BotPresetId = "bot-novice",
        });
        var owned = new ReadOnlyArray<EquipmentData>(MatchRunner.OwnedEquipment(catalog));
        catalog.TryGetBlueprint("knight", out CharacterBlueprint knight);
        // The ticket comes from the room before the players spawn, and connecting with it
        // afterwards gives the id the scripted player acts under. The seat left over goes to a
        // bot.
        var ticket = driver.Room!.AddPlayer("alder", new PlayerParameters("alder", new SatchelPlayerParameters("alder", 1000, 1, new CharacterSetupData(knight, 1, owned))), 0);
        driver.State.SpawnPlayers();
        var human = new ScriptedPlayer(driver, driver.Connect(ticket));
        var world = driver.World;
        var battle = driver.State.BattleEntity;
        var fought = 0;
        var bots = 0;
        for (var i = 0; i < 6000 && !world.HasComponent<BattleFinished>(battle); i++)
        {
            human.PlayDefault();
            human.Submit();
            driver.Step();
            // Checked after each step, so a component missing for a single tick fails the test,
            // and the message names the tick, the player and the component.
            var players = world.GetTableKeys<ClientId>().ToArray();
            Assert.Equal(2, players.Length);
            foreach (var player in players)
            {
                var missing = MissingPlayerComponents(world, player);
                Assert.True(missing.Length == 0, $"tick {driver.Tick}: {player} lacks {string.Join(", ", missing)}");
            }

            // Keeps the highest count seen, so the final check for 1 means that some tick had a
            // bot and no tick had two.
            bots = Math.Max(bots, players.Count(p => world.HasComponent(world.GetTagComponentType<BotTag>(), p)));
            fought += world.HasComponent<RoundBattleTimer>(battle) ? 1 : 0;
        }

        // Through the versus screen, packing and fights to the end of the match.
        Assert.True(world.HasComponent<BattleFinished>(battle), "unfinished at tick " + driver.Tick);
        Assert.Equal(1, bots);
        Assert.True(fought > 100, fought + " fight ticks");
    }

    /// <summary>
    /// Gathers the names of all that is missing instead of stopping at the first, so that one
    /// failure shows the whole gap; an empty array means the player is complete.
    /// </summary>
    private static string[] MissingPlayerComponents(World world, Entity player)
    {
        var missing = new List<string>();
        Require<PlayerCrystals>();
        Require<PlayerGold>();
        Require<ShopLockState>();
        Require<Lives>();
        Require<MaxLives>();
        Require<PlayerConnectionState>();
        Require<PlayerRating>();
        RequireBuffer<PlayerMetaId>();
        RequireBuffer<PlayerName>();
        return [.. missing];

        void Require<T>()
            where T : unmanaged, IComponentData
        {
            if (!world.HasComponent<T>(player))
            {
                missing.Add(typeof(T).Name);
            }
        }

        void RequireBuffer<T>()
            where T : unmanaged, IBufferItemData
        {
            // Asks only whether the player has the buffer; its items are not looked at.
            if (!world.GetBuffer<T>(player).IsValid)
            {
                missing.Add(typeof(T).Name);
            }
        }
    }

    private static ScriptedPlayer[] Seat(HeadlessDriver driver, Vantor.Foundation.Satchel.Definitions.ISatchelDefinitionCatalog catalog)
    {
        var owned = new ReadOnlyArray<EquipmentData>(MatchRunner.OwnedEquipment(catalog));
        // ToArray matters: Select is lazy, and without it the players would be added to the room
        // only when the tickets are read, after SpawnPlayers has run. The index is the last
        // argument, so alder gets 0 and birch 1.
        var tickets = new[] { ("alder", "knight"), ("birch", "ranger") }.Select((p, i) =>
        {
            catalog.TryGetBlueprint(p.Item2, out CharacterBlueprint character);
            return driver.Room!.AddPlayer(p.Item1, new PlayerParameters(p.Item1, new SatchelPlayerParameters(p.Item1, 1000, 1, new CharacterSetupData(character, 1, owned))), i);
        }).ToArray();
        driver.State.SpawnPlayers();
        return [.. tickets.Select(t => new ScriptedPlayer(driver, driver.Connect(t)))];
    }

    /// <summary>
    /// Every player submits before the one step, so the inputs of both are in for the same tick.
    /// </summary>
    private static void Play(HeadlessDriver driver, ScriptedPlayer[] players)
    {
        foreach (var p in players)
        {
            p.PlayDefault();
            p.Submit();
        }

        driver.Step();
    }

    /// <summary>
    /// The way to get a snapshot in these tests: it is listed for disposal as it is made, so it
    /// lives until the test ends, even if an assertion throws.
    /// </summary>
    private LattixSnapshot Snapshot()
    {
        var snapshot = Traits.CreateSnapshot(null);
        _snapshots.Add(snapshot);
        return snapshot;
    }

    /// <summary>
    /// Writer and reader walk the same Traits.Visit order over one buffer. The reader is given all
    /// 65,536 bytes and not the written length, so it is the walk that decides where reading ends.
    /// </summary>
    private void RoundTripFull(LattixSnapshot source, LattixSnapshot target)
    {
        var buffer = new byte[1 << 16];
        var writer = new BitWriter();
        using (writer.UseManagedBuffer(buffer))
        using (_arena.EnterScope())
        {
            var write = new WriteContext(source, writer, null, _arena);
            Traits.Visit(ref write);
            writer.PadToByte();
        }

        var reader = new BitReader();
        using (reader.UseManagedBuffer(buffer))
        using (_arena.EnterScope())
        {
            var read = new ReadContext(target, reader, _arena);
            Traits.Visit(ref read);
        }
    }

    /// <summary>Writes <paramref name="current"/> against the sender's base, reads it against the receiver's copy; the body's bits.</summary>
    private long RoundTripDelta(LattixSnapshot senderBase, LattixSnapshot receiverBase, LattixSnapshot current, LattixSnapshot target)
    {
        var buffer = new byte[1 << 16];
        var writer = new BitWriter();
        long bits;
        using (writer.UseManagedBuffer(buffer))
        using (_arena.EnterScope())
        {
            // The changes are collected in a walk of their own before the write, which takes them
            // as its input; both stay in one arena scope, as the changes must outlive the first
            // walk.
            var changes = new ChangesCollectionContext(senderBase, current, _arena);
            Traits.Visit(ref changes);
            var write = new WriteDeltaContext(changes, writer, null);
            Traits.Visit(ref write);
            // Bits used are the buffer's 524,288 less what remains: with 520,000 remaining, 4,288
            // were written.
            bits = (buffer.Length * 8L) - writer.RemainingBits;
        }

        var reader = new BitReader();
        using (reader.UseManagedBuffer(buffer))
        using (_arena.EnterScope())
        {
            var read = new ReadDeltaContext(receiverBase, target, reader, _arena);
            Traits.Visit(ref read);
        }

        // Checks the decoded snapshot's own structure before the caller compares its content.
        new ValidateSnapshotContext(target).Run();
        return bits;
    }

    /// <summary>
    /// Turns a snapshot into text, a line for each table, header, channel or buffer in visiting
    /// order, so equal lists mean equal bytes and a failed Assert.Equal points to the line that
    /// differs.
    /// </summary>
    private static List<string> Dump(LattixSnapshot snapshot)
    {
        var lines = new List<string>
        {
            "owner " + snapshot.Owner.Value,
            "entities " + Hex<NetworkEntity>(snapshot.Entities),
            "generations " + Hex<NetworkGeneration>(snapshot.Generations),
            "owners " + Hex<OwnerClientId>(snapshot.Owners),
        };
        var dump = new Dumper(snapshot, lines);
        Traits.Visit(ref dump);
        return lines;
    }

    /// <summary>
    /// Takes the raw memory of the items, length times item size, so any padding inside T is
    /// compared as well.
    /// </summary>
    private static string Hex<T>(Slice<T> values)
        where T : unmanaged => Convert.ToHexString(new ReadOnlySpan<byte>(values.Buffer, values.Length * sizeof(T)));

    /// <summary>
    /// Adds to the caller's list, so the lines outlast the struct.
    /// </summary>
    private readonly struct Dumper(LattixSnapshot snapshot, List<string> lines) : ISnapshotVisitor
    {
        public void Visit<TArchetype>(NetworkArchetype<TArchetype> archetype) =>
            lines.Add($"header {archetype.Index}: {Hex(snapshot.GetHeader(archetype))}");

        public void Visit<TArchetype, TComponent>(NetworkArchetype<TArchetype> archetype, NetworkComponent<TComponent> component)
            where TComponent : unmanaged, IComponentData =>
            lines.Add($"channel {component.ValueIndex}: {Hex(snapshot.Get(archetype, component))}");

        public void Visit<TArchetype, TItem>(NetworkArchetype<TArchetype> archetype, NetworkBuffer<TItem> buffer)
            where TItem : unmanaged, IBufferItemData
        {
            var buffers = snapshot.Get(archetype, buffer);
            // Sizes stand apart from data, so items that slipped from one row to another show up:
            // sizes 1, 2 and 2, 1 differ even where the joined data is the same.
            lines.Add($"buffer {buffer.ValueIndex}: {Hex(buffers.Sizes)} / {Hex(buffers.Data)}");
        }
    }

    private readonly struct RowCounter(LattixSnapshot snapshot) : ISnapshotVisitor
    {
        public int[] Rows { get; } = new int[SatchelModuleSnapshotTraits.ArchetypeCount];

        /// <summary>
        /// Sets the count and does not add to it, so repeated visits show the latest export alone.
        /// </summary>
        public void Visit<TArchetype>(NetworkArchetype<TArchetype> archetype) => Rows[archetype.Index] = snapshot.GetHeader(archetype).Length;

        public void Visit<TArchetype, TComponent>(NetworkArchetype<TArchetype> archetype, NetworkComponent<TComponent> component)
            where TComponent : unmanaged, IComponentData
        {
        }

        public void Visit<TArchetype, TItem>(NetworkArchetype<TArchetype> archetype, NetworkBuffer<TItem> buffer)
            where TItem : unmanaged, IBufferItemData
        {
        }
    }

    /// <summary>Per row of the snapshot, the source entity's and the imported entity's values, byte for byte.</summary>
    private struct WorldComparer(LattixSnapshot snapshot, World source, World target, List<string> faults) : ISnapshotVisitor
    {
        /// <summary>
        /// Both maps are built with the comparer, so it has to be created after the import has run.
        /// </summary>
        private readonly Dictionary<ushort, Entity> _sources = ById(source);
        private readonly Dictionary<ushort, Entity> _targets = ById(target);

        public readonly List<string> Faults => faults;

        /// <summary>
        /// Counted in the struct itself, so the comparer must be passed by ref; a copy would keep
        /// the count from the caller.
        /// </summary>
        public int Values { get; private set; }

        public readonly void Visit<TArchetype>(NetworkArchetype<TArchetype> archetype)
        {
        }

        public void Visit<TArchetype, TComponent>(NetworkArchetype<TArchetype> archetype, NetworkComponent<TComponent> component)
            where TComponent : unmanaged, IComponentData
        {
            foreach (var row in snapshot.GetHeader(archetype).ToArray())
            {
                var id = snapshot.Entities[row].Id;
                Values++;
                // An id unknown to the source throws at the indexer, since the snapshot was
                // exported from that world; an entity or component missing on the target side is
                // recorded as a fault and the walk goes on.
                if (!source.TryGetComponent<TComponent>(_sources[id], out var sent)
                    || !_targets.TryGetValue(id, out var entity) || !target.TryGetComponent<TComponent>(entity, out var arrived)
                    || !Bytes(&sent, 1).SequenceEqual(Bytes(&arrived, 1)))
                {
                    faults.Add($"{typeof(TComponent).Name} of network entity {id}");
                }
            }
        }

        public void Visit<TArchetype, TItem>(NetworkArchetype<TArchetype> archetype, NetworkBuffer<TItem> buffer)
            where TItem : unmanaged, IBufferItemData
        {
            foreach (var row in snapshot.GetHeader(archetype).ToArray())
            {
                var id = snapshot.Entities[row].Id;
                Values++;
                var sent = source.GetBuffer<TItem>(_sources[id]).Items;
                // An entity the target lacks is read as an empty list, which differs from any sent
                // items.
                var arrived = _targets.TryGetValue(id, out var entity) ? target.GetBuffer<TItem>(entity).Items : default;
                if (!Bytes(sent.Buffer, sent.Length).SequenceEqual(Bytes(arrived.Buffer, arrived.Length)))
                {
                    faults.Add($"{typeof(TItem).Name} items of network entity {id}");
                }
            }
        }

        private static ReadOnlySpan<byte> Bytes<T>(T* values, int count)
            where T : unmanaged => new(values, count * sizeof(T));

        private static Dictionary<ushort, Entity> ById(World world)
        {
            var map = new Dictionary<ushort, Entity>();
            foreach (var entity in world.GetTableKeys<NetworkEntity>().ToArray())
            {
                // Entities tagged as destroyed are left out, so one of them cannot replace a live
                // entity with the same id in the map, where the last one written wins.
                if (world.TryGetComponent<NetworkEntity>(entity, out var id) && !world.HasComponent(world.GetTagComponentType<NetworkDestroyedTag>(), entity))
                {
                    map[id.Id] = entity;
                }
            }

            return map;
        }
    }
}
