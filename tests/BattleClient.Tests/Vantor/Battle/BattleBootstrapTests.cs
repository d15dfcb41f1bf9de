/*
 * Starts battle bootstraps on LocalBattleHarness and checks their start order, presentation loop,
 * pause, loader, popups and way back to the meta scene. A typical test creates the harness, starts
 * the local battle, steps frames by hand and then reads the bootstrap, the kernel or the harness's
 * scenes. Services that change how a battle starts are pushed on the static kernel, and their push
 * is stepped to completion, before the start. The private classes at the end are doubles that
 * count or record calls, plus a bootstrap whose finish throws.
 */
using global::Deduz;
using global::QorFrame.Client;
using global::TQ.NativeServices.Crashlytics;
using global::ReactiveBindings.Extensions;
using global::Vantor.Analytics;
using global::Vantor.Battle;
using global::Vantor.Battle.Satchel;
using global::Vantor.Battle.Services;
using global::Vantor.Definitions;
using global::Vantor;
using global::Vantor.Model;
using global::Vantor.Services;
using Playhost;

namespace BattleClient.Tests.Vantor.Battle;

/// <summary>The battle bootstrap's start, frame step, pause and loader on the local battle, with a recording resource service.</summary>
public sealed class BattleBootstrapTests
{
    /// <summary>
    /// The presentation loop's systems in their run order: nine from the overlay, then the loop's own. The meta busy
    /// view (row 10) runs only when the kernel has a busyness model, so it is not among them.
    /// </summary>
    internal static readonly Type[] LoopRows =
    [
        typeof(global::Vantor.Battle.BattleModes.VersusScreenPresentationSystem), typeof(global::Vantor.Battle.BattleModes.SatchelRoundPresentationSystem),
        typeof(global::Vantor.Battle.BattleModes.SatchelPlayerPresentationSystem), typeof(global::Vantor.Battle.BattleModes.BattleStatePresentationSystem),
        typeof(BattleFinishReasonPresenter), typeof(global::Vantor.Battle.BattleModes.ManualBattleLeaveSystem),
        typeof(global::Vantor.Battle.Emoji.EmojiResolutionSystem), typeof(global::Vantor.Battle.Emoji.EmojiViewSystem), typeof(global::Vantor.Battle.Emoji.EmojiViewSystem),
        typeof(BattleBeforeStartViewSystem), typeof(BattlePlayerIntroViewSystem), typeof(TeamFlagAssignmentSystem),
        typeof(global::Vantor.Battle.BattleModes.ManualBattleLeaveSystem), typeof(ResetPresentationFrameSystem),
        typeof(StatusEffectAmountCalculationSystem), typeof(MuteVfxInCutsceneSystem), typeof(ActiveEffectsCleanUpSystem),
        typeof(DragAndDropIsActiveSystem), typeof(DragAndDropShopSaleSystem), typeof(DragAndDropMoveToStorageSystem),
        typeof(DragAndDropGoldDeltaSystem), typeof(DragAndDropBagBuyCell), typeof(InfoPopupSystem),
        typeof(global::Vantor.Battle.BattleModes.ProtagonistPresentationSystem),
        typeof(global::Vantor.Battle.BattleModes.ProtagonistPackingPresentationSystem),
        typeof(ProtagonistShopSlotStateSystem), typeof(EquipmentViewConstructionSystem), typeof(BattleEquipmentViewConstructionSystem),
        typeof(BagCellViewConstructionSystem), typeof(BattleBagCellViewConstructionSystem), typeof(EquipmentViewWaitLoadedSystem),
        typeof(BattleEquipmentViewWaitLoadedSystem), typeof(BagCellViewWaitLoadedSystem), typeof(BattleBagCellViewWaitLoadedSystem),
        typeof(PresentationNeedUpdateSystem), typeof(CalculateEquipmentScreenPositionSystem<EquipmentViewReference>),
        typeof(CalculateEquipmentScreenPositionSystem<BattleEquipmentViewReference>), typeof(EquipmentPackTaggingSystem<global::Vantor.Foundation.Satchel.Equipment>),
        typeof(EquipmentPackTaggingSystem<global::Vantor.Foundation.Satchel.BattleEquipment>),
        typeof(ProtagonistEquipmentStatsSystem), typeof(ProtagonistTotalEquipmentStatsSystem), typeof(ProtagonistBagStatsSystem),
        typeof(PresentationShopSlotPositionSystem),
        typeof(EquipmentViewMergeDetectionSystem), typeof(EquipmentPossibleMergeHighlightSystem),
        typeof(EquipmentEcsStateToViewSystem), typeof(EquipmentViewStateToEcsSystem), typeof(EquipmentFrozenStateUpdateSystem),
        typeof(BattleEquipmentViewPositionSystem), typeof(BattleEquipmentViewStateSystem), typeof(PackingEquipmentStatsViewSystem), typeof(BattleEquipmentStatsViewSystem),
        typeof(ProtagonistBagCellViewStateSystem), typeof(global::Vantor.Battle.DamageNumbers.SatchelDamageNumbersViewSystem),
        typeof(PresentationNotificationsSystem),
        typeof(RoundStateViewSystem), typeof(RoundStatePresentationSystem), typeof(ShowBattleItemsStateToEcsSystem),
        typeof(global::Vantor.Battle.BattleModes.SatchelBattleFinishPresentationSystem),
        typeof(BattleEquipmentViewActivationSystem), typeof(BattleMusicSystem), typeof(LowHealthPostEffectSystem), typeof(JobsCompletionSystem),
    ];

    /// <summary>
    /// Compares complete lists instead of looking for single entries, so an added, missing or moved
    /// load, storey or system fails the test. A deliberate change to the start sequence has to be
    /// made here as well.
    /// </summary>
    [Fact]
    public void The_local_battle_starts_in_the_fixed_order()
    {
        using var harness = new LocalBattleHarness();
        var bootstrap = harness.StartLocalBattle();

        // Holds resource loads and scene loads in one sequence, which also pins their order
        // relative to each other: the market scene, for instance, comes after the loader and
        // before the overlay.
        Assert.Equal(
        [
            "load Configs/SceneMap",
            "scene LocalBattle Single",
            "load Configs/SoundsConfig",
            "load UI/Loader",
            "scene market Additive",
            "load VFX/SurfaceEffects/VFX_Database",
            "load UI/Battle/SatchelOverlay",
        ], harness.Resources.Events);
        // This is the list without analytics. When a client analytics service is mounted, its
        // technical service takes the third place.
        Assert.Equal(
        [
            nameof(SoundService), nameof(HapticService), nameof(LocalSatchelDefinitionCatalogService), nameof(BattleOptionsService),
            nameof(VfxPoolService), nameof(ViewCatalogsService), nameof(BattleSceneService), nameof(GameStateService),
        ], harness.BattleStoreys());
        Assert.Equal(("battle", "market", "satchel-short"), (Crashlytics.Properties["game_state"], Crashlytics.Properties["map_name"], Crashlytics.Properties["game_mode"]));
        // At this point the loader still covers the screen, although the loading camera is already
        // off because the battle scene has been loaded.
        Assert.True(bootstrap.Loader!.IsVisible);
        Assert.False(bootstrap.loadingCamera!.SceneObject.IsActive);
        // Same instance, not an equal one: code that asks the kernel for the game state must see
        // the state the bootstrap is driving.
        Assert.Same(bootstrap.GameState, LocalBattleHarness.Kernel.RequireProperty<global::Vantor.Foundation.GameState>());
        // No analytics service is mounted in this harness, so the bootstrap falls back to the mock
        // sender and creates no technical analytics.
        Assert.IsType<MockClientBattleAnalyticsSender>(bootstrap.ClientBattleAnalyticsSender);
        Assert.Null(bootstrap.TechnicalAnalytics);
        // Types are compared by position, so systems listed twice, such as EmojiViewSystem and
        // ManualBattleLeaveSystem, must also run twice and in those places.
        Assert.Equal(LoopRows, bootstrap.Presentation!.Loop.Systems.Select(s => s.GetType()));
    }

    [Fact]
    public void A_busyness_model_in_the_kernel_adds_the_meta_busy_view_as_row_ten()
    {
        using var harness = new LocalBattleHarness();
        // The model has to be on the kernel before the battle starts, because the list of systems
        // is put together during the start.
        var push = LocalBattleHarness.Kernel.Push(new BusynessOwner(new global::Vantor.Model.MetaBusynessModel()), CancellationToken.None);
        Assert.True(LocalBattleHarness.StepUntil(() => push.IsCompleted, 10));
        var bootstrap = harness.StartLocalBattle();

        var systems = bootstrap.Presentation!.Loop.Systems.Select(s => s.GetType()).ToList();
        // States both lengths as numbers, so a row added to LoopRows must be counted here too: 63
        // rows and the busy view make 64.
        Assert.Equal((63, 64), (LoopRows.Length, systems.Count));
        // Splits the usual rows after index 8 and puts the busy view between the halves, at index
        // 9, with the order of the others unchanged.
        Assert.Equal([.. LoopRows[..9], typeof(MetaIsBusyViewSystem), .. LoopRows[9..]], systems);
    }

    /// <summary>
    /// Uses a counting system to tell simulation from presentation. Ten steps on an active
    /// connection run it ten times; ten more after the loss must leave both its count and the
    /// presentation time as they were, while the game tick moves on.
    /// </summary>
    [Fact]
    public void Frames_run_while_the_connection_is_not_active_but_only_an_active_one_is_presented()
    {
        using var harness = new LocalBattleHarness();
        var bootstrap = harness.StartLocalBattle();
        var loop = bootstrap.Presentation!.Loop;
        var presented = new CountingSystem();
        // Added after the start, so the count begins at zero and covers just the steps made by
        // this test.
        loop.AddSystem(presented);
        LocalBattleHarness.Step(10);
        var activeCount = presented.Count;
        var time = loop.GetPresentationTime(true);

        bootstrap.GameInstance!.UpdateConnectionStatus(ClientStatus.Lost);
        // Taken after the status change, so the later comparison measures progress made without an
        // active connection.
        var tick = bootstrap.GameState!.Tick;
        LocalBattleHarness.Step(10);

        Assert.Equal(10, activeCount);
        Assert.True(time > 0);
        Assert.Equal(activeCount, presented.Count);
        Assert.Equal(time, loop.GetPresentationTime(true));
        Assert.True(bootstrap.GameState.Tick > tick, "frames still run");
    }

    /// <summary>
    /// Records the tick at the pause, steps 40 frames, resumes and steps two more. The tick must
    /// stand still during the pause and then grow by what the two new frames bring.
    /// </summary>
    [Fact]
    public void A_pause_stops_the_battle_and_a_resume_does_not_catch_up_the_paused_time()
    {
        using var harness = new LocalBattleHarness();
        var bootstrap = harness.StartLocalBattle();
        LocalBattleHarness.Step(5);
        bootstrap.Pause(true);
        var paused = bootstrap.GameState!.Tick;

        LocalBattleHarness.Step(40);
        var stillPaused = bootstrap.GameState.Tick;
        bootstrap.TogglePause();
        LocalBattleHarness.Step(2);

        Assert.True(bootstrap.IsPaused == false);
        Assert.Equal(paused, stillPaused);
        // Two steps may yield one to three ticks, depending on how frame time falls on tick
        // borders. Replaying the 40 paused steps would go beyond that.
        Assert.InRange(bootstrap.GameState.Tick - paused, 1, 3);
    }

    [Fact]
    public void The_application_pause_is_the_battle_pause()
    {
        using var harness = new LocalBattleHarness();
        var bootstrap = harness.StartLocalBattle();

        // The pause is static host state, so it is switched back before the assertions; a failing
        // assertion then cannot leave the host paused for later tests.
        Scene.SetPause(true);
        var paused = bootstrap.IsPaused;
        Scene.SetPause(false);

        Assert.True(paused);
        Assert.False(bootstrap.IsPaused);
    }

    [Fact]
    public void Cancel_on_the_loader_hides_it_at_once_and_leaves_for_the_meta_scene()
    {
        using var harness = new LocalBattleHarness();
        var bootstrap = harness.StartLocalBattle();
        var loader = bootstrap.Loader!;
        // Shown again with true to make the loader cancellable, which the view model value checked
        // next confirms.
        loader.Show(true);
        Assert.True(loader.ViewModel.GetBoolean("loader/is-cancellable", true)!.Value);

        loader.ViewModel.GetEvent("loader/cancel", true)!.Dispatch();
        // Read before another frame is stepped: the loader must hide within the dispatch itself,
        // not when the scene change is done.
        var hidden = !loader.IsVisible;
        // The result is not checked here, because the scene assertion below fails if the 20 steps
        // were not enough.
        LocalBattleHarness.StepUntil(() => harness.Scenes.ActualScene == SceneId.Meta, 20);

        Assert.True(hidden);
        Assert.Equal(SceneId.Meta, harness.Scenes.ActualScene);
        // Leaving has to clean up too: the bootstrap is gone from the scene, and the kernel is
        // back to the number of storeys it had before the battle.
        Assert.Null(Scene.FindFirstObjectOfType<LocalBattleBootstrap>());
        Assert.Equal(harness.RootStoreys, LocalBattleHarness.Kernel.Storeys.Count);
    }

    [Theory]
    [InlineData(PopupId.Reconnecting)]
    [InlineData(PopupId.DisconnectedMeta)]
    public void The_meta_sessions_popups_show_in_a_local_battle_as_in_the_lobby(PopupId id)
    {
        using var harness = new LocalBattleHarness();
        // Popup registration is static, so the finally block takes it back even when an assertion
        // fails.
        global::Vantor.Game.GamePopups.Register();
        try
        {
            harness.StartLocalBattle();
            var popups = LocalBattleHarness.Kernel.Locate<PopupService>();
            using var cancel = new CancellationTokenSource();

            // The session's loss finds the player in the battle: its reconnecting popup, then "No connection" with Reload.
            var shown = id == PopupId.DisconnectedMeta
                ? popups.ShowPopup(new global::Vantor.Popups.MetaDisconnectPopup(LocalBattleHarness.Kernel.Locate<ZendeskService>(), popups), Priority.Highest, cancel.Token)
                : popups.ShowPopup(id, Priority.Highest, cancel.Token);
            // Also stops when the show task ends early, so a popup that fails to open is reported
            // by the next assertion with its exception message, not as a timeout.
            Assert.True(LocalBattleHarness.StepUntil(() => popups.ActualPopup == id || shown.IsCompleted, 40), "no popup");
            Assert.False(shown.IsCompleted, shown.Exception?.GetBaseException().Message);
            Assert.Equal(id, popups.ActualPopup);
            // Cancelling the token is what closes the popup; the show task must then end within 40
            // steps, whichever way it completes.
            cancel.Cancel();
            Assert.True(LocalBattleHarness.StepUntil(() => shown.IsCompleted, 40));
        }
        finally
        {
            global::Vantor.Game.GamePopups.Unregister();
        }
    }

    // A player whose search found a game reads to friends as in a battle, not as still looking for one.
    [Fact]
    public void A_started_battle_tells_friends_the_player_is_in_a_battle()
    {
        using var harness = new LocalBattleHarness();
        var profiles = new RecordingProfiles();
        // Pushed before the battle starts, because the status is published during the start.
        var push = LocalBattleHarness.Kernel.Push(profiles, CancellationToken.None);
        Assert.True(LocalBattleHarness.StepUntil(() => push.IsCompleted, 10));

        harness.StartLocalBattle();

        // One entry is expected, so publishing twice, or publishing another status first, would
        // fail.
        Assert.Equal([(PublicProfileServiceExtensions.LocationPath.ToString(), (int)LocationOnlineStatus.Battle)], profiles.Published);
    }

    /// <summary>
    /// Both cases offer the flows module and the squad service; the scenario service is the
    /// difference. The flows may be created only when it is present, whereas the squad lock is
    /// taken either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_battle_registers_its_flows_only_with_a_scenario_service_and_holds_the_squad_lock_while_open(bool withScenarios)
    {
        using var harness = new LocalBattleHarness();
        var flows = new BattleFlows();
        var squads = new LockCountingSquads();
        // MetaServiceSet receives the module and lets it fill its slots; the squad service is a
        // storey of its own.
        var storeys = new List<IStorey> { new MetaServiceSet(flows), squads };
        if (withScenarios)
        {
            storeys.Add(new ScenarioService());
        }

        foreach (var storey in storeys)
        {
            var push = LocalBattleHarness.Kernel.Push(storey, CancellationToken.None);
            Assert.True(LocalBattleHarness.StepUntil(() => push.IsCompleted, 10));
        }

        harness.StartLocalBattle();
        // While the battle is open the flows, if made, are not yet released, and one lock is held.
        Assert.Equal((withScenarios ? 1 : 0, 0, 1), (flows.Made, flows.Released, squads.Held));

        // The task is discarded because the switch advances with the frames stepped on the next
        // line.
        _ = harness.Scenes.SwitchScene(SceneId.Meta, CancellationToken.None);
        // Waits for the lock as well as the scene, since the release need not fall in the same
        // frame as the scene change.
        Assert.True(LocalBattleHarness.StepUntil(() => harness.Scenes.ActualScene == SceneId.Meta && squads.Held == 0, 40));
        // Releases must now equal creations. Taken still being 1 shows that the lock was not taken
        // again on the way out.
        Assert.Equal((withScenarios ? 1 : 0, withScenarios ? 1 : 0, 1), (flows.Made, flows.Released, squads.Taken));
    }

    /// <summary>
    /// The value is cut but its name and equals sign stay, so a log still shows that a ticket was
    /// sent. The cut ends at the next "&amp;", at "#" or at the end of the address: "auth=S3cr3t#f"
    /// becomes "auth=#f". An address without the parameter is unchanged.
    /// </summary>
    [Theory]
    [InlineData("qorframe:/?&auth=S3cr3t&game=g", "qorframe:/?&auth=&game=g")]
    [InlineData("qorframe:/?a=1&auth=S3cr3t", "qorframe:/?a=1&auth=")]
    [InlineData("qorframe://host:1/b?auth=S3cr3t#f", "qorframe://host:1/b?auth=#f")]
    [InlineData("qorframe:/?game=g", "qorframe:/?game=g")]
    public void The_logged_address_leaves_out_the_join_ticket(string address, string logged)
    {
        Assert.Equal(logged, BattleBootstrap.WithoutAuth(new Uri(address)));
    }

    [Fact]
    public void The_presentation_keeps_the_times_of_its_last_frame_and_an_overlay_without_the_flag_is_finished()
    {
        using var harness = new LocalBattleHarness();
        var bootstrap = harness.StartLocalBattle();
        LocalBattleHarness.Step(3);
        var loop = bootstrap.Presentation!.Loop;

        // Calls the loop directly with known times instead of stepping a frame, so the values read
        // back can be compared exactly.
        loop.Present(1.5f, 1.5f, 0.05f);

        Assert.Equal((1.5f, 1.5f), (loop.GetPresentationTime(true), loop.GetPresentationTime(false)));
        // Being finished does not imply a result: the loop reports true here while BattleResult is
        // null.
        Assert.True(loop.IsFinished);
        Assert.Null(loop.BattleResult);
    }

    [Fact]
    public void A_failed_finish_is_logged_and_still_leaves_for_the_meta_scene_without_a_result()
    {
        using var harness = new LocalBattleHarness();
        // Adding the component is enough to start the bootstrap; the steps below carry its
        // asynchronous configuration through.
        var bootstrap = new SceneObject("failing battle").AddComponent<FailingFinishBootstrap>();
        Assert.True(LocalBattleHarness.StepUntil(() => bootstrap.IsConfigured, 200));

        // Two finishes in a row must run OnFinishBattle once. Its exception must not keep the
        // battle from leaving, so the meta scene is reached with no result stored.
        bootstrap.FinishBattle(false);
        bootstrap.FinishBattle(true);
        LocalBattleHarness.StepUntil(() => harness.Scenes.ActualScene == SceneId.Meta, 20);

        Assert.Equal(SceneId.Meta, harness.Scenes.ActualScene);
        Assert.Equal(1, bootstrap.Finishes);
        Assert.Null(harness.Results.LastBattleResult);
    }

    /// <summary>Fills the battle's flows slot with a registration that counts its release.</summary>
    private sealed class BattleFlows : IMetaModule
    {
        public int Made { get; private set; }

        public int Released { get; private set; }

        /// <summary>
        /// The counter sits inside the factory, so Made rises when the slot is opened, not when the
        /// module is registered. Disposing the returned object raises Released.
        /// </summary>
        public void Register(MetaServiceSet services) => services.Add(MetaSlots.BattleScenarios, _ =>
        {
            Made++;
            return new Release(() => Released++);
        });
    }

    /// <summary>A public-profile service that records what the player publishes.</summary>
    private sealed class RecordingProfiles : SyncStorey, IPublicProfileService
    {
        /// <summary>
        /// Kept in call order, so a test can check both what was published and how often.
        /// </summary>
        public List<(string Path, int Value)> Published { get; } = [];

        public IReadOnlySet<global::Veltrix.Domain.Model.Players.PlayerId> UpdatedPlayers { get; } = new HashSet<global::Veltrix.Domain.Model.Players.PlayerId>();

        public Task UpdateAttribute(global::Veltrix.Domain.Model.Bundles.BundlePath path, global::Veltrix.Domain.Model.Bundles.BundleValue? value)
        {
            // A null value is recorded as -1 to keep the list free of nulls.
            Published.Add((path.ToString(), value is null ? -1 : value.AsInt()));
            return Task.CompletedTask;
        }

        public Task Fetch(PublicProfileRequest request, IReadOnlyList<global::Veltrix.Domain.Model.Players.PlayerId> players, CancellationToken token) => Task.CompletedTask;

        /// <summary>
        /// Reports every player as unknown; the battle start must cope without profiles or
        /// statuses.
        /// </summary>
        public bool TryGetProfile(global::Veltrix.Domain.Model.Players.PlayerId playerId, out global::Veltrix.Domain.Model.Profiles.Public.MiniProfile? profile)
        {
            profile = null;
            return false;
        }

        public bool TryGetStatus(global::Veltrix.Domain.Model.Players.PlayerId playerId, out global::Veltrix.Domain.Model.Profiles.Public.OnlineStatus.OnlineStatus? status)
        {
            status = null;
            return false;
        }

        public IDisposable? Subscribe(ReactiveBindings.ISubscriber subscriber) => null;
    }

    /// <summary>A squad service that only counts its locks.</summary>
    private sealed class LockCountingSquads : SyncStorey, ISquadService
    {
        /// <summary>
        /// Locks open at the moment: up with LockService, down when the returned object is
        /// disposed.
        /// </summary>
        public int Held { get; private set; }

        /// <summary>
        /// Grows with each lock and does not go down, which tells one long lock from several short
        /// ones.
        /// </summary>
        public int Taken { get; private set; }

        public int MaxSquadSize => 4;

        public ISquadModel? Squad => null;

        public IDisposable SubscribeToSquad(ReactiveBindings.ISubscriber subscriber) => new Release(static () => { });

        public Task<ISquadModel?> CreateSquad(string gameEventId, CancellationToken token) => Task.FromResult<ISquadModel?>(null);

        /// <summary>
        /// Throws directly instead of returning a failed task, so an unexpected join shows up at
        /// the call.
        /// </summary>
        public Task<global::Vantor.Definitions.Squads.SquadJoinResult> Join(global::Veltrix.Domain.Model.Squads.SquadId squadId, CancellationToken token) =>
            throw new NotSupportedException();

        public IDisposable LockService()
        {
            Held++;
            Taken++;
            return new Release(() => Held--);
        }
    }

    /// <summary>
    /// Runs its action at most once. The exchange swaps the stored action for null and invokes what
    /// was there, so a second Dispose finds null and does nothing; the counters of the doubles
    /// therefore cannot be changed twice by one object.
    /// </summary>
    private sealed class Release(Action release) : IDisposable
    {
        private Action? _release = release;

        public void Dispose() => Interlocked.Exchange(ref _release, null)?.Invoke();
    }

    /// <summary>
    /// Offers the model as a kernel property through a storey, which is how the battle start finds
    /// it.
    /// </summary>
    private sealed class BusynessOwner(global::Vantor.Model.MetaBusynessModel model) : SyncStorey, IPropertyOwner<global::Vantor.Model.MetaBusynessModel>
    {
        public global::Vantor.Model.MetaBusynessModel Property => model;
    }

    /// <summary>A battle on this device whose finish fails.</summary>
    private sealed class FailingFinishBootstrap : BattleBootstrap
    {
        /// <summary>
        /// Counts the attempts to finish, including the one that throws.
        /// </summary>
        public int Finishes { get; private set; }

        /// <summary>
        /// Performs a local start in steps that depend on each other: catalog and options go on the
        /// kernel, Configure yields the descriptor, the scene it names is loaded, and PostConfigure
        /// gets the room once the scene service is there.
        /// </summary>
        protected override async Task OnConfigure(global::Veltrix.Domain.Model.Players.PlayerId playerId, CancellationToken token)
        {
            var options = global::Vantor.Battle.Content.BattleContent.CreateOptions(global::Vantor.Battle.Content.BattleContent.Current!);
            var catalog = global::Vantor.Battle.SatchelCachedCatalog.FromCatalog(LocalBattleHarness.Catalog).GetInstance();
            _ = Kernel.Push(new LocalSatchelDefinitionCatalogService(catalog), token);
            _ = Kernel.Push(new BattleOptionsService(options), token);
            var game = options.GetLocalGame();
            // One ticket goes into both the address and the room, so that the joining player
            // matches the room.
            var ticket = global::Vantor.Foundation.LocalMatchRoom.NewTicket();
            var descriptor = await Configure(new ConfigurationOptions(game.Id, catalog, options.GetUri(ticket, game)), token);
            await Kernel.Locate<IResourceService>().LoadScene(descriptor.Scene, LoadSceneMode.Additive, token);
            // The scene service appears some frames after the scene is loaded, so it is polled
            // once per frame. The test's limit of 200 steps ends a wait that does not succeed.
            while (!Kernel.TryLocate<BattleSceneService>(out _))
            {
                await global::TQ.Common.Playhost.FrameSynchronizationContext.NextFrame();
            }

            var room = LocalBattleBootstrap.NewRoom(playerId.Value, 0, options.GetSatchelPlayerParameters(catalog), game, ticket);
            await PostConfigure(new PostConfigurationOptions(descriptor, room, false, 7), token);
        }

        /// <summary>
        /// Counts before throwing, so the attempt is visible to the test. The method is not async,
        /// so the exception leaves the call itself and not an awaited task.
        /// </summary>
        protected override Task<BattleResult> OnFinishBattle(global::Veltrix.Domain.Model.GameId? gameId, global::Vantor.Foundation.GameState gameState, CancellationToken token, global::Vantor.Foundation.Satchel.Definitions.ISatchelDefinitionCatalog satchelCatalog)
        {
            Finishes++;
            throw new InvalidOperationException("the meta service is down");
        }
    }

    /// <summary>
    /// Counts how often the loop runs it, which stands for the number of frames presented.
    /// </summary>
    private sealed class CountingSystem : PresentationSystem
    {
        public int Count { get; private set; }

        protected override void Execute() => Count++;
    }
}
