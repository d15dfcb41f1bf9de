using System.Diagnostics;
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
using Vantor.Battle.Views;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Services;
using static Bench.Satchel.PresentationRigging;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Bench.Satchel;

/// <summary>
/// The drag frame: one item held over the 8 × 8 grid and moved each pass (its footprint, merge detection and
/// highlight over 30 items, the stat totals and lists, the gold delta and the cells' states), against the same
/// systems over the same board with nothing held.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class DragFrameBenchmarks
{
    private const int Passes = 100;

    private Board _held = null!;
    private Board _idle = null!;

    [GlobalSetup]
    public void Setup()
    {
        BenchHost.Fresh();
        FrameSynchronizationContext.Install();
        Screen.SetSize(1280, 720);
        _held = new Board(hold: true);
        _idle = new Board(hold: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _idle.PrintSplit("nothing held");
        _held.PrintSplit("one item dragged");
        _held.Dispose();
        _idle.Dispose();
        BenchHost.Close();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Passes)]
    public void NothingHeld()
    {
        for (var i = 0; i < Passes; i++)
        {
            _idle.Present();
        }
    }

    [Benchmark(OperationsPerInvoke = Passes)]
    public void Dragging()
    {
        for (var i = 0; i < Passes; i++)
        {
            _held.Present();
        }
    }

    private sealed class Board : IDisposable
    {
        private readonly World _world = new();
        private readonly SatchelPresentationLoop _loop;
        private readonly List<IDisposable> _factories = [];
        private readonly CanvixDragAndDrop _dnd;
        private readonly Camera _camera;
        private readonly bool _hold;
        private readonly SplitMarks _marks = new();
        private long _dragTicks;
        private float _time;
        private int _step;

        public Board(bool hold)
        {
            _hold = hold;
            var catalog = (global::Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)SampleCatalog.Load();
            var preset = SatchelViewTemplates.Register(catalog.GetDefinitions().EquipmentDefinitionItems);
            var resources = new ResourceService();
            var pool = new VfxPoolService(SatchelViewTemplates.EffectIds(), resources);
            var views = new ViewCatalogsService(resources, pool, preset, catalog).Property;
            _camera = new SceneObject("camera").AddComponent<Camera>();
            _camera.OrthographicSize = 10;
            var overlay = new SceneObject("overlay").AddComponent<ViewModel>();
            overlay.Table = SatchelOverlayTable.Build(
                [new P("dnd/is-active", PropertyType.Boolean), new P("battle/player-gold-delta", PropertyType.Integer),
                 new P(ProtagonistBagCellViewStateSystem.AccessibleStateVisibleKey, PropertyType.Boolean)]);
            var scene = new SceneObject("scene").AddComponent<ViewModel>();
            scene.Table = TableJson.Build(new P("sell-square/is-active", PropertyType.Boolean),
                new P("sell-square/is-highlighted", PropertyType.Boolean), new P("sell-square/value", PropertyType.Integer));
            _dnd = new SceneObject("drag and drop").AddComponent<CanvixDragAndDrop>();
            var bagRoot = Anchor(0, 0, 1);
            _dnd.ReadSettings(catalog);
            _dnd.Configure(_camera, bagRoot);
            var descriptor = new BattleSceneDescriptor
            {
                SceneCamera = _camera,
                SatchelSceneViewModel = scene,
                DragAndDrop = _dnd,
                ProtagonistBagRoot = bagRoot,
                StorageBox = Anchor(0, 2, 12),
                ShopSellBox = Anchor(9, 0, 3),
            };
            _loop = _world.AddLoop(new SatchelPresentationLoop());
            _loop.SatchelCatalog = catalog;
            _loop.TickDuration = 0.05f;
            _loop.OverlayViewModel = overlay;
            _loop.SatchelSceneViewModel = scene;
            _loop.SatchelPlayerInput = DataAsset.CreateInstance<PlayerInput>();
            _loop.VfxPool = pool;
            var loader = Run(ViewLoader.Create(views, resources, catalog));
            AddFactory(_world, _factories, new BagCellViewFactory(_world, loader));
            AddFactory(_world, _factories, new EquipmentViewFactory(_world, loader));
            _world.SetupManagedFactory(new ViewModelReferenceFactory<EquipmentViewModelReference>(overlay, EquipmentViewModelReference.CollectionId,
                EquipmentViewModelReference.IndexId));

            var battle = _world.CreateEntity();
            _world.AddTag<BattleTag>(battle);
            _world.AddComponent(battle, new RoundPackingTimer { Value = 30 });
            _loop.BattleEntity = battle;
            var player = _world.CreateEntity();
            _world.AddComponent(player, new ClientId(1));
            _world.AddComponent(player, new PlayerGold(10));
            _world.AddComponent(player, new PlayerCrystals(0));
            _world.AddComponent(player, new StaminaRegen(1));
            _world.AddComponent(player, new HealthMax(100));
            _world.AddComponent(player, new StaminaMax(30));
            _world.AddTag<ProtagonistTag>(player);
            var cells = new Entity[64];
            for (var c = 0; c < 64; c++)
            {
                cells[c] = _world.CreateEntity();
                _world.AddTag<ProtagonistBagCellTag>(cells[c]);
                _world.AddComponent(cells[c], new BagCellState(CellState.Unlocked));
                _world.AddComponent(cells[c], new BagCellPosition((byte)(c % 8), (byte)(c / 8)));
                _world.AddComponent(cells[c], new BagCellEntity(Entity.Invalid));
            }

            // 30 one-cell items: 24 in the bag, 6 in storage, all of one kind so every one is a merge candidate.
            catalog.TryGetEquipmentBlueprint("copper-dagger", out var blueprint);
            Entity first = default;
            for (var i = 0; i < 30; i++)
            {
                var entity = _world.CreateEntity();
                _world.AddComponent(entity, new Equipment(blueprint));
                _world.AddComponent(entity, new EquipmentShape(catalog.GetEquipment(blueprint).Shape));
                _world.AddComponent(entity, new EquipmentRotate(0));
                _world.AddComponent(entity, new EquipmentBuyPrice(2));
                _world.AddComponent(entity, new OwnerEntity(player));
                _world.AddComponent(entity, new NetworkEntity((ushort)(i + 1)));
                _world.AddComponent(entity, new LastUpdatedTick((Tick)(ushort)5));
                _world.AddComponent(entity, Grade.Default);
                _world.AddTag<ProtagonistEquipmentTag>(entity);
                if (i < 24)
                {
                    var (x, y) = (i % 8, i / 8 * 2);
                    _world.AddComponent(entity, new BagPosition(x, y));
                    _world.AddComponent(cells[(y * 8) + x], new BagCellEntity(entity));
                }

                first = i == 0 ? entity : first;
            }

            foreach (var system in (PresentationSystem[])
                [
                    new DragAndDropIsActiveSystem(descriptor), new DragAndDropShopSaleSystem(descriptor), new DragAndDropMoveToStorageSystem(descriptor),
                    new DragAndDropGoldDeltaSystem(descriptor), new DragAndDropBagBuyCell(descriptor), new EquipmentViewConstructionSystem(),
                    new BagCellViewConstructionSystem(), new EquipmentViewWaitLoadedSystem(), new BagCellViewWaitLoadedSystem(descriptor),
                    new ProtagonistEquipmentStatsSystem(), new ProtagonistTotalEquipmentStatsSystem(), new ProtagonistBagStatsSystem(),
                    new EquipmentViewMergeDetectionSystem(descriptor), new EquipmentPossibleMergeHighlightSystem(descriptor),
                    new ProtagonistBagCellViewStateSystem(),
                ])
            {
                _marks.Add(_loop, system);
            }

            for (var i = 0; i < 60; i++)
            {
                Scene.Step(0.02f);
                Present();
            }

            if (hold)
            {
                var view = Reference(first);
                _dnd.Select(view.Transform.SceneObject.GetComponent<EquipmentViewBehaviour>()!);
            }

            // Warm again with the item in hand.
            for (var i = 0; i < 60; i++)
            {
                Scene.Step(0.02f);
                Present();
            }

            _marks.Reset();
            _dragTicks = 0;
        }

        public void PrintSplit(string name) => _marks.Print("drag frame split", name, ("CanvixDragAndDrop.Drag", _dragTicks));

        public void Present()
        {
            if (_hold && _dnd.IsActive)
            {
                // Back and forth over the grid, crossing cells and other items.
                _step = (_step + 1) % 16;
                var world = new Vector3(-3.5f + (_step * 0.4f), -1.2f, 0);
                var screen = _camera.WorldToScreenPoint(world);
                var started = Stopwatch.GetTimestamp();
                _dnd.Drag(0, new Vector2(screen.X, screen.Y));
                _dragTicks += Stopwatch.GetTimestamp() - started;
            }

            _time += 0.02f;
            _loop.Present(_time, _time, 0.02f);
        }

        public void Dispose()
        {
            foreach (var factory in _factories)
            {
                factory.Dispose();
            }

            _world.Dispose();
        }

        private EquipmentView Reference(Entity entity)
        {
            using var view = new Lattix.View(_world, NativeMemory.Allocator.Persistent, useCache: false);
            view.RequireManaged<EquipmentViewReference>();
            using var scope = _world.ViewArena.EnterScope();
            var one = _world.ViewArena.Take<Entity>(1);
            one[0] = entity;
            view.Update(one);
            return view.GetManagedComponents<EquipmentViewReference>()[0].View!;
        }
    }
}
