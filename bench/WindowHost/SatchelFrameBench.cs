/*
 * Times the client's satchel battle frames against a plain loop that draws as many quads in the
 * same window. Run opens the host, has Driver boot the services and steer a local battle into a
 * fight that cannot end, then measures the two kinds of frame in turn and prints one table.
 * FrameHost.Bare selects the kind of frame, and Driver.HeldFrame reads it to know whether to touch
 * the battle world at all. ReachHeldFight must succeed before Describe or Measure is called, since
 * it sets the state, fighters and targets they read. The counters of numbers seen and due live in
 * Driver and run on across rounds.
 */
using System.Diagnostics;
using System.Globalization;
using Deduz;
using Lattix;
using Lattix.Network;
using Playhost;
using Playhost.Desktop;
using TQ.Common.Playhost;
using Vantor.Battle;
using Vantor.Battle.Content;
using Vantor.Battle.Services;
using Vantor.Context;
using Vantor.Definitions;
using Vantor;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Services;

namespace Bench.WindowHost;

/// <summary>
/// The satchel UI frame of the real local battle scene (its presentation loop, the overlay and the draw) in a
/// held fight: every unlocked cell of the player's bag filled, the shop full, damage numbers at 20 a second. Frame
/// times (p50, p99), draw calls and quads per frame, and managed bytes per frame, beside a bare sprite-batch
/// loop drawing the same number of quads in the same window, in interleaved rounds.
/// </summary>
public static class SatchelFrameBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private static int Rounds => Smoke.Rounds(3);
    private const int NumbersPerSecond = 20;
    private static int WarmFrames => Smoke.WarmFrames(120);
    /// <summary>
    /// The least time Until waits before giving up, however fast its frames go by.
    /// </summary>
    private const double WaitSeconds = 30;

    // One-cell items that fill any free cell; a mix of weapons and charms.
    private static readonly string[] Fillers = ["copper-dagger", "ember-flask", "cleansing-bell", "mana-crystal", "knight-crest"];

    /// <summary>
    /// Takes the seconds per measurement and then a screenshot path, both optional. Returns 1 when
    /// the held fight is not reached and 0 after a full run.
    /// </summary>
    public static int Run(string[] args)
    {
        // Parsed with the invariant culture, so "2.5" means two and a half seconds on any machine.
        // Text that does not parse falls back to 4 without a message.
        var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 4;
        var screenshot = args.Length > 1 ? args[1] : null;
        using var host = new FrameHost();
        host.RunOneFrame();
        var run = new Driver(host);
        if (!run.ReachHeldFight(out var problem))
        {
            Console.Error.WriteLine("satchel-frame: " + problem);
            Application.Quit();
            return 1;
        }

        var driver = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") ?? "default";
        Console.WriteLine(FormattableString.Invariant(
            $"video driver: {driver}; GL: {host.GraphicsDevice.Adapter.Description}; {Environment.ProcessorCount} cores; LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}"));
        Console.WriteLine(run.Describe());

        var satchel = new List<Sample>();
        var bare = new List<Sample>();
        for (var round = 0; round < Rounds; round++)
        {
            host.Bare = false;
            satchel.Add(run.Measure(seconds));
            // The satchel pass must come first in a round, because its mean quad count sets the
            // load of the bare pass: 812.4 quads per frame become 812.
            host.Quads = (int)Math.Round(satchel[^1].QuadsPerFrame);
            // While Bare is set, HeldFrame neither writes to the world nor counts numbers, so the
            // bare rows show 0.0 numbers a second.
            host.Bare = true;
            bare.Add(run.Measure(seconds));
            host.Bare = false;
        }

        // Saved after the last round, so that its cost enters no sample. The loop leaves Bare
        // false, so the picture shows the battle.
        if (screenshot is not null)
        {
            host.RunOneFrame();
            host.SaveFrame(screenshot);
        }

        Console.WriteLine("| Frame | p50 ms | p99 ms | fps at p50 | draw calls/frame | quads/frame | B/frame | numbers/s |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        for (var round = 0; round < Rounds; round++)
        {
            Console.WriteLine(satchel[round].Row("satchel frame, round " + (round + 1)));
            Console.WriteLine(bare[round].Row("bare quads, round " + (round + 1)));
        }

        Application.Quit();
        host.RunOneFrame();
        return 0;
    }

    /// <summary>
    /// Times are in milliseconds; draw calls, quads and bytes are means per frame; the last value
    /// is damage numbers per second of battle time, not of wall time.
    /// </summary>
    private readonly record struct Sample(double P50, double P99, double DrawCalls, double QuadsPerFrame, double Bytes, double NumbersPerSecond)
    {
        /// <summary>
        /// The frame rate comes from the median: a P50 of 4 ms gives 250.0. Invariant formatting
        /// keeps the decimal point the same under any locale.
        /// </summary>
        public string Row(string name) => FormattableString.Invariant(
            $"| {name} | {P50:0.00} | {P99:0.00} | {1000 / P50:0.0} | {DrawCalls:0.0} | {QuadsPerFrame:0} | {Bytes:0} | {NumbersPerSecond:0.0} |");
    }

    /// <summary>Boots the client's root services and the local battle, steers it into a held fight, and measures.</summary>
    private sealed class Driver
    {
        private readonly FrameHost _host;
        /// <summary>
        /// Allocated once up front so that storing a frame time allocates nothing inside the
        /// measured span. Its length also caps the frames of one measurement.
        /// </summary>
        private readonly double[] _times = new double[100_000];
        /// <summary>
        /// The damage-number keys as of the last counted frame, in ascending order. Just the first
        /// _previousCount entries are valid.
        /// </summary>
        private Entity[] _previousNumbers = new Entity[4096];
        private int _previousCount;
        private LocalBattleBootstrap _bootstrap = null!;
        private GameState _state = null!;
        private Entity[] _fighters = [];
        /// <summary>
        /// The fighters come first, in the order of _fighters, and the battle items after them.
        /// HeldFrame tells players from equipment by that position.
        /// </summary>
        private NetworkEntity[] _targets = [];
        private int _lastTick;
        /// <summary>
        /// Damage numbers seen to appear since the fight was reached, from the items' own hits and
        /// from the pushed messages alike.
        /// </summary>
        private long _numbersSeen;
        private long _numbersDue;
        private int _filled;

        public Driver(FrameHost host) => _host = host;

        /// <summary>
        /// Goes through boot, scene, packing and fight in that order, each stage waiting on state
        /// the one before produces. On false, problem names the stage that was not reached.
        /// </summary>
        public bool ReachHeldFight(out string problem)
        {
            problem = string.Empty;
            FrameSynchronizationContext.Install();
            TextResources.Register(typeof(Vantor.Content.SampleCatalog).Assembly);
            // The battle's content and sprites, as the game's composition registers them.
            Vantor.Game.ClientComposition.RegisterBattle(Vantor.Game.ClientComposition.BattleSettings(new Vantor.Game.ClientOptions { Seed = 7 }), drawn: true);
            // Started but not awaited: the frames that Until runs let it move on, so blocking here
            // would stop the frames while it waits.
            var boot = Boot();
            if (!Until(() => boot.IsCompleted, 600))
            {
                problem = "the root services did not start";
                return false;
            }

            // IsCompleted is also true for a failed task, so this call rethrows whatever exception
            // ended Boot.
            boot.GetAwaiter().GetResult();
            LocalBattleBootstrap? bootstrap = null;
            // The lambda stores what it finds in the captured variable. A missing object fails the
            // pattern too, so past this wait the bootstrap, its state and its presentation are not
            // null.
            if (!Until(() => (bootstrap = Scene.FindFirstObjectOfType<LocalBattleBootstrap>()) is { IsConfigured: true, GameState: not null, Presentation: not null }, 3000))
            {
                problem = "the local battle was not configured";
                return false;
            }

            _bootstrap = bootstrap!;
            _state = _bootstrap.GameState!;
            var world = _state.World;
            var battle = _state.BattleEntity;
            // The timer shows that packing has begun, and the cells must exist because Fill walks
            // them.
            if (!Until(() => world.HasComponent<RoundPackingTimer>(battle) && world.GetTableKeys<BagCellState>().Length > 0, 3000))
            {
                problem = "packing did not begin";
                return false;
            }

            // Packing held while both bags fill and their views load.
            for (var i = 0; i < 60; i++)
            {
                // Written again before each frame, so the packing timer starts every frame from 30
                // and cannot run out during the wait.
                world.AddComponent(battle, new RoundPackingTimer { Value = 30 });
                Step();
            }

            // Runs while packing is still held; the 120 frames after it let the added items be
            // taken up before the player is made ready.
            _filled = Fill();
            for (var i = 0; i < 120; i++)
            {
                world.AddComponent(battle, new RoundPackingTimer { Value = 30 });
                Step();
            }

            // SetReady is called before every waited frame, not once, until the battle timer
            // appears.
            if (!Until(() => world.HasComponent<RoundBattleTimer>(battle), 3000, _bootstrap.playerInput.SetReady))
            {
                problem = "the fight did not begin";
                return false;
            }

            _fighters = [.. world.GetTableKeys<ClientId>().ToArray()];
            _targets = [.. _fighters.Select(f => world.GetComponentOrDefault<NetworkEntity>(f))];
            // Set just before the first held frame, so that the ticks spent on loading and packing
            // do not count as battle time owed numbers.
            _lastTick = _state.Tick;
            // Long enough for the number pools and the font's glyph cache to reach their size.
            for (var i = 0; i < WarmFrames * 12; i++)
            {
                HeldFrame();
            }

            // Both bags' battle items take numbers too.
            var items = world.GetTableKeys<BattleEquipment>().ToArray();
            // Appended after the fighters to keep them at the front. Items without a NetworkEntity
            // are left out, as a message needs one for its target.
            _targets = [.. _targets, .. items.Where(world.HasComponent<NetworkEntity>).Select(world.GetComponentOrDefault<NetworkEntity>)];
            return true;
        }

        public string Describe()
        {
            var world = _state.World;
            // A cell counts if it is unlocked and its owner carries ProtagonistTag, which leaves
            // out the other player's bag. The battle items below are counted without that filter.
            var cells = world.GetTableKeys<BagCellState>().ToArray().Count(c => world.GetComponentOrDefault<BagCellState>(c).IsUnlocked
                && world.HasTag<ProtagonistTag>(world.GetComponentOrDefault<OwnerEntity>(c).LocalEntity));
            var bagged = world.GetTableKeys<BagPosition>().ToArray().Count(e => world.HasComponent<Equipment>(e)
                && world.HasTag<ProtagonistTag>(world.GetComponentOrDefault<OwnerEntity>(e).LocalEntity));
            var shop = world.GetTableKeys<ShopSlot>().Length;
            var battleItems = world.GetTableKeys<BattleEquipment>().Length;
            return FormattableString.Invariant(
                $"held fight at tick {_state.Tick}: the player's {cells} unlocked cells hold {bagged} items ({_filled} added), {shop} shop items, {battleItems} battle items of both players, {_targets.Length} number targets");
        }

        /// <summary>
        /// Warms up, collects garbage, takes the baselines and then runs held frames until the time
        /// is up or _times is full. Used for both kinds of frame, according to Bare.
        /// </summary>
        public Sample Measure(double seconds)
        {
            for (var i = 0; i < WarmFrames; i++)
            {
                HeldFrame();
            }

            // Clears the garbage of the warm-up first, so that less of its collection falls into
            // the measured frames.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var frames = 0;
            long drawCalls = 0;
            long quads = 0;
            var seen = _numbersSeen;
            var ticks = _state.Tick;
            // Counts this thread's allocations alone; what loader or worker threads allocate is
            // not in the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalMilliseconds;
            while (clock.Elapsed.TotalSeconds < seconds && frames < _times.Length)
            {
                HeldFrame();
                var now = clock.Elapsed.TotalMilliseconds;
                // A frame's time runs from the end of the previous one to its own end, so it
                // includes the world writes and the number counting as well as the draw.
                _times[frames++] = now - last;
                last = now;
                drawCalls += _host.LastDrawCalls;
                quads += _host.LastQuads;
            }

            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            var fightSeconds = (_state.Tick - ticks) / BattleBootstrap.TickRate;
            // Sorts just the part this measurement filled; entries beyond it may be left from a
            // longer one.
            Array.Sort(_times, 0, frames);
            // With 1000 frames the median is entry 500 and p99 entry 990 of the sorted times.
            // Math.Min keeps the index within the filled part. If no battle tick passed, the
            // number rate is given as 0 instead of dividing by zero.
            return new Sample(_times[frames / 2], _times[Math.Min(frames - 1, (int)(frames * 0.99))], drawCalls / (double)frames,
                quads / (double)frames, bytes, fightSeconds > 0 ? (_numbersSeen - seen) / fightSeconds : 0);
        }

        // The fight goes on for the whole run: the round clock never runs out, nobody falls; numbers are topped up
        // to 20 a second of battle time beside the ones the items deal.
        private void HeldFrame()
        {
            if (!_host.Bare)
            {
                var world = _state.World;
                // Set back to 20 before each frame, so the round clock never gets to run down over
                // several frames.
                world.AddComponent(_state.BattleEntity, new RoundBattleTimer { Value = 20 });
                foreach (var fighter in _fighters)
                {
                    world.AddComponent(fighter, new Health(world.GetComponentOrDefault<HealthMax>(fighter).Value));
                }

                var tick = _state.Tick;
                _numbersDue += (long)(tick - _lastTick) * NumbersPerSecond / (int)BattleBootstrap.TickRate;
                _lastTick = tick;
                var messages = world.GetBuffer<DamageNumberMessage>(_state.BattleEntity);
                // Messages still waiting in the buffer count as shown, so they are not pushed
                // twice. With 100 seen, 2 waiting and 105 due, n takes 102, 103 and 104, which
                // makes three pushes. Numbers dealt by the items raise the seen count and so
                // reduce the top-up.
                for (var n = _numbersSeen + messages.Length; n < _numbersDue; n++)
                {
                    // Takes the targets in turn. With 2 fighters and 6 items, n = 102 gives index
                    // 6, an item, and n = 104 gives index 0, the first fighter.
                    var target = _targets[(int)(n % _targets.Length)];
                    var onPlayer = n % _targets.Length < _fighters.Length;
                    // The content follows from n alone: every fifth number is a heal and the
                    // amount runs from 3 to 19. For n = 105 that is a heal of 6, since 105 % 17 is
                    // 3.
                    messages.Push(new DamageNumberMessage(new DamageNumber
                    {
                        ImpactType = n % 5 == 0 ? ImpactType.Heal : ImpactType.Damage,
                        Target = target,
                        Damage = 3 + (n % 17),
                        DamageSourceType = DamageSourceType.None,
                        DamageTargetViewType = onPlayer ? DamageTargetViewType.Player : DamageTargetViewType.Equipment,
                        SourceTypeBlueprintIndex = -1,
                    }));
                }
            }

            _host.RunOneFrame();
            // Counted after the frame, once the battle has had its chance to turn messages into
            // number entities. While bare, the list of known keys stays as the last battle frame
            // left it.
            if (!_host.Bare)
            {
                CountNewNumbers();
            }
        }

        // New damage-number entities since the last frame: the table's keys ascend, so one merge walk finds them.
        private void CountNewNumbers()
        {
            var keys = _state.World.GetTableKeys<DamageNumber>();
            var p = 0;
            for (var i = 0; i < keys.Length; i++)
            {
                // Skips numbers that have gone. With 3, 5, 8 before and 5, 8, 9 now, 3 is passed
                // over, 5 and 8 match, and 9 finds the old list used up and counts as new.
                while (p < _previousCount && _previousNumbers[p].CompareTo(keys[i]) < 0)
                {
                    p++;
                }

                if (p >= _previousCount || !_previousNumbers[p].Equals(keys[i]))
                {
                    _numbersSeen++;
                }
            }

            // The old keys may be dropped here because the comparison is finished and the copy
            // below rewrites the list. Doubling the size keeps such allocations rare during
            // measuring.
            if (keys.Length > _previousNumbers.Length)
            {
                _previousNumbers = new Entity[keys.Length * 2];
            }

            for (var i = 0; i < keys.Length; i++)
            {
                _previousNumbers[i] = keys[i];
            }

            _previousCount = keys.Length;
        }

        // Every free unlocked cell of the player gets a one-cell item, as the character's start items are made. The
        // bot's bag is laid out afresh from its preset each round, so it stays as the preset makes it.
        private int Fill()
        {
            var world = _state.World;
            RootContext.Kernel.TryResolveProperty<ISatchelDefinitionCatalog>(out var catalog);
            // An id the catalog does not know stops the bench with that id as the message, instead
            // of leaving cells empty.
            var kinds = Fillers.Select(id => catalog!.TryGetBlueprint(id, out EquipmentBlueprint b) ? b : throw new InvalidOperationException(id)).ToArray();
            // Copied to an array before the loop starts creating entities and adding components in
            // the same world.
            var cells = world.GetTableKeys<BagCellState>().ToArray();
            // The cast through ushort keeps the low 16 bits, so tick 65540 is stored as 4.
            var tick = (Tick)(ushort)_state.Tick;
            var count = 0;
            var owners = new HashSet<Entity>();
            foreach (var cell in cells)
            {
                var owner = world.GetComponentOrDefault<OwnerEntity>(cell).LocalEntity;
                // Skips cells of the other player, locked cells and cells that already hold an
                // item.
                if (!world.HasTag<ProtagonistTag>(owner) || !world.GetComponentOrDefault<BagCellState>(cell).IsUnlocked
                    || world.GetComponentOrDefault<BagCellEntity>(cell).Entity.IsValid)
                {
                    continue;
                }

                var position = world.GetComponentOrDefault<BagCellPosition>(cell);
                var item = world.CreateEntity();
                // Indexed by the items made so far, not by the cell, so skipped cells do not
                // disturb the cycle: the sixth item is a copper-dagger again.
                world.AddComponent(item, new Equipment(kinds[count % kinds.Length]));
                world.AddComponent(item, Grade.Default);
                world.AddComponent(item, new OwnerEntity(owner));
                world.AddComponent(item, new PredictEntityRequest { Owner = owner, Priority = 1024 });
                world.AddComponent(item, new BagPosition(position.X, position.Y));
                world.AddComponent(item, new EquipmentRotate(0));
                world.AddComponent(item, new LastUpdatedTick(tick));
                owners.Add(owner);
                count++;
            }

            // The loop above does not write BagCellEntity on the cells. Each owner is tagged once
            // instead, after all items have their positions.
            foreach (var owner in owners)
            {
                world.AddTag<BagCellEntityUpdateTag>(owner);
            }

            return count;
        }

        /// <summary>
        /// The resource service goes first because the popup, scene and style services are built on
        /// it. The scene is switched last, when all of them are in the kernel.
        /// </summary>
        private static async Task Boot()
        {
            var kernel = RootContext.Kernel;
            var resources = new ResourceService();
            await kernel.PushStorey(resources);
            await kernel.PushStorey(new PopupService(resources));
            var scenes = await kernel.PushStorey(new SceneService(resources));
            await kernel.PushStorey(new UiStylesService(resources));
            await kernel.PushStorey(new BattleResultService());
            ApplicationContext.MarkLoaded();
            await scenes.SwitchScene(SceneId.LocalBattle, CancellationToken.None);
        }

        private void Step() => _host.RunOneFrame();

        // At least that many frames and at least WaitSeconds: the scene's loads run on other threads and may outlast
        // the frames on a loaded machine, where the frames without a drawn world go by in a moment.
        private bool Until(Func<bool> done, int frames, Action? each = null)
        {
            // Gives up only when both limits are passed: 600 frames done in 2 seconds go on to 30
            // seconds, while 600 slow frames that take 60 seconds are all run.
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < frames || clock.Elapsed.TotalSeconds < WaitSeconds; i++)
            {
                // Tested before the frame, so a condition that already holds costs no frame and no
                // call of each.
                if (done())
                {
                    return true;
                }

                each?.Invoke();
                Step();
            }

            // One more test, so that what the very last frame brought about still counts.
            return done();
        }
    }

    private sealed class FrameHost() : BareQuadsHost("satchel frame", Width, Height);
}
