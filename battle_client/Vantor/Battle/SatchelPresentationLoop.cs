/*
 * Builds everything the player sees of a running bag battle. Create reads the battle's parameters
 * from the world's SatchelBattleLoop, copies them onto a new presentation loop, registers the view
 * factories, loads and fits the mode's overlay, and then adds the systems. What needs releasing is
 * handed to the caller's lifetime as it is made, so an early exit still has an owner for it.
 * BattleModeOverlayFactory turns the battle mode into an overlay object and its presenter, and the
 * Add methods take a delegate so that a list of systems can go to something other than this loop.
 */
using Deduz;
using Lattix;
using Playhost;
using ReactiveBindings;
using Vantor.Context;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Battle.Satchel;
using Vantor.Battle.Services;
using Vantor.Services;

namespace Vantor.Battle;

/// <summary>
/// The presentation loop of the bag battle. <see cref="Create"/> builds the whole client-side presentation of a
/// battle world in one go; the order in which it adds the systems is the order they run every presented frame.
/// </summary>
public sealed class SatchelPresentationLoop : PresentationLoop
{
    /// <summary>
    /// Needs a kernel with the battle services in RootContext and a world that already has its
    /// SatchelBattleLoop. The token reaches only the overlay load; the creation of the view loader
    /// takes none.
    /// </summary>
    public static async Task<PresentationLoop> Create(World world, PresentationParameters parameters, ILifetime lifetime, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(lifetime);
        var kernel = RootContext.Kernel;
        var resources = kernel.Locate<IResourceService>();
        var vfxPool = kernel.Locate<VfxPoolService>();
        kernel.RequireProperty<BattleOptions>();
        var sound = kernel.Locate<SoundService>();
        // Checked before AddLoop, so missing parameters or a missing battle loop fail while the
        // world is still unchanged.
        var descriptor = parameters.SceneDescriptor ?? throw new ArgumentException("The parameters carry no scene descriptor", nameof(parameters));

        var battleLoop = world.LoopManager.GetLoop<SatchelBattleLoop>()
            ?? throw new InvalidOperationException("The world has no battle loop");
        var battle = battleLoop.Parameters;

        var loop = world.AddLoop(new SatchelPresentationLoop());
        // The battle keeps its tick length in another numeric type; the cast narrows it to the
        // float the presentation works in.
        loop.TickDuration = (float)battle.GameTime.TickDuration;
        loop.Battle = battle.Battle;
        loop.BattleEntity = battle.BattleEntity;
        loop.SatchelCatalog = battle.SatchelCatalog;
        loop.VfxPool = vfxPool;
        loop.Execution = battle.Execution;
        // Tweaks are optional: a kernel without the property leaves null here, and the build goes
        // on.
        loop.Tweaks = kernel.TryResolveProperty(out Vantor.Model.ITweaksModel? tweaks) ? tweaks : null;
        loop.SatchelSceneViewModel = descriptor.SatchelSceneViewModel;
        loop.SatchelPlayerInput = parameters.PlayerInput;

        // The mode is reached in three steps: the battle's mode id gives a blueprint, the
        // blueprint gives a definition, and the definition's Mode picks the overlay and its
        // presenter below.
        var modeId = loop.Battle.BattleModeId;
        var modeBlueprint = loop.SatchelCatalog.RequireBattleMode(modeId);

        var mode = loop.SatchelCatalog.GetDefinition(modeBlueprint).Mode;
        var viewCatalog = kernel.RequireProperty<IViewCatalog>();
        // One loader serves all four factories. It remembers the failures it has logged, so the
        // same failure met through two factories is still logged once.
        var loader = await ViewLoader.Create(viewCatalog, resources, loop.SatchelCatalog);
        world.SetupManagedFactory(Tie(new BagCellViewFactory(world, loader), lifetime));
        world.SetupManagedFactory(Tie(new BattleBagCellViewFactory(world, loader), lifetime));
        world.SetupManagedFactory(Tie(new EquipmentViewFactory(world, loader), lifetime));
        world.SetupManagedFactory(Tie(new BattleEquipmentViewFactory(world, loader), lifetime));

        // Throws for a mode without an overlay, for a template without a view model and on
        // cancellation. The overlay is needed by the presenters and by many systems below, so
        // nothing of theirs is built before this await ends.
        var overlay = await BattleModeOverlayFactory.LoadView(mode, resources, token);
        loop.OverlayViewModel = overlay;
        world.SetupManagedFactory(new ViewModelReferenceFactory<EquipmentViewModelReference>(overlay, EquipmentViewModelReference.CollectionId,
            EquipmentViewModelReference.IndexId));
        // An overlay is known here only as a view model. Just one that is also a Behaviour has a
        // scene object to destroy and to fit to the camera.
        if (overlay is Behaviour overlayObject)
        {
            // Retained before FitToCamera, which throws when the canvas is missing; the overlay
            // then already belongs to the lifetime and does not stay on screen.
            lifetime.Retain(new DestroyOnRelease(overlayObject.SceneObject));
            FitToCamera(overlayObject.SceneObject, descriptor);
        }

        kernel.Locate<HapticService>();

        lifetime.Retain(new ConnectionIssuesPresenter(parameters.GameInstance, loop.SatchelCatalog, overlay));
        // The presenter receives the loop and appends its HUD systems at this point, ahead of the
        // systems added below. Moving this line changes the run order.
        lifetime.Retain(BattleModeOverlayFactory.CreateOverlay(mode, loop, kernel));
        // Held twice on purpose: the lifetime disposes the presenter, and the loop's property lets
        // systems reach it.
        var finishWaiting = new FinishWaitingPresenter(overlay);
        lifetime.Retain(finishWaiting);
        loop.FinishWaiting = finishWaiting;

        // The property can resolve and still hold null, so both are tested. Without a busyness
        // model the system is left out altogether.
        if (kernel.TryResolveProperty(out Vantor.Model.MetaBusynessModel? busyness) && busyness is not null)
        {
            loop.Add(new MetaIsBusyViewSystem(overlay, busyness));
        }

        loop.Add(new BattleBeforeStartViewSystem(parameters.Loader, overlay));
        loop.Add(new BattlePlayerIntroViewSystem(overlay));
        loop.Add(new TeamFlagAssignmentSystem());
        loop.Add(new BattleModes.ManualBattleLeaveSystem(overlay));
        // Must stay ahead of AddSatchelSystems, so that the frame's reset and effect upkeep are
        // done when the item and cell systems run.
        AddFrameSystems(vfxPool, loop.Add);
        AddSatchelSystems(descriptor, overlay, loop.Add);
        loop.Add(new BattleMusicSystem(descriptor.battleMusic, sound));
        // The runner is searched for once, while the loop is built; one that enters the scene
        // later is not picked up here.
        loop.Add(new LowHealthPostEffectSystem(Scene.FindFirstObjectOfType<Views.PostEffectsRunner>(), parameters.LowHpEffectConfig));
        if (parameters.Flags.enableBagExport)
        {
            AddBagExportSystems(loop.Add);
        }

        // Added after the optional export systems too, so it closes the frame whichever flags are
        // set.
        loop.Add(new JobsCompletionSystem());
        return loop;
    }

    /// <summary>The frame's effect and status-effect upkeep, before any view work.</summary>
    public static void AddFrameSystems(VfxPoolService? vfxPool, Action<PresentationSystem> add)
    {
        add(new ResetPresentationFrameSystem(vfxPool));
        add(new StatusEffectAmountCalculationSystem());
        add(new MuteVfxInCutsceneSystem(vfxPool));
        add(new ActiveEffectsCleanUpSystem());
    }

    /// <summary>The bag export's debug systems: the round fight's request and the key's ahead of the export.</summary>
    public static void AddBagExportSystems(Action<PresentationSystem> add, Action<string>? copyToClipboard = null)
    {
        add(new CheatAutoExportBagSystem());
        add(new CheatExportKeySystem());
        // A null copyToClipboard is passed on as it is; Create gives none.
        add(new CheatExportItemsAsPresetsSystem(copyToClipboard));
    }

    /// <summary>The item, cell, shop and round systems, in their run order.</summary>
    public static void AddSatchelSystems(BattleSceneDescriptor descriptor, IViewModel overlay, Action<PresentationSystem> add)
    {
        add(new DragAndDropIsActiveSystem(descriptor));
        add(new DragAndDropShopSaleSystem(descriptor));
        add(new DragAndDropMoveToStorageSystem(descriptor));
        add(new DragAndDropGoldDeltaSystem(descriptor));
        add(new DragAndDropBagBuyCell(descriptor));
        add(new InfoPopupSystem(descriptor));
        add(new BattleModes.ProtagonistPresentationSystem());
        add(new BattleModes.ProtagonistPackingPresentationSystem());
        add(new ProtagonistShopSlotStateSystem(descriptor));
        // Construction for all four view kinds comes before the wait-loaded systems. The loader
        // hands back a reference that may still be empty, so asking for a view and finding it
        // ready are separate steps, possibly many frames apart.
        add(new EquipmentViewConstructionSystem());
        add(new BattleEquipmentViewConstructionSystem());
        add(new BagCellViewConstructionSystem());
        add(new BattleBagCellViewConstructionSystem());
        add(new EquipmentViewWaitLoadedSystem());
        add(new BattleEquipmentViewWaitLoadedSystem());
        add(new BagCellViewWaitLoadedSystem(descriptor));
        add(new BattleBagCellViewWaitLoadedSystem(descriptor));
        add(new PresentationNeedUpdateSystem());
        // The same calculation runs once for each kind of view reference, since a group is tied to
        // one component type.
        add(new CalculateEquipmentScreenPositionSystem<EquipmentViewReference>(descriptor));
        add(new CalculateEquipmentScreenPositionSystem<BattleEquipmentViewReference>(descriptor));
        add(new EquipmentPackTaggingSystem<Equipment>());
        add(new EquipmentPackTaggingSystem<BattleEquipment>());
        add(new ProtagonistEquipmentStatsSystem());
        add(new ProtagonistTotalEquipmentStatsSystem());
        add(new ProtagonistBagStatsSystem());
        // Placed after the wait-loaded systems because it takes only entities without LoadingTag.
        add(new PresentationShopSlotPositionSystem(descriptor));
        add(new EquipmentViewMergeDetectionSystem(descriptor));
        add(new EquipmentPossibleMergeHighlightSystem(descriptor));
        add(new EquipmentEcsStateToViewSystem(descriptor));
        add(new EquipmentViewStateToEcsSystem());
        add(new EquipmentFrozenStateUpdateSystem());
        add(new BattleEquipmentViewPositionSystem(descriptor));
        add(new BattleEquipmentViewStateSystem());
        add(new PackingEquipmentStatsViewSystem());
        add(new BattleEquipmentStatsViewSystem());
        add(new ProtagonistBagCellViewStateSystem());
        add(new DamageNumbers.SatchelDamageNumbersViewSystem(overlay));
        add(new PresentationNotificationsSystem(overlay));
        add(new RoundStateViewSystem());
        add(new RoundStatePresentationSystem(overlay));
        add(new ShowBattleItemsStateToEcsSystem(overlay));
        add(new BattleModes.SatchelBattleFinishPresentationSystem(overlay));
        add(new BattleEquipmentViewActivationSystem());
    }

    /// <summary>
    /// Hands the factory to the lifetime for disposal and returns it with its concrete type, so
    /// that it can be registered in the same expression.
    /// </summary>
    private static T Tie<T>(T factory, ILifetime lifetime)
        where T : IDisposable
    {
        lifetime.Retain(factory);
        return factory;
    }

    // The overlay draws through the battle camera; a drag-and-drop under its canvas learns the camera and the bag.
    private static void FitToCamera(SceneObject overlay, BattleSceneDescriptor descriptor)
    {
        // The canvas is looked up on the overlay's root object, so one on a child object does not
        // count.
        var canvas = overlay.GetComponent<Canvas>() ?? throw new InvalidOperationException("The battle overlay carries no canvas");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = descriptor.SceneCamera;
        // Puts the overlay on the camera's near plane, in front of the scene: a near plane of 0.3
        // gives a distance of 0.3. Without a scene camera the authored distance stays.
        canvas.PlaneDistance = descriptor.SceneCamera?.NearClipPlane ?? canvas.PlaneDistance;
        // Inactive children are searched as well, as the drag-and-drop may start switched off. It
        // is written back to the descriptor before AddSatchelSystems passes that descriptor to the
        // drag systems. An overlay without one leaves the descriptor as it was.
        if (canvas.SceneObject.GetComponentInChildren<CanvixDragAndDrop>(includeInactive: true) is { } dragAndDrop)
        {
            descriptor.DragAndDrop = dragAndDrop;
            dragAndDrop.Configure(descriptor.SceneCamera, descriptor.ProtagonistBagRoot);
        }
    }

    /// <summary>
    /// Wraps the destruction of a scene object as a disposable, the form in which a lifetime can
    /// own it.
    /// </summary>
    private sealed class DestroyOnRelease(SceneObject sceneObject) : IDisposable
    {
        public void Dispose() => PlayhostObject.Destroy(sceneObject);
    }
}

/// <summary>The overlay (HUD) of each battle mode.</summary>
public static class BattleModeOverlayFactory
{
    public const string SatchelOverlayPath = "UI/Battle/SatchelOverlay";

    /// <summary>The mode's overlay presenter, which appends the mode's HUD systems to the loop.</summary>
    public static BattleModeOverlay CreateOverlay(BattleMode mode, PresentationLoop loop, IKernel kernel) => mode switch
    {
        BattleMode.SatChel => new SatchelOverlay(loop),
        _ => throw new KeyNotFoundException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unknown game mode: {0}", mode)),
    };

    /// <summary>An instance of the mode's overlay object; the object must carry a view model.</summary>
    public static async Task<IViewModel> LoadView(BattleMode mode, IResourceService resources, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var path = mode switch
        {
            BattleMode.SatChel => SatchelOverlayPath,
            _ => throw new KeyNotFoundException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unknown game mode: {0}", mode)),
        };
        var template = await resources.LoadRequired<SceneObject>(path, token);
        // A cancellation that arrives as the load completes stops here, before an instance exists
        // that no one would own.
        token.ThrowIfCancellationRequested();
        // The component is checked on the template, so a faulty prefab fails without leaving a
        // copy in the scene.
        var prototype = template.GetComponent<ViewModelBase>()
            ?? throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unable to find ViewModel in overlay prefab for '{0}'", mode));
        var instance = PlayhostObject.Instantiate(prototype);
        // Switched on explicitly, so a template stored inactive still gives a visible overlay.
        instance.SceneObject.IsActive = true;
        return instance;
    }
}
