/*
 * Pins the battle module's wire contract and how it extends the prediction module, whose walk is
 * its prefix and whose hash starts its own fold. Recorder and Counter are visitors passed through
 * the traits' Visit, the first noting the order of calls and the second how much a snapshot holds.
 * Behaviour tests put entities in one world and export them through two loops, one per module,
 * into snapshots of the same battle layout. Check then walks a predicted and a received snapshot
 * side by side. Export keeps its snapshots in a list that Dispose empties of native memory after
 * the test.
 */
using System.Globalization;
using Corvane.BitStream;
using Lattix;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Vantor.Foundation;
using Vantor.Foundation.PredictionModuleGenerated;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.SatchelModuleGenerated;

namespace Simulation.Tests.Foundation.Network;

/// <summary>The bag-battle module is the battle's wire contract: its walk, numbering, hash and empty body are pinned here.</summary>
public sealed class SatchelModuleTests : IDisposable
{
    private static readonly SatchelModuleSnapshotTraits Traits = new();
    private static readonly PredictionModuleSnapshotTraits Prediction = new();

    // "a N" archetype visit; "c A C" component or "b A C" buffer visit with archetype A and channel C; "*" when compared.
    private static readonly string[] GoldenWalk =
    [
        "a 0", "c 0 0", "a 1", "c 1 1",
        "a 2", "c 2 2", "c 2 3", "a 3", "c 3 4", "c 3 5", "a 4", "c 4 6", "c 4 7",
        "c 0 8 *", "c 0 9 *", "b 0 10", "c 0 12 *", "a 5", "c 5 13", "c 5 14", "c 5 15 *", "a 6", "c 6 16 *",
        "a 7", "c 7 17", "c 7 18", "a 8", "c 8 19", "a 9", "c 9 20", "a 10", "c 10 21", "c 4 22", "c 4 23",
        "a 11", "c 11 24", "a 12", "c 12 25", "a 13", "c 13 26", "a 14", "c 14 27", "c 14 28", "c 14 29", "c 14 30",
        "a 15", "c 15 31", "c 0 32", "c 0 33", "c 0 34", "b 0 35", "c 0 37",
        "a 16", "c 16 38", "a 17", "c 17 39", "a 18", "c 18 40", "a 19", "c 19 41", "a 20", "c 20 42",
        "a 21", "c 21 43", "c 21 44", "a 22", "c 22 45", "a 23", "c 23 46", "a 24", "c 24 47", "a 25", "c 25 48",
        "a 26", "c 26 49", "a 27", "c 27 50", "a 28", "c 28 51", "a 29", "c 29 52", "a 30", "c 30 53", "a 31", "c 31 54",
        "a 32", "b 32 55", "a 33", "c 33 57", "a 34", "c 34 58", "a 35", "c 35 59", "a 36", "c 36 60", "a 37", "c 37 61",
        "a 38", "c 38 62", "a 39", "c 39 63", "a 40", "c 40 64", "a 41", "c 41 65",
        "a 42", "c 42 66", "c 42 67", "c 42 68", "b 42 69", "a 43", "c 43 71", "a 44", "c 44 72",
    ];

    // The value types of channels 17 to 72 in channel order, a buffer once; the flags and the grade fold 0.
    private static readonly string[] OwnValueTypes =
    [
        "AimingShotAllowedFlag", "SpawnedFlag", "Satchel.AmountOfRounds", "Satchel.SatchelFinalResult", "Satchel.BagPosition",
        "Satchel.BattleEquipmentRandom", "Satchel.BattleEquipmentState", "BattleFinished", "BattleStartCountdown", "BattleStarted",
        "Satchel.Armor", "BaseHealthMax", "Satchel.Character", "Satchel.Stamina", "Satchel.Charges", "Satchel.Lives",
        "Satchel.MaxLives", "PlayerConnectionState", "PlayerName", "PlayerRating", "CollectedGoalPoints", "Satchel.Cooldown",
        "Satchel.CurrentRound", "DamageNumber", "DestroyByTimeRequest", "AimingDirection", "Direction", "Satchel.Emoji.EmojiUsage",
        "Components.Grade", "Health", "InflictedTotalDamage", "InflictedTotalHeal", "LastShotDirection", "LastShotTime",
        "Satchel.OverallEquipmentCharges", "Components.PlayAgainPlayerState", "Components.PlayAgainSquad",
        "Components.PlayAgainTicket", "PlayerKillCounter", "PlayerObjectiveCounter", "PlayerTeam", "Satchel.ReadyForFight",
        "Satchel.RoundBattleTimer", "Satchel.RoundBetweenRounds", "Satchel.RoundPackingTimer", "Satchel.RoundResult",
        "Satchel.ShopSlot", "StatusEffects.StatusEffect", "StatusEffects.StatusEffectSpawnTick", "StatusEffects.StatusEffectStartTick",
        "StatusEffects.StatusEffectTarget", "StatusEffects.StatusEffectStack", "TeamVictory",
    ];

    /// <summary>
    /// Both export loops read this world, so the snapshots a test compares come from the same
    /// entities.
    /// </summary>
    private readonly World _world = new();
    private readonly Arena _arena = new(Allocator.Persistent);
    /// <summary>
    /// Snapshots made by Export, held until Dispose so that tests can keep using them after the
    /// call.
    /// </summary>
    private readonly List<LattixSnapshot> _snapshots = [];
    private readonly SnapshotLoop _battleExport;
    private readonly SnapshotLoop _predictionExport;

    /// <summary>
    /// Each module gets a loop of its own, so a snapshot is filled by exactly one export system and
    /// what it lacks can be put down to that module.
    /// </summary>
    public SatchelModuleTests()
    {
        _battleExport = _world.AddLoop(new ExportSnapshotLoop());
        _battleExport.AddSystem(new SnapshotExportSystem(Traits, null));
        _predictionExport = _world.AddLoop(new SnapshotLoop());
        _predictionExport.AddSystem(new SnapshotExportSystem(Prediction, null));
    }

    public void Dispose()
    {
        foreach (var snapshot in _snapshots)
        {
            snapshot.Dispose();
        }

        _arena.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The 114 calls are 45 archetypes, 65 components and 4 buffers. Returning to archetypes 0 and
    /// 4 later in the walk adds channels without a second header, which is why those headers must
    /// not repeat.
    /// </summary>
    [Fact]
    public void The_walk_makes_the_golden_114_calls()
    {
        Assert.Equal(114, GoldenWalk.Length);
        var walk = new Recorder([]);
        Traits.Visit(ref walk);
        Assert.Equal(GoldenWalk, walk.Calls);

        // Headers 0 to 44 once each, rising; channels rising, skipping only the buffers' item channels.
        Assert.Equal(Enumerable.Range(0, 45), walk.Calls.Where(c => c[0] == 'a').Select(c => int.Parse(c[2..], CultureInfo.InvariantCulture)));
        // 65 + 4 = 69 channel visits cover 73 channels, as each of the 4 buffers takes a second
        // channel for its items.
        Assert.Equal((65, 4), (walk.Calls.Count(c => c[0] == 'c'), walk.Calls.Count(c => c[0] == 'b')));
        var channels = walk.Calls.Where(c => c[0] != 'a').Select(c => int.Parse(c.Split(' ')[2], CultureInfo.InvariantCulture)).ToList();
        // The missing numbers are one above the buffers at 10, 35, 55 and 69. Comparing lists also
        // checks the order, so a channel visited too early fails.
        Assert.Equal(Enumerable.Range(0, 73).Except([11, 36, 56, 70]), channels);
        Assert.All(walk.Broadcasts, b => Assert.Equal(Broadcast.All, b));

        var inner = new Recorder([]);
        Prediction.Visit(ref inner);
        // The prediction module's 23 calls come first and unchanged, so its channels 0 to 16 mean
        // the same under both modules.
        Assert.Equal(GoldenWalk[..23], inner.Calls);
        var bottom = new Recorder([]);
        new SnapshotTraits().Visit(ref bottom);
        Assert.Equal(GoldenWalk[..4], bottom.Calls);
    }

    [Fact]
    public void Own_channels_carry_the_module_formatter_and_no_comparer()
    {
        var walk = new Recorder([]);
        Traits.Visit(ref walk);
        // Channels from 17 on are the battle module's own. 56 channels less the 3 item channels
        // among them leave 53 visits.
        var own = walk.Formatters.Where(f => f.Channel >= 17).ToList();
        Assert.Equal(53, own.Count);
        Assert.All(own, f => Assert.Same(SatchelModuleSnapshotTraits.SatchelModuleFormatter, f.Formatter));
        // None of the battle's own channels may be compared: a star there would make the
        // prediction check fail on data that a prediction never fills.
        Assert.DoesNotContain(walk.Calls, c => c.EndsWith('*') && int.Parse(c.Split(' ')[2], CultureInfo.InvariantCulture) >= 17);
        Assert.Equal(5, walk.Calls.Count(c => c.EndsWith('*')));

        // The module comparer adds nothing to the prediction module's five.
        var interfaces = typeof(SatchelModulePrediction).GetInterfaces().Where(i => i.IsGenericType).ToHashSet();
        Assert.Equal(typeof(PredictionModulePrediction).GetInterfaces().Where(i => i.IsGenericType).ToHashSet(), interfaces);

        // A reader refuses counts the body cannot hold at these bits per value, before it takes memory.
        var formatter = SatchelModuleSnapshotTraits.SatchelModuleFormatter;
        // These are lower bounds per value, so the check can refuse a count without decoding
        // anything. PlayerMetaId and PlayerGold belong to the prediction module, which shows that
        // the battle formatter answers for inherited channels too.
        Assert.Equal(
            (1, 1, 8, 160, 8, 24, 16, 8, 32, 8, 16),
            (formatter.GetLeastBits<AimingShotAllowedFlag>(), formatter.GetLeastBits<SpawnedFlag>(), formatter.GetLeastBits<Vantor.Foundation.Components.Grade>(),
                formatter.GetLeastBits<DamageNumber>(), formatter.GetLeastBits<PlayerName>(), formatter.GetLeastBits<PlayerConnectionState>(),
                formatter.GetLeastBits<Vantor.Foundation.StatusEffects.StatusEffectTarget>(), formatter.GetLeastBits<PlayerMetaId>(),
                formatter.GetLeastBits<PlayerGold>(), formatter.GetLeastBits<ClientId>(), formatter.GetLeastBits<BattleBagCellPosition>()));
        Assert.Equal(1, formatter.GetLeastBits<bool>());

        // An archetype is typed by the component that names it, not by its first channel.
        Assert.Equal(typeof(NetworkArchetype<Character>), typeof(SatchelModuleSnapshotTraits).GetField("CharacterArchetype")!.FieldType);
        Assert.Equal(typeof(NetworkArchetype<Direction>), typeof(SatchelModuleSnapshotTraits).GetField("DirectionArchetype")!.FieldType);

        var layout = Traits.GetLayout();
        Assert.Equal((45, 73), (layout.ArchetypeCount, layout.ChannelCount));
        Assert.Same(SatchelModuleSnapshotTraits.SatchelModuleFormatter, Traits.GetFormatter());
        using var snapshot = Traits.CreateSnapshot(null);
        // A snapshot takes its table sizes from the layout, so it has room for all 45 archetypes
        // and 73 channels from the start, even while empty.
        Assert.Equal((45, 73), ((int)snapshot.ArchetypeCount, snapshot.ChannelCount));
    }

    /// <summary>
    /// The fold continues from the prediction module's hash, so any change to that module changes
    /// this hash too. The 53 types follow in channel order.
    /// </summary>
    [Fact]
    public void The_protocol_hash_and_data_table_are_pinned_and_equal_an_independent_fold()
    {
        // A dropped or doubled name would give a wrong fold that is hard to trace; the count shows
        // it first.
        Assert.Equal(53, OwnValueTypes.Length);
        var fold = -1890283555; // the prediction module's pinned hash
        foreach (var name in OwnValueTypes)
        {
            // The three types named here have a formatter hash of 0. They are still folded,
            // because a zero multiplies the running value by 37.
            var h = name is "AimingShotAllowedFlag" or "SpawnedFlag" or "Components.Grade" ? 0 : GeneratedFormatterTests.PinnedHash("Vantor.Foundation." + name);
            fold = unchecked((fold * 37) ^ h);
        }

        var hash = SatchelModuleSnapshotTraits.SatchelModuleFormatter.GetProtocolHash();
        Assert.Equal(fold, hash);
        // Fails on purpose when the wire contract changes, even if the fold above was changed
        // along with it.
        Assert.Equal(1731673486, hash);

        // What the server sends a joining client: 1 (the input formatter) XOR hash x 37, least significant byte first.
        var table = unchecked(1 ^ (hash * 37));
        byte[] pinned = [0x87, 0xE5, 0xFB, 0xEA];
        Assert.Equal(pinned, BitConverter.GetBytes(table));
        // Each end has its own traits and formatter, so the tables agree by content and not
        // because an object is shared.
        using var server = new MessageSerializer<InputSample>(new SatchelModuleSnapshotTraits(), new InputSampleFormatter(null), 1024);
        using var client = new MessageSerializer<InputSample>(new SatchelModuleSnapshotTraits(), new InputSampleFormatter(null), 1024);
        server.GetDataTable(0, out var sent);
        client.GetDataTable(0, out var own);
        Assert.Equal(pinned, sent);
        Assert.Equal(sent, own);
    }

    /// <summary>
    /// 24 + 45 * 2 = 114 bits. That this equals the number of calls in the walk is a coincidence: a
    /// new channel adds a call but no bits to an empty body.
    /// </summary>
    [Fact]
    public void An_empty_snapshot_body_takes_114_bits()
    {
        using var snapshot = Traits.CreateSnapshot(null);
        var buffer = new byte[64];
        var writer = new BitWriter();
        int bits;
        using (writer.UseManagedBuffer(buffer))
        {
            var context = new WriteContext(snapshot, writer, null, _arena);
            Traits.Visit(ref context);
            // The bits are counted before padding; afterwards the writer would report 15 * 8 =
            // 120.
            bits = (int)((buffer.Length * 8) - writer.RemainingBits);
            writer.PadToByte();
            Assert.Equal(15, writer.WrittenByteCount);
        }

        // Owner (8) and entity count (16), then 2 bits per empty header; empty channels write nothing.
        Assert.Equal(114, bits);
    }

    /// <summary>
    /// The same player is exported once by each module. The prediction has no battle data, so the
    /// check must not take its absence for a wrong prediction.
    /// </summary>
    [Fact]
    public void A_prediction_export_leaves_the_battle_channels_empty_and_the_check_compares_only_the_five()
    {
        var player = Networked(1, 1);
        _world.AddComponent(player, new ClientId(1));
        _world.AddComponent(player, new OwnerClientId(new ClientId(1)));
        // The full set is needed for the player to become a row of the battle module at all, as a
        // missing component leaves it out.
        FullPlayer(player, gold: 30);
        _world.AddComponent(player, new Health(40));
        _world.AddComponent(player, new PlayerTeam { Value = 1 });

        var predicted = Export(_predictionExport);
        // Both snapshots get the same owner, so the owner cannot explain a difference between
        // them.
        predicted.Owner = new ClientId(1);
        var received = Export(_battleExport);
        received.Owner = new ClientId(1);

        var counts = new Counter(predicted);
        Traits.Visit(ref counts);
        // Archetypes from 7 and channels from 17 exist in the battle module alone.
        Assert.Equal(0, counts.RowsFrom(7));
        Assert.Equal(0, counts.ValuesFrom(17));
        // Without this, an export that wrote nothing would pass the two checks above.
        Assert.True(counts.ValuesFrom(0) > 0);
        var full = new Counter(received);
        Traits.Visit(ref full);
        // Shows that the battle side does carry values the prediction lacks, so the check that
        // follows has something to ignore.
        Assert.True(full.ValuesFrom(17) > 0);

        // Health, lives, name and team differ from the empty prediction, yet only the compared five count.
        Assert.False(Check(predicted, received));
        // Changes one compared value in the received snapshot, 30 to 31, which must be enough to
        // turn the result around.
        received.Get(SnapshotTraits.ClientIdArchetype, PredictionModuleSnapshotTraits.PlayerGold).GetItem(0).Value = 31;
        Assert.True(Check(predicted, received));
    }

    /// <summary>
    /// A row needs every component its module lists for the archetype. Both players have what the
    /// prediction module asks for, but the second lacks Lives, so the battle export leaves it out
    /// as a whole and not just its Lives value.
    /// </summary>
    [Fact]
    public void A_player_that_lacks_one_battle_component_is_no_row_of_the_bag_battle_module()
    {
        var whole = Networked(1, 1);
        _world.AddComponent(whole, new ClientId(1));
        FullPlayer(whole, gold: 5);
        var partial = Networked(2, 1);
        _world.AddComponent(partial, new ClientId(2));
        FullPlayer(partial, gold: 6);
        // Removing one component from a full player leaves Lives as the single difference in the
        // set, apart from values.
        _world.RemoveComponent<Lives>(partial);

        var battle = Export(_battleExport);
        var prediction = Export(_predictionExport);
        // The battle header holds entry 0 alone, while the prediction header holds both players.
        Assert.Equal([0], battle.GetHeader(SnapshotTraits.ClientIdArchetype).ToArray().Select(i => (int)i));
        Assert.Equal([0, 1], prediction.GetHeader(SnapshotTraits.ClientIdArchetype).ToArray().Select(i => (int)i));
    }

    /// <summary>
    /// Walks both snapshots with one PredictionContext and returns true when a compared channel
    /// differs. The flag collects results over the whole walk, so it is read after Visit returns.
    /// </summary>
    private bool Check(LattixSnapshot predicted, LattixSnapshot received)
    {
        // Memory the context takes from the arena goes back when the scope closes, so repeated
        // checks do not pile up.
        using var scope = _arena.EnterScope();
        var context = new PredictionContext(predicted, received, null, _arena);
        Traits.Visit(ref context);
        return context.PredictionFailed;
    }

    /// <summary>
    /// Creates an entity with the tag and the two network components that these tests give to
    /// exported entities. It has no ClientId yet; a player needs one added by the caller.
    /// </summary>
    private Entity Networked(ushort id, byte generation)
    {
        var entity = _world.CreateEntity();
        _world.AddTag<ExportNetworkEntityTag>(entity);
        _world.AddComponent(entity, new NetworkEntity(id));
        _world.AddComponent(entity, new NetworkGeneration(generation));
        return entity;
    }

    /// <summary>
    /// Adds what archetype 0 lists beyond its first channel: channels 8 to 12 from the prediction
    /// module and 32 to 37 from the battle module. The gold also goes into the meta id and name, so
    /// players with different gold differ there too. A component added to archetype 0 in the module
    /// must be added here as well, or the player stops being a row.
    /// </summary>
    private void FullPlayer(Entity player, int gold)
    {
        _world.AddComponent(player, new PlayerCrystals { Value = 2 });
        _world.AddComponent(player, new PlayerGold { Value = gold });
        StringBuffer.AddString<PlayerMetaId>(_world, player, "meta-" + gold);
        _world.AddComponent(player, new ShopLockState { Lock = true });
        _world.AddComponent(player, new Lives { Value = 2 });
        _world.AddComponent(player, new MaxLives { Value = 3 });
        _world.AddComponent(player, new PlayerConnectionState { IsConnected = true });
        StringBuffer.AddString<PlayerName>(_world, player, "player " + gold);
        _world.AddComponent(player, new PlayerRating { Value = 1200 });
    }

    /// <summary>
    /// The caller must not dispose the result, since the list does so at the end of the test.
    /// Running the loop copies the world's current state, so later changes to entities do not reach
    /// a snapshot already made.
    /// </summary>
    private LattixSnapshot Export(SnapshotLoop loop)
    {
        // Every history snapshot is laid out by the bag-battle module, whichever module fills it.
        var snapshot = Traits.CreateSnapshot(null);
        _snapshots.Add(snapshot);
        loop.Execute(snapshot);
        return snapshot;
    }

    /// <summary>
    /// Notes calls as text in the form GoldenWalk uses. It needs its constructor argument, because
    /// a default struct skips the initializers and has null lists.
    /// </summary>
    private readonly struct Recorder(List<string> calls) : ISnapshotVisitor
    {
        public List<string> Calls { get; } = calls;

        public List<Broadcast> Broadcasts { get; } = [];

        /// <summary>
        /// Kept apart from the text so that the test can compare formatter instances by reference.
        /// </summary>
        public List<(int Channel, object? Formatter)> Formatters { get; } = [];

        public void Visit<TArchetype>(NetworkArchetype<TArchetype> archetype)
        {
            Calls.Add($"a {archetype.Index}");
            Broadcasts.Add(archetype.Broadcast);
        }

        public void Visit<TArchetype, TComponent>(NetworkArchetype<TArchetype> archetype, NetworkComponent<TComponent> component)
            where TComponent : unmanaged, IComponentData
        {
            Calls.Add($"c {archetype.Index} {component.ValueIndex}" + (component.PredictionComparer is null ? "" : " *"));
            // ValueIndex is the channel number, which lets the test pick out the battle module's
            // own channels.
            Formatters.Add((component.ValueIndex, component.Formatter));
        }

        public void Visit<TArchetype, TItem>(NetworkArchetype<TArchetype> archetype, NetworkBuffer<TItem> buffer)
            where TItem : unmanaged, IBufferItemData
        {
            Calls.Add($"b {archetype.Index} {buffer.ValueIndex}" + (buffer.PredictionComparer is null ? "" : " *"));
            // A buffer is noted once, under its first channel, so the item channel never appears
            // in the list.
            Formatters.Add((buffer.ValueIndex, buffer.Formatter));
        }
    }

    /// <summary>Rows per archetype and values per channel of one snapshot.</summary>
    private readonly struct Counter(LattixSnapshot snapshot) : ISnapshotVisitor
    {
        /// <summary>
        /// The array lengths are the module's archetype and channel counts. They must grow with the
        /// module, or a visit to a new index throws. The arrays are references, so counts written
        /// during the walk can be read from the struct afterwards.
        /// </summary>
        private readonly int[] _rows = new int[45];
        private readonly int[] _values = new int[73];

        /// <summary>
        /// Sums from the given index to the end, so RowsFrom(7) covers the archetypes the battle
        /// module adds.
        /// </summary>
        public int RowsFrom(int archetype) => _rows[archetype..].Sum();

        public int ValuesFrom(int channel) => _values[channel..].Sum();

        /// <summary>
        /// Sets the entry instead of adding to it, which works because the walk visits each
        /// archetype once.
        /// </summary>
        public void Visit<TArchetype>(NetworkArchetype<TArchetype> archetype) =>
            _rows[archetype.Index] = snapshot.GetHeader(archetype).Length;

        public void Visit<TArchetype, TComponent>(NetworkArchetype<TArchetype> archetype, NetworkComponent<TComponent> component)
            where TComponent : unmanaged, IComponentData =>
            _values[component.ValueIndex] = snapshot.Get(archetype, component).Length;

        public void Visit<TArchetype, TItem>(NetworkArchetype<TArchetype> archetype, NetworkBuffer<TItem> buffer)
            where TItem : unmanaged, IBufferItemData
        {
            var buffers = snapshot.Get(archetype, buffer);
            // A buffer fills two entries: the number of buffers at its own channel and the number
            // of items at the next. The buffer at 35 therefore also sets 36, a channel the walk
            // never visits by itself.
            _values[buffer.ValueIndex] = buffers.Sizes.Length;
            _values[buffer.ValueIndex + 1] = buffers.Data.Length;
        }
    }
}
