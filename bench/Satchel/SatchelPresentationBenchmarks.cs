/*
 * Measures a presentation pass by building two boards with the same entities, views and loop
 * settings, of which only one gets the satchel systems. Setup creates both for the chosen stage,
 * and each board's constructor also warms it, so the benchmark methods do nothing but call Present
 * repeatedly. Marks placed around the systems gather times during those calls, and Cleanup prints
 * them before the boards are torn down.
 */
using BenchmarkDotNet.Attributes;
using Lattix;
using Lattix.Network;
using Playhost;
using ReactiveBindings;
using TQ.Common.Playhost;
using Vantor.Battle;
using Vantor.Battle.Satchel;
using Vantor.Battle.Services;
using Vantor.Battle.Utility;
using Vantor.Battle.ViewDefinitions;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Services;
using static Bench.Satchel.PresentationRigging;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Bench.Satchel;

/// <summary>
/// One presentation pass of the satchel systems over a warmed board: packing (a player and a bot, 30 items, the
/// player's 64 cells, 5 shop slots) and a fight (2 × 25 battle items, both battle bags); the baseline runs the
/// same loop with no systems. Marker systems between the systems time each of them; the split is printed at
/// the end of the run. The battle tick of such worlds is <see cref="SatchelTickBenchmarks"/>, run beside it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class SatchelPresentationBenchmarks
{
    /// <summary>
    /// Calls to Present per benchmark invocation. It is also given as OperationsPerInvoke, so the
    /// reported time and allocation are per pass; the loops and the attributes must keep using the
    /// same constant.
    /// </summary>
    private const int Passes = 100;

    private Board _board = null!;
    private Board _empty = null!;

    /// <summary>
    /// Picks the entities a board is filled with: "fight" gives the battle board, and any other
    /// value falls through to packing.
    /// </summary>
    [Params("packing", "fight")]
    public string Stage { get; set; } = "packing";

    /// <summary>
    /// Runs once for each benchmark and stage. The host and the synchronization context are put in
    /// place before the boards, whose constructors already load views and step the scene.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        BenchHost.Fresh();
        FrameSynchronizationContext.Install();
        _board = new Board(Stage == "fight", systems: true);
        _empty = new Board(Stage == "fight", systems: false);
    }

    /// <summary>
    /// The split is printed while the board still exists, and the host closes only after both
    /// boards are disposed. A process that ran only EmptyPass prints no split, since its marks were
    /// reset after warming and count zero passes.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _board.PrintSplit(Stage);
        _board.Dispose();
        _empty.Dispose();
        BenchHost.Close();
    }

    /// <summary>
    /// The cost of the bare loop over an equally filled world; what Present takes beyond this comes
    /// from the systems and the marks between them.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Passes)]
    public void EmptyPass()
    {
        for (var i = 0; i < Passes; i++)
        {
            _empty.Present();
        }
    }

    [Benchmark(OperationsPerInvoke = Passes)]
    public void Present()
    {
        for (var i = 0; i < Passes; i++)
        {
            _board.Present();
        }
    }

    /// <summary>
    /// One self-contained world with its loop, views and entities. The instance is ready to be
    /// timed as soon as the constructor returns.
    /// </summary>
    private sealed class Board : IDisposable
    {
        private readonly World _world = new();
        private readonly SatchelPresentationLoop _loop;
        private readonly List<IDisposable> _factories = [];
        private readonly SplitMarks _marks = new();
        /// <summary>
        /// Presentation time, advanced only by Present. It carries on from the warm-up into the
        /// timed passes, so the loop never sees time jump back.
        /// </summary>
        private float _time;

        public Board(bool fight, bool systems)
        {
            var catalog = (global::Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)SampleCatalog.Load();
            var preset = SatchelViewTemplates.Register(catalog.GetDefinitions().EquipmentDefinitionItems);
            var resources = new ResourceService();
            var pool = new VfxPoolService(SatchelViewTemplates.EffectIds(), resources);
            var views = new ViewCatalogsService(resources, pool, preset, catalog).Property;
            var camera = new SceneObject("camera").AddComponent<Camera>();
            var overlay = new SceneObject("overlay").AddComponent<ViewModel>();
            overlay.Table = SatchelOverlayTable.Build([new P("packing/show-battle-items", PropertyType.Boolean)]);
            var scene = new SceneObject("scene").AddComponent<ViewModel>();
            scene.Table = TableJson.Build(new P("is-round", PropertyType.Boolean));
            var descriptor = new BattleSceneDescriptor
            {
                SceneCamera = camera,
                SatchelSceneViewModel = scene,
                ProtagonistBagRoot = Anchor(0, 0),
                ShopSlots = [.. Enumerable.Range(0, 5).Select(i => Slot(i))],
                BattleProtogonistBagCenter = Anchor(-10, 0),
                BattleOpponentBagCenter = Anchor(10, 0),
            };
            _loop = _world.AddLoop(new SatchelPresentationLoop());
            _loop.SatchelCatalog = catalog;
            _loop.TickDuration = 0.05f;
            _loop.OverlayViewModel = overlay;
            _loop.SatchelSceneViewModel = scene;
            _loop.SatchelPlayerInput = DataAsset.CreateInstance<PlayerInput>();
            _loop.VfxPool = pool;
            // View loading is asynchronous, so Run steps the scene until the loader is complete;
            // the factories below need the finished loader.
            var loader = Run(ViewLoader.Create(views, resources, catalog));
            // AddFactory sets the factory up on the world and also records it in _factories, the
            // list Dispose walks.
            AddFactory(_world, _factories, new BagCellViewFactory(_world, loader));
            AddFactory(_world, _factories, new BattleBagCellViewFactory(_world, loader));
            AddFactory(_world, _factories, new EquipmentViewFactory(_world, loader));
            AddFactory(_world, _factories, new BattleEquipmentViewFactory(_world, loader));
            _world.SetupManagedFactory(new ViewModelReferenceFactory<EquipmentViewModelReference>(overlay, EquipmentViewModelReference.CollectionId,
                EquipmentViewModelReference.IndexId));

            var battle = _world.CreateEntity();
            _world.AddTag<BattleTag>(battle);
            _world.AddComponent(battle, new BattleStarted());
            _loop.BattleEntity = battle;
            var player = Player(1, protagonist: true);
            var bot = Player(2, protagonist: false);
            // Keeps only shapes that fit 2 × 2 unrotated, to suit the two-column spacing used
            // below. The ids are reused in turn through the modulo, so at least one must pass the
            // filter or the first item divides by zero.
            var kinds = catalog.GetDefinitions().EquipmentDefinitionItems.Where(e => e.Shape.GetShapeSizeV2(0) is { Width: <= 2, Height: <= 2 }).Select(e => e.Id).ToArray();
            if (fight)
            {
                // The stage shows in the world as the timer on the battle entity: RoundBattleTimer
                // here, RoundPackingTimer in the other branch.
                _world.AddComponent(battle, new RoundBattleTimer());
                foreach (var owner in new[] { player, bot })
                {
                    for (var i = 0; i < 25; i++)
                    {
                        // Four items a row, two columns apart, with rows one apart: item 13 lands
                        // at x 2, y 3, and the last, item 24, at x 0, y 6.
                        BattleItem(catalog, kinds[i % kinds.Length], owner, (i % 4) * 2, (i / 4) % 8, i);
                    }

                    // An 8 × 8 bag for each owner, filled row by row, so cell 10 is at x 2, y 1.
                    // Both bags together give 128 cells, all unlocked.
                    for (var c = 0; c < 64; c++)
                    {
                        var cell = _world.CreateEntity();
                        _world.AddComponent(cell, new BattleBagCellState(new BagCellState(CellState.Unlocked)));
                        _world.AddComponent(cell, new BattleBagCellPosition(new BagCellPosition((byte)(c % 8), (byte)(c / 8))));
                        _world.AddComponent(cell, new OwnerEntity(owner));
                    }
                }
            }
            else
            {
                _world.AddComponent(battle, new RoundPackingTimer { Value = 30 });
                for (var i = 0; i < 30; i++)
                {
                    // Items 0 to 4 go to the player's shop slots and 5 to 14 into the player's bag
                    // on a grid of step 2, so item 14 lands at x 2, y 4. Items 15 to 29 are the
                    // bot's and get neither slot nor position. Network ids run from 1 to 30.
                    var mine = i < 15;
                    Item(catalog, kinds[i % kinds.Length], mine ? player : bot, mine, slot: mine && i < 5 ? i : null,
                        at: mine && i >= 5 ? ((i - 5) % 4 * 2, (i - 5) / 4 * 2) : null, (ushort)(i + 1));
                }

                for (var c = 0; c < 64; c++)
                {
                    var cell = _world.CreateEntity();
                    _world.AddTag<ProtagonistBagCellTag>(cell);
                    // Every third cell is unlocked, 22 of the 64, and the other 42 are accessible,
                    // so both states are presented.
                    _world.AddComponent(cell, new BagCellState(c % 3 == 0 ? CellState.Unlocked : CellState.Accessible));
                    _world.AddComponent(cell, new BagCellPosition((byte)(c % 8), (byte)(c / 8)));
                    _world.AddComponent(cell, new OwnerEntity(player));
                }
            }

            if (systems)
            {
                // Each system goes through SplitMarks, which adds it to the loop with a mark
                // behind it. Adding one to the loop directly would charge its time to the next
                // marked system.
                SatchelPresentationLoop.AddSatchelSystems(descriptor, overlay, system => _marks.Add(_loop, system));
            }

            // Warm: every view loaded and placed, every first-pass change made.
            for (var i = 0; i < 60; i++)
            {
                Scene.Step(0.02f);
                Present();
            }

            // Drops the 60 warming passes from the split. Nothing resets the marks later, so the
            // printed averages also cover BenchmarkDotNet's own warm-up invocations.
            _marks.Reset();
        }

        /// <summary>
        /// Advances time by one 0.02 s frame and runs the loop once. The scene itself is stepped
        /// only while warming, so its cost stays out of the timed passes.
        /// </summary>
        public void Present()
        {
            _time += 0.02f;
            _loop.Present(_time, _time, 0.02f);
        }

        public void PrintSplit(string stage) => _marks.Print("presentation split", stage);

        /// <summary>
        /// Releases the recorded factories before the world they were set up on.
        /// </summary>
        public void Dispose()
        {
            foreach (var factory in _factories)
            {
                factory.Dispose();
            }

            _world.Dispose();
        }

        /// <summary>
        /// Only the protagonist gets the tag; the two players otherwise differ just in client id.
        /// </summary>
        private Entity Player(uint client, bool protagonist)
        {
            var player = _world.CreateEntity();
            _world.AddComponent(player, new ClientId(client));
            _world.AddComponent(player, default(Character));
            _world.AddComponent(player, new PlayerGold(10));
            _world.AddComponent(player, default(ShopLockState));
            if (protagonist)
            {
                _world.AddTag<ProtagonistTag>(player);
            }

            return player;
        }

        /// <summary>
        /// Creates a packing-stage item. A null slot or position leaves that component off, which
        /// is how shop, bag and bot items differ. The kind must be an id from this catalog, because
        /// the lookup's result is not checked.
        /// </summary>
        private void Item(Vantor.Foundation.Satchel.Definitions.ISatchelDefinitionCatalog catalog, string kind, Entity owner, bool mine, int? slot,
            (int X, int Y)? at, ushort id)
        {
            catalog.TryGetEquipmentBlueprint(kind, out var blueprint);
            var definition = catalog.GetEquipment(blueprint);
            var entity = _world.CreateEntity();
            _world.AddComponent(entity, new Equipment(blueprint));
            _world.AddComponent(entity, new EquipmentShape(definition.Shape));
            _world.AddComponent(entity, new EquipmentRotate(0));
            _world.AddComponent(entity, new EquipmentBuyPrice(definition.BuyPrice));
            _world.AddComponent(entity, new OwnerEntity(owner));
            _world.AddComponent(entity, new NetworkEntity(id));
            _world.AddComponent(entity, new LastUpdatedTick((Tick)(ushort)5));
            if (mine)
            {
                _world.AddTag<ProtagonistEquipmentTag>(entity);
            }

            if (slot is { } s)
            {
                _world.AddComponent(entity, new ShopSlot(s));
            }

            if (at is { } p)
            {
                _world.AddComponent(entity, new BagPosition(p.X, p.Y));
            }
        }

        /// <summary>
        /// The fight counterpart of Item, using the battle versions of the equipment, rotation and
        /// state components. The index only varies the cooldown, which cycles through 2, 3 and 4.
        /// </summary>
        private void BattleItem(Vantor.Foundation.Satchel.Definitions.ISatchelDefinitionCatalog catalog, string kind, Entity owner, int x, int y, int i)
        {
            catalog.TryGetEquipmentBlueprint(kind, out var blueprint);
            var definition = catalog.GetEquipment(blueprint);
            var entity = _world.CreateEntity();
            _world.AddComponent(entity, new BattleEquipment(blueprint));
            _world.AddComponent(entity, new EquipmentShape(definition.Shape));
            _world.AddComponent(entity, new BattleEquipmentRotate(new EquipmentRotate(0)));
            _world.AddComponent(entity, new BagPosition(x, y));
            _world.AddComponent(entity, new OwnerEntity(owner));
            _world.AddComponent(entity, new BattleEquipmentState(EquipmentStateFlags.None));
            _world.AddComponent(entity, new Cooldown((Tick)(ushort)0, 2 + i % 3));
        }

        /// <summary>
        /// Spreads the slots 4 apart along y 8: indexes 0 to 4 give x -8, -4, 0, 4 and 8. Each slot
        /// carries its own view model, with a table declaring the four properties below.
        /// </summary>
        private static Transform Slot(int index)
        {
            var slot = Anchor(-8 + 4 * index, 8);
            slot.SceneObject.AddComponent<ViewModel>().Table = TableJson.Build(
                new P("price", PropertyType.Integer), new P("rarity", PropertyType.String),
                new P("not-enough", PropertyType.Boolean), new P("is-bought", PropertyType.Boolean));
            return slot;
        }
    }
}
