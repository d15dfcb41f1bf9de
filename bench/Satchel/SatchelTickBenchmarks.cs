/*
 * Measures the cost of one tick in a headless two-player match, once in packing and once in the
 * fight. Setup builds one catalog, starts a separate match for each phase from it, drives the
 * second into the fight and loads it with lasting effects. Each measured method advances its own
 * match, so state carries over from one invocation to the next. The phase timers, and in the fight
 * the fighters' health, are rewritten before each timed step, because otherwise the phase could
 * end halfway through a measurement.
 */
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Lattix;
using Lattix.Network;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;
using Vantor.Server.Match;
using Vantor.Server.Scripting;
using Vantor.Testing;

namespace Bench.Satchel;

/// <summary>
/// One authority tick of a headless bag battle of the sample catalog, two scripted players whose 8×8 bags are full
/// (20 items each), in packing and in the round fight; the baseline runs the same six loops of the tick with no
/// systems in them.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class SatchelTickBenchmarks
{
    /// <summary>
    /// Serves both as the loop count and as OperationsPerInvoke, so the reported figures are per
    /// tick. A loop that ran any other number of steps would falsify them.
    /// </summary>
    private const int Ticks = 100;
    /// <summary>
    /// Bounds the search in Place and must agree with the literal 8s that FullBagCatalog writes as
    /// bag and unlocked sizes.
    /// </summary>
    private const int BagSide = 8;
    private const int ItemsPerBag = 20;

    // Lasting versions of these, five on each fighter, are the fight's ten live status effects.
    private static readonly string[] LiveEffects = ["periodic-damage", "periodic-heal", "hit-damage", "revenge-damage", "regeneration"];

    private HeadlessDriver _packing = null!;
    private HeadlessDriver _fight = null!;
    /// <summary>
    /// Found by client ids 1 and 2 once the fight has begun; HoldFight walks this array, so it must
    /// be filled before the first call.
    /// </summary>
    private Entity[] _fighters = null!;
    private World _emptyWorld = null!;
    private Loop[] _emptyLoops = null!;

    [GlobalSetup]
    public void Setup()
    {
        var catalog = FullBagCatalog();
        _packing = Start(catalog, out _);
        _fight = Start(catalog, out var players);
        var battle = _fight.State.BattleEntity;
        // The round timer on the battle entity marks the fight phase. Until it appears, both
        // players make their default play and submit before every step.
        while (!_fight.World.HasComponent<RoundBattleTimer>(battle))
        {
            foreach (var p in players)
            {
                p.PlayDefault();
                p.Submit();
            }

            _fight.Step();
        }

        _fighters = [.. new[] { 1u, 2u }.Select(c => _fight.World.GetEntityByComponent(new ClientId(c)))];
        foreach (var fighter in _fighters)
        {
            foreach (var id in LiveEffects)
            {
                catalog.TryGetBlueprint(id, out StatusEffectBlueprint effect);
                // The message only queues the effect in the target's buffer; the steps below turn
                // it into a live one. Five ids on two fighters make ten messages, with the battle
                // entity as the source.
                _fight.World.GetBuffer<StatusEffectMessage>(fighter).Push(new StatusEffectMessage
                {
                    NetworkType = StatusEffectNetworkType.Host,
                    Blueprint = effect,
                    Source = battle,
                    Target = fighter,
                });
            }
        }

        // Lets the queued effects take hold and the fight settle before timing. The hold comes
        // before each step, so the step already sees the fresh timer and health.
        for (var t = 0; t < 400; t++)
        {
            HoldFight();
            _fight.Step();
        }

        // Counts the whole table, not just the ten effects pushed above, so the number can differ
        // from ten.
        LiveStatusEffects = _fight.World.GetTableKeys<Vantor.Foundation.StatusEffects.StatusEffect>().Length;
        Console.WriteLine(string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "// fight world: {0} battle items, {1} actions, {2} status effects",
            _fight.World.GetTableKeys<BattleEquipment>().Length,
            _fight.World.GetTableKeys<BattleEquipmentAction>().Length,
            LiveStatusEffects));
        // The six loops share one world without entities and get no systems, which leaves only the
        // bare cost of Execute.
        _emptyWorld = new World();
        _emptyLoops = [.. Enumerable.Range(0, 6).Select(_ => new Loop())];
        foreach (var loop in _emptyLoops)
        {
            loop.Initialize(_emptyWorld);
        }
    }

    /// <summary>Status effect entities of the fight world after the warm-up.</summary>
    public static int LiveStatusEffects { get; private set; }

    [GlobalCleanup]
    public void Cleanup()
    {
        _packing.Dispose();
        _fight.Dispose();
        // The loops were initialized with the empty world, so they are disposed before it.
        foreach (var loop in _emptyLoops)
        {
            loop.Dispose();
        }

        _emptyWorld.Dispose();
    }

    /// <summary>
    /// One invocation makes 100 × 6 = 600 Execute calls and is reported per tick, that is per six
    /// calls.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Ticks)]
    public void EmptyLoops()
    {
        for (var t = 0; t < Ticks; t++)
        {
            foreach (var loop in _emptyLoops)
            {
                loop.Execute(0.05f);
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Ticks)]
    public void PackingTick()
    {
        var battle = _packing.State.BattleEntity;
        for (var t = 0; t < Ticks; t++)
        {
            // Keeps the phase: packing never runs out during the measurement.
            _packing.World.AddComponent(battle, new RoundPackingTimer { Value = 30 });
            _packing.Step();
        }
    }

    /// <summary>
    /// The hold is inside the timed loop, so each reported tick includes its three component
    /// writes: one timer and two health values.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Ticks)]
    public void FightTick()
    {
        for (var t = 0; t < Ticks; t++)
        {
            HoldFight();
            _fight.Step();
        }
    }

    // The fight goes on for the whole run: nobody falls and the round clock does not run out.
    private void HoldFight()
    {
        var world = _fight.World;
        // The battle entity already carries this timer when the fight is held, so the call is
        // relied on to replace the value.
        world.AddComponent(_fight.State.BattleEntity, new RoundBattleTimer { Value = 20 });
        foreach (var fighter in _fighters)
        {
            // Damage from the previous tick is wiped out here, so only a loss of a million within
            // a single tick could bring a fighter down.
            world.AddComponent(fighter, new Health(1_000_000));
        }
    }

    /// <summary>
    /// Starts a duel in a fixed order: both players join the room, their entities are spawned, each
    /// ticket is connected and wrapped in a scripted player, and 70 steps are run. The fixed seed
    /// gives both benchmark matches the same setup.
    /// </summary>
    private static HeadlessDriver Start(ISatchelDefinitionCatalog catalog, out ScriptedPlayer[] players)
    {
        var driver = new HeadlessDriver(catalog, new HeadlessOptions { BattleModeId = "satchel-duel", MatchSeed = 7 });
        var owned = new ReadOnlyArray<EquipmentData>(MatchRunner.OwnedEquipment(catalog));
        // ToArray at the end forces both AddPlayer calls to happen here. A lazy query would put
        // them off until the tickets are read, which is after SpawnPlayers.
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

    /// <summary>The sample catalog with a fully open 8×8 bag and a preset of 20 items per character, packed greedily.</summary>
    private static ISatchelDefinitionCatalog FullBagCatalog() => SampleCatalogVariant.Create(static part =>
    {
        // The unlocked area starts at 0,0 and is as large as the bag, so all 64 cells are open.
        foreach (var (key, value) in new[] { ("bag/size-x", 8), ("bag/size-y", 8), ("bag/unlocked-pos-x", 0), ("bag/unlocked-pos-y", 0), ("bag/unlocked-size-x", 8), ("bag/unlocked-size-y", 8) })
        {
            SampleCatalogVariant.SetGlobal(part, key, new JsonObject { ["Int"] = value });
        }

        foreach (var effect in LiveEffects)
        {
            // A duration of -1 makes the effect lasting, so it outlives the 400 warm-up steps and
            // the measurement.
            SampleCatalogVariant.Attributes(part, effect)["Duration"] = new JsonObject { ["Double"] = -1.0 };
        }

        // These are the catalog's own nodes, not copies, so setting PredefinedItems on a character
        // below changes the part itself.
        var items = part["ItemBlueprints"]!.AsArray().Select(static i => i!.AsObject()).ToArray();
        var characters = items.Where(static i => Tagged(i, "character")).Select(static i => i["AttributesList"]![0]!.AsObject()).ToArray();
        // Items that characters hold as passive ones are collected here to keep them out of the
        // packed candidates.
        var passive = characters.SelectMany(static c => c["PassiveItems"]!["StringArray"]!.AsArray().Select(static p => p!.GetValue<string>())).ToHashSet();

        // First-step items of up to four cells, smallest first, so twenty fit in 64 cells.
        var candidates = items.Where(static i => Tagged(i, "equipment"))
            .Select(static i => (Id: i["Id"]!.GetValue<string>(), Attributes: i["AttributesList"]![0]!))
            .Select(static e => (e.Id, Shape: Enum.Parse<Shape>(e.Attributes["Shape"]!["String"]!.GetValue<string>()), Step: e.Attributes["MergeStep"]?["Int"]?.GetValue<int>() ?? 1))
            .Where(e => e.Step <= 1 && !passive.Contains(e.Id) && e.Id != "crystal-pack")
            .Select(static e => (e.Id, e.Shape, Cells: e.Shape.GetShapeDataV2(0).Count(c => c == 1)))
            .Where(static e => e.Cells <= 4)
            .OrderBy(static e => e.Cells).ThenBy(static e => e.Id, StringComparer.Ordinal)
            .ToArray();
        foreach (var character in characters)
        {
            var taken = new bool[BagSide, BagSide];
            var preset = new JsonArray();
            // Walks the candidates in a circle for at most four rounds, so an item can be packed
            // more than once. With 10 candidates, k = 13 picks number 3. A shape that finds no
            // room is passed over, and the walk goes on with the next.
            for (var k = 0; preset.Count < ItemsPerBag && k < candidates.Length * 4; k++)
            {
                var (id, shape, _) = candidates[k % candidates.Length];
                if (Place(taken, shape) is { } at)
                {
                    // Rotation 0 must match the 0 with which Place reads the shape, or the stored
                    // item would cover other cells than those marked.
                    preset.Add(new JsonObject { ["id"] = id, ["x"] = at.X, ["y"] = at.Y, ["r"] = 0 });
                }
            }

            // Stops the setup, since a bag with fewer items would still run but measure a lighter
            // load.
            if (preset.Count < ItemsPerBag)
            {
                throw new InvalidOperationException("Twenty items do not fit the bag");
            }

            var predefined = new JsonObject { ["equipment"] = preset, ["bagCells"] = new JsonArray() };
            // The preset is stored as JSON text inside a string attribute, not as nested nodes.
            character["PredefinedItems"] = new JsonObject { ["String"] = predefined.ToJsonString() };
        }
    });

    private static bool Tagged(JsonObject item, string tag) => item["Tags"]!.AsArray().Any(t => t!.GetValue<string>() == tag);

    /// <summary>
    /// Finds the first free spot for the unrotated shape, row by row from the top and left to
    /// right, and marks its cells in the grid. Two full 2×1 shapes on an empty grid land at (0,0)
    /// and (2,0). When nothing fits, it returns null and leaves the grid unchanged.
    /// </summary>
    private static (int X, int Y)? Place(bool[,] taken, Shape shape)
    {
        var (width, height) = shape.GetShapeSizeV2(0);
        var mask = shape.GetShapeDataV2(0);
        for (var y = 0; y + height <= BagSide; y++)
        {
            for (var x = 0; x + width <= BagSide; x++)
            {
                var free = true;
                for (var c = 0; c < mask.Length && free; c++)
                {
                    // The mask is stored row by row: with width 2, index 3 is column 1, row 1.
                    // Empty mask cells are ignored, so a shape may fit into the gaps of its
                    // neighbours.
                    free = mask[c] == 0 || !taken[x + (c % width), y + (c / width)];
                }

                if (!free)
                {
                    continue;
                }

                // Marking waits until the whole mask has passed, so a rejected position leaves no
                // trace.
                for (var c = 0; c < mask.Length; c++)
                {
                    if (mask[c] == 1)
                    {
                        taken[x + (c % width), y + (c / width)] = true;
                    }
                }

                return (x, y);
            }
        }

        return null;
    }
}
