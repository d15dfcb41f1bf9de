/*
 * Drives the client's start-up, from the root services through the application services to the
 * lobby, and checks what stands on the kernel, what was reported, logged and recorded, and what is
 * released afterwards. A test builds a StartupHarness, sets what the start-up will read (an
 * account, stored prefs, the peer's manifest, a scene or template), mounts the root with LoadRoot,
 * loads the first scene with StartUp and then asserts. That order matters, since sign-in and scene
 * choice happen inside StartUp. Nothing advances by itself: work moves on only while frames are
 * stepped. The kernel, scenes, prefs and log are static, so the tests share one collection, which
 * xUnit does not run in parallel within itself.
 */
using Vantor.Meta.Model.Commands;
using Deduz;
using Lattix;
using Vantor.Foundation;
using Desktop.Tests;
using Playhost;
using TQ.NativeServices.Crashlytics;
using Vantor;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Gateway.Hosting;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Popups.Satchel;
using Vantor.Services;
using Vantor.Signals;

namespace Game.Tests.Startup;

/// <summary>The start-up on a deterministic frame pump: the root services, the start-up scene's bootstrap and the lobby's.</summary>
[Collection(GpuCollection.Name)]
public sealed class StartupTests
{
    /// <summary>
    /// Bottom first, as harness.Storeys lists them. The comparisons are of whole sequences, so a
    /// service added, dropped or moved in the root mount must be changed here at the same place.
    /// </summary>
    private static readonly string[] RootStoreys =
        ["ResourceService", "LocalizationService", "PopupService", "ApplicationService", "ApplicationStateService", "SceneService", "BattleResultService", "UiStylesService"];

    /// <summary>
    /// The storeys that stand directly above the root ones, in mount order. The first 25 have a
    /// step each in the technical funnel; the last, ProfileDeletionService, has none there, so a
    /// change here usually needs the funnel's list changed too.
    /// </summary>
    private static readonly string[] ApplicationStoreys =
    [
        "NetworkAnalyticsService", "ZendeskService", "MetaManifestService", "RegionPingService", "ClientAnalyticsService", "SoundService", "HapticService",
        "ScenarioService", "AppsFlyerService", "ZunoService", "SocialService", "AnalyticsFunnelService", "MetaService", "UiAnalyticsService",
        "PublicProfileService", "TimeService", "SquadService", "GameEventsService", "MatchmakingService", "FriendshipService", "BattleOptionsService",
        "ScreenResolutionScaleService", "QualityService", "InAppPurchaseService", "ApplicationServices", "ProfileDeletionService",
    ];

    /// <summary>
    /// The storeys the lobby scene adds on top. They go when the lobby is left, and the first entry
    /// serves as the sign of whether they are mounted.
    /// </summary>
    private static readonly string[] LobbyStoreys =
    [
        "PlayerAttributesMigrationService", "MetaModelsService", "VfxPoolService", "ViewCatalogsService", "MetaSceneService", "ScreenService",
        "PlayerAttributesSyncService", "ShopService", "NotificationService", "AnalyticsLobbyTechnicalService", "AvatarService", "MetaOnboardingService",
    ];

    /// <summary>
    /// Only the root mount runs here and no scene is loaded, so the storeys must equal the root
    /// list exactly, with nothing of the application or the lobby above it.
    /// </summary>
    [Fact]
    public void The_root_services_mount_in_their_order_and_raise_the_loaded_flag()
    {
        using var harness = new StartupHarness();

        harness.LoadRoot();

        // Storeys leaves out what lay on the kernel before the harness took its scope, the meta
        // set among it, so the list starts at ResourceService.
        Assert.Equal(RootStoreys, harness.Storeys);
        Assert.True(ApplicationContext.IsLoaded);
        Assert.Equal("local", StartupHarness.Kernel.Locate<ApplicationService>().LobbyId!.Value);
        Assert.Equal(ApplicationContext.UiShaderName, Playhost.Rendering.GraphicsSettings.DefaultCanvasMaterial.ShaderName);
    }

    [Fact]
    public void Without_a_battle_result_storey_the_root_mount_fails_naming_it_and_pushes_nothing()
    {
        using var harness = new StartupHarness();

        // An empty set is passed in place of harness.Services, so the mount finds no battle-result
        // storey to put in its order.
        var load = ApplicationContext.LoadServices(StartupHarness.Kernel, new MetaServiceSet(), CancellationToken.None);
        StartupHarness.StepUntil(() => load.IsCompleted);

        // A faulted task wraps its error in an AggregateException, hence the inner one. Had the
        // load not ended within the steps above, Exception would be null and the test would fail
        // here.
        var error = Assert.IsType<InvalidOperationException>(load.Exception!.InnerException);
        Assert.Contains("battle-result storey", error.Message, StringComparison.Ordinal);
        // BattleResultService is seventh of the eight root storeys, yet nothing at all may be left
        // on the kernel: the mount must not stop half way with the first six pushed.
        Assert.Empty(harness.Storeys);
        Assert.False(ApplicationContext.IsLoaded);
    }

    [Fact]
    public void Quitting_during_a_root_mount_unmounts_what_was_pushed_and_pushes_nothing_more()
    {
        using var harness = new StartupHarness();
        // A kernel of the test's own, so that disposing it in the middle of a mount leaves the
        // shared one, which the harness's scopes belong to, untouched.
        using var kernel = new Kernel();

        var load = ApplicationContext.LoadServices(kernel, harness.Services, CancellationToken.None);
        // Two of the eight storeys are enough to prove that something was pushed while the rest
        // are still to come. The condition is looked at between frames, so the kernel is disposed
        // between two steps of the mount.
        StartupHarness.StepUntil(() => kernel.Storeys.Count >= 2);
        kernel.Dispose();
        Assert.True(StartupHarness.StepUntil(() => load.IsCompleted));

        // Quitting is an ordinary end of the load: the task neither faults nor counts as
        // cancelled, so a caller awaiting it sees no exception.
        Assert.True(load.IsCompletedSuccessfully);
        Assert.Empty(kernel.Storeys);
    }

    [Fact]
    public void Pause_and_resume_reach_the_dispatcher_and_the_log()
    {
        using var harness = new StartupHarness();
        using var log = new LogCapture();
        harness.LoadRoot();
        var seen = new List<bool>();
        // Subscribed only once the root stands and before the first pause, so the list holds
        // exactly the two signals raised below.
        using var subscription = StartupHarness.Kernel.LocateDispatcher<ApplicationPausedSignal>().Subscribe(s => seen.Add(s.IsPaused));

        Scene.SetPause(true);
        Scene.SetPause(false);

        Assert.Equal([true, false], seen);
        Assert.Contains(log.Lines, static l => l.Contains("Pause True", StringComparison.Ordinal));
        Assert.Contains(log.Lines, static l => l.Contains("Pause False", StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_up_to_the_lobby_logs_no_error()
    {
        // From before the composition, which names the backend.
        using var log = new LogCapture();
        using var harness = new StartupHarness();
        harness.LoadRoot();

        Assert.True(harness.StartUp());

        // Both forms of the prefix are looked for, with and without "engine", as a line that
        // starts with "engine Error|" would slip past a check for "Error|" alone.
        Assert.DoesNotContain(log.Lines, static l => l.StartsWith("Error|", StringComparison.Ordinal) || l.StartsWith("Exception|", StringComparison.Ordinal)
            || l.StartsWith("engine Error|", StringComparison.Ordinal) || l.StartsWith("engine Exception|", StringComparison.Ordinal));
        // The manifest came from the peer by the engine's web request at the first try, and the peer's echo answered the ping.
        Assert.Contains(log.Lines, static l => l.Contains("playhost web request load SUCCESS", StringComparison.Ordinal));
        // The port is read from the peer and not written out, as it belongs to the peer this
        // harness started. The lambda captures the harness, so unlike its neighbours it cannot be
        // static.
        Assert.Contains(log.Lines, l => l.Contains("Backend: local peer in process, gateway 127.0.0.1:" + harness.Peer.Endpoint.Port, StringComparison.Ordinal));
        // A manifest that came only after failed reads would still reach the lobby, so the absence
        // of the error event is what shows that the first read succeeded.
        Assert.DoesNotContain(harness.Analytics[^1].Events, static e => e.Name == Vantor.Meta.Core.MetaManifestService.MetaManifestErrorsEvent);
        var ping = StartupHarness.Kernel.Locate<Vantor.Meta.Core.RegionPingService>();
        Assert.Equal("local", ping.BestRegion);
        Assert.InRange(ping.MedianPingsMap["local"], 0, 999_999);
        // The link under "local" comes from the manifest, so its equality with the peer's endpoint
        // ties together the manifest read, the region's name and the address the client connects
        // to.
        Assert.Equal("127.0.0.1:" + harness.Peer.Endpoint.Port, StartupHarness.Kernel.Locate<IMetaManifestService>().GetCurrentMetaLink("local"));
    }

    [Fact]
    public void Told_of_a_peer_started_apart_the_start_up_reads_its_manifest_and_reaches_the_lobby()
    {
        using var log = new LogCapture();
        // With apart set, the composition gets a remote backend made of addresses and a
        // certificate path, and no reference to the peer object, although the peer still runs in
        // this process.
        using var harness = new StartupHarness(apart: true);
        harness.LoadRoot();

        Assert.True(harness.StartUp());

        var gateway = "127.0.0.1:" + harness.Peer.Endpoint.Port;
        // The first report names the gateway's address here, where a backend in the process
        // reports "backend: local".
        Assert.Equal("backend: " + gateway, harness.Reports[0]);
        Assert.Contains(log.Lines, l => l.Contains("Backend: gateway " + gateway + ", manifest " + harness.Peer.WebEndpoint + "meta/manifest, trust ",
            StringComparison.Ordinal));
        Assert.Contains(log.Lines, static l => l.Contains("playhost web request load SUCCESS", StringComparison.Ordinal));
        Assert.Equal(gateway, StartupHarness.Kernel.Locate<IMetaManifestService>().GetCurrentMetaLink("local"));
    }

    [Fact]
    public void The_lobby_offers_the_accounts_conflict_and_deletion_models_over_the_signed_in_player()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        // The player model is there only after sign-in, so it is asked for after StartUp and not
        // after LoadRoot.
        var player = StartupHarness.Kernel.RequireProperty<IPlayerModel>();

        var conflict = StartupHarness.Kernel.RequireProperty<ProfileConflictModel>();
        var deletion = StartupHarness.Kernel.RequireProperty<ProfileDeletionModel>();

        // Compared as one tuple, so a failure prints the type, the id and the name together. The
        // local side must be the very player who signed in.
        Assert.Equal((ProfileType.Local, player.PlayerId.Value, player.Player!.Profile.Name), (conflict.Local.Type, conflict.Local.PlayerId, conflict.Local.PlayerName));
        // With no second account in play there is nothing to conflict with: the model is offered,
        // but its remote side stays null.
        Assert.Null(conflict.RemotePlayer);
        Assert.False(deletion.HaveDeleteRequest());
    }

    [Fact]
    public void The_lobby_shows_the_players_name_and_follows_a_rename()
    {
        using var harness = new StartupHarness();
        // Made before StartUp, as it stores the token the start-up signs in with. The commands run
        // on the peer in the order given, after the onboarding step is set, so name and currency
        // are already there at the first sign-in.
        var id = harness.Account(OnboardingStep.Leaderboard, new ChangeNameCommand { Name = "newbie" },
            new Vantor.Meta.Model.Commands.Cheats.CheatAddCurrencyCommand { Currency = "soft", Amount = 250 });
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var home = Scene.FindFirstObjectOfType<Vantor.Screens.Satchel.SatchelLobbyScreen>()!;
        var name = home.SceneObject.Transform.Find(Vantor.Game.GameContent.PlayerNameLabel)!.SceneObject.GetComponent<TextLabel>()!;
        var line = home.SceneObject.Transform.Find(Vantor.Game.GameContent.PlayerLineLabel)!.SceneObject.GetComponent<TextLabel>()!;
        var player = StartupHarness.Kernel.RequireProperty<IPlayerModel>();
        // Read from the wallet, as a new player may own more than the cheat gave. The texts below
        // are built from these amounts, and only the lower bound of 250 is fixed.
        var (soft, hard) = (player.Player!.Wallet.GetCurrencyAmount(Vantor.Meta.Model.Currencies.Soft), player.Player.Wallet.GetCurrencyAmount(Vantor.Meta.Model.Currencies.Hard));

        Assert.Equal("newbie", name.Text);
        Assert.True(soft >= 250, "the cheat's soft is not in the wallet: " + soft);
        Assert.Equal($"newbie \u00b7 soft {soft} \u00b7 hard {hard} \u00b7 games 0 \u00b7 rating 0", line.Text);
        Assert.Contains($"meta: player {id} name 'newbie' soft {soft} hard {hard} games 0 rating 0", harness.Reports);

        // Started without await, as the command finishes only while frames are stepped and waiting
        // for it here without stepping would hang.
        var rename = player.ExecuteCommand(new ChangeNameCommand { Name = "ada" }, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => rename.IsCompleted));
        Assert.True(rename.IsCompletedSuccessfully, rename.Exception?.ToString());
        Assert.Equal("ada", name.Text);
        Assert.StartsWith("ada \u00b7 soft ", line.Text, StringComparison.Ordinal);
        // The last report must be of the rename, with the id and amounts unchanged: a new name is
        // reported again just as the first sign-in was.
        Assert.Equal($"meta: player {id} name 'ada' soft {soft} hard {hard} games 0 rating 0", harness.Reports[^1]);
    }

    [Fact]
    public void The_local_battle_plays_the_profiles_name_and_character()
    {
        // Kept in a variable, as the test later looks the character up in the catalog of the same
        // options the client was built from.
        var meta = new MetaGameOptions();
        using var harness = new StartupHarness(meta);
        harness.Account(OnboardingStep.Leaderboard, new ChangeNameCommand { Name = "newbie" });
        harness.LoadRoot();
        Assert.True(harness.StartUp());

        _ = StartupHarness.Kernel.Locate<ISceneService>().SwitchScene(SceneId.LocalBattle, CancellationToken.None);
        // The scene switch is not awaited; the wait is for the battle's room, as a bootstrap can
        // be found before its room is set.
        Assert.True(StartupHarness.StepUntil(static () => Scene.FindFirstObjectOfType<Vantor.Battle.LocalBattleBootstrap>() is { Room: not null }));

        var room = Scene.FindFirstObjectOfType<Vantor.Battle.LocalBattleBootstrap>()!.Room!;
        // Assert.Single both checks that the battle has one player and gives back that player's
        // id.
        var player = room.GetPlayerParameters(Assert.Single(room.PlayerIds));
        // The character the backend's new player was given.
        var selected = Vantor.Game.PlayerCharacters.SelectedCharacterId(StartupHarness.Kernel.RequireProperty<IPlayerModel>().Player!);
        Assert.True(meta.Catalog.TryGetBlueprint(selected, out Vantor.Foundation.Satchel.CharacterBlueprint character));
        Assert.Equal(("newbie", character), (player.Nickname, player.SatchelParameters.CharacterSetupData.Character));
    }

    [Fact]
    public void The_lobby_stage_keeps_its_props_in_the_lobby_view_and_hidden_in_the_content_view_frame_after_frame()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var stage = StartupHarness.Kernel.Locate<MetaSceneService>();
        // NameToLayer gives a layer's index while a culling mask has one bit for each layer, so
        // the index is shifted: layer 3 would be the bit 8.
        var props = 1 << LayerMask.NameToLayer(MetaSceneService.StaticGeometryLayer);

        // Ten seconds of frames in each view.
        var shown = new List<bool>();
        // Content is entered from the lobby view and left again, so the third pass checks that the
        // props come back and not only that they go.
        foreach (var content in new[] { false, true, false })
        {
            stage.SetContentState(content);
            // 200 frames of 0.05 seconds make the ten seconds. Looking after each frame catches a
            // mask that is right at first and is overwritten later.
            for (var frame = 0; frame < 200; frame++)
            {
                StartupHarness.Step();
                shown.Add((stage.Camera!.CullingMask & props) != 0);
            }

            // The lobby view (content false) expects true in all 200 entries, the content view
            // false. The list is then cleared so that each view is judged by its own frames.
            Assert.All(shown, seen => Assert.Equal(!content, seen));
            shown.Clear();
        }
    }

    [Fact]
    public void A_bootstrap_whose_scene_starts_after_loading_goes_on_in_the_same_frame()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        // Added between two frames, after the scene has loaded, so its start falls into the next
        // frame stepped.
        var probe = new SceneObject("probe").AddComponent<Probe>();
        var frame = Time.FrameCount;

        StartupHarness.Step();

        // If the count was 120 before the step, the probe must have started in frame 121. A start
        // put off by one frame would leave -1 here, as only one frame has run.
        Assert.Equal(frame + 1, probe.StartedInFrame);
    }

    [Fact]
    public void The_technical_funnel_records_every_application_service_in_order_and_ends_after_the_first_scene()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();

        Assert.True(harness.StartUp());

        // Between the begin and the end step stand 25 services, numbered 02 to 26 in mount order.
        // The numbers are part of the expected text, so a service put in the middle moves the
        // numbers of those after it.
        string[] technical =
        [
            "01_ApplicationBootstrapBegin", "02_NetworkAnalyticsService", "03_ZendeskService", "04_MetaManifestService", "05_RegionPingService",
            "06_ClientAnalyticsService", "07_SoundService", "08_HapticService", "09_ScenarioService", "10_AppsFlyerService", "11_ZunoService",
            "12_SocialService", "13_AnalyticsFunnelService", "14_MetaService", "15_UiAnalyticsService", "16_PublicProfileService",
            "17_TimeService", "18_SquadService", "19_GameEventsService", "20_MatchmakingService", "21_FriendshipService",
            "22_BattleOptionsService", "23_ScreenResolutionScaleService", "24_QualityService", "25_InAppPurchaseService",
            "26_ApplicationServices", "27_ApplicationBootstrapEnd",
        ];
        Assert.Equal(technical, harness.Steps(AppBootstrapTechnicalFunnel.EventName));
        Assert.Equal([.. RootStoreys, .. ApplicationStoreys, .. LobbyStoreys], harness.Storeys);
        StartupHarness.Step();
        // The "meta: " reports carry a player's id and amounts, which differ from run to run, so
        // they are left out and only the backend and the lobby remain.
        Assert.Equal(["backend: local", "lobby Default"], harness.Reports.Where(static r => !r.StartsWith("meta: ", StringComparison.Ordinal)));
        Assert.Equal((1, 1), (harness.GdprShown, harness.TcfShown));
    }

    [Fact]
    public void The_start_up_funnel_ends_with_the_lobby_once_even_after_a_battle_and_back()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var scenes = StartupHarness.Kernel.Locate<ISceneService>();

        _ = scenes.SwitchScene(SceneId.LocalBattle, CancellationToken.None);
        // Waits for the lobby's bootstrap to be gone, not for the battle to be ready: from then on
        // the lobby's storeys must be unmounted.
        Assert.True(StartupHarness.StepUntil(() => Scene.FindFirstObjectOfType<MetaBootstrap>() is null));
        // Only the lowest 34 storeys (8 root and 26 application) are compared, as the battle may
        // have its own above them.
        Assert.Equal([.. RootStoreys, .. ApplicationStoreys], harness.Storeys.Take(RootStoreys.Length + ApplicationStoreys.Length));
        Assert.DoesNotContain(LobbyStoreys[0], harness.Storeys);
        _ = scenes.SwitchScene(SceneId.Meta, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(harness.LobbyShown));

        // The whole sequence is compared after the return, so a second lobby step, sent when the
        // lobby loads again, would make the list longer and fail.
        Assert.Equal(
            [StartAppFunnel.AppStart, StartAppFunnel.ZunoShowed, StartAppFunnel.ZunoDidomiShowed, StartAppFunnel.ZendeskServiceStarted,
                StartAppFunnel.MetaManifestStart, StartAppFunnel.MetaManifestSuccess, StartAppFunnel.ConnectStart, StartAppFunnel.ConnectSuccess,
                StartAppFunnel.AuthSuccess, StartAppFunnel.GetSnapshotSuccess, StartAppFunnel.GetCatalogSuccess, StartAppFunnel.LobbyLoadingStart,
                StartAppFunnel.LobbyLoadingSuccess],
            harness.Steps(StartAppFunnel.EventName));
        Assert.Equal([.. RootStoreys, .. ApplicationStoreys, .. LobbyStoreys], harness.Storeys);
        // The lobby's own technical funnel, unlike the start-up's, runs with each mount of the
        // lobby: one end for the first visit and one for the return.
        Assert.Equal(2, harness.Steps(MetaBootstrapTechnicalFunnel.EventName).Count(static s => s.EndsWith(MetaBootstrapTechnicalFunnel.End, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The onboarding step outranks a stored game: at the first battle the lobby and its comics
    /// come with or without one. Only a player past that step, with a game stored, goes straight to
    /// the network battle, and without comics.
    /// </summary>
    [Theory]
    [InlineData(OnboardingStep.FirstBattle, true, "Lobby", 1)]
    [InlineData(OnboardingStep.FirstBattle, false, "Lobby", 1)]
    [InlineData(OnboardingStep.NewTavernEquipment, true, StartupHarness.NetworkBattleScene, 0)]
    public void The_first_scene_follows_the_onboarding_step_and_a_stored_network_game(OnboardingStep step, bool storedGame, string scene, int comics)
    {
        using var harness = new StartupHarness();
        ClientPrefs.StoreNetworkGame = storedGame;
        // Nothing needs to listen at this address: the harness registers an empty scene as the
        // network battle, so only the choice of the scene is tested.
        ClientPrefs.StoredNetworkGame = storedGame ? """{"catalogVersion":1,"gameId":"g1","gameServerHost":"127.0.0.1","gameServerPort":9}""" : string.Empty;
        // A new account starts at the first battle; a later step is an account that played before.
        if (step != OnboardingStep.FirstBattle)
        {
            harness.Account(step);
        }

        harness.LoadRoot();
        // The counter is static and keeps its value between tests, so only the difference counts:
        // 3 before and 4 after is one comic shown.
        var comicsBefore = ComicsView.Shown;

        // Waits for the end of the application's bootstrap, as the default wait for the lobby
        // would never be met in the case that goes to a battle.
        Assert.True(harness.StartUp(() => Scene.FindFirstObjectOfType<ApplicationBootstrap>() is null));

        Assert.Equal(scene, SceneManager.ActiveScene.Name);
        Assert.Equal(comics, ComicsView.Shown - comicsBefore);
        var steps = harness.Steps(StartAppFunnel.EventName);
        Assert.Equal(scene == "Lobby", steps.Contains(StartAppFunnel.LobbyLoadingStart));
        Assert.Equal(scene != "Lobby", steps.Contains(StartAppFunnel.GoToBattle));
        Assert.EndsWith(AppBootstrapTechnicalFunnel.End, harness.Steps(AppBootstrapTechnicalFunnel.EventName)[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Maintenance_on_the_peer_holds_the_start_up_before_the_client_analytics_until_its_manifest_clears()
    {
        using var harness = new StartupHarness(peer: new PeerSettings { Manifest = new ManifestSettings { Maintenance = true } });
        harness.LoadRoot();
        // Loaded directly, as StartUp would go on stepping for a lobby that cannot come while the
        // maintenance notice holds the start-up.
        SceneManager.LoadSceneNow(Vantor.Game.StartupScenes.BootstrapScene, LoadSceneMode.Single);

        // Confirmed while the peer still says maintenance, the notice comes back after the next read; cleared, the start-up goes on.
        PlateView? last = null;
        // In the first pass the flag stays true, so confirming brings a new notice; in the second
        // it is set to false, so confirming lets the start-up go on.
        for (var read = 0; read < 2; read++)
        {
            PlateView? view = null;
            // The notice just confirmed may still be found for a while, so the wait asks for
            // another one than the last, and for one whose buttons are already built.
            Assert.True(StartupHarness.StepUntil(() => (view = Scene.FindFirstObjectOfType<PlateView>()) is { Buttons.Count: > 0 } && view != last),
                "no maintenance notice after read " + read);
            Assert.Equal("Maintenance", view!.Labels[0].Text);
            // RegionPingService is mounted directly before ClientAnalyticsService, so finding it
            // on top shows that the start-up stopped exactly between the two.
            Assert.Equal("RegionPingService", harness.Storeys[^1]);
            // Set before the click, as confirming makes the client read the manifest again and
            // that read must find the new value.
            harness.Manifest.Maintenance = read == 0;
            view.Buttons["button/reload"].Control.OnClick.Invoke();
            last = view;
        }

        Assert.True(StartupHarness.StepUntil(harness.LobbyShown));
        Assert.Contains("ClientAnalyticsService", harness.Storeys);
        Assert.Null(Scene.FindFirstObjectOfType<PlateView>());
    }

    [Fact]
    public void An_agreement_error_quits_before_any_analytics_exists()
    {
        using var harness = new StartupHarness();
        harness.GdprAnswer = false;
        harness.LoadRoot();

        // A lobby will never show here, so the wait is for the quit request. Its result is not
        // used, as the next line asserts the same condition.
        harness.StartUp(static () => Application.IsQuitRequested);

        Assert.True(Application.IsQuitRequested);
        Assert.Empty(harness.Analytics);
        // The second consent window follows the first one's answer, so a refused first answer must
        // leave its count at zero, and the storeys at the root's.
        Assert.Equal(0, harness.TcfShown);
        Assert.Equal(RootStoreys, harness.Storeys);
        Assert.Equal("after_gdpr: False", Crashlytics.Properties[ApplicationBootstrap.NativeDialogStatusKey]);
    }

    [Fact]
    public void In_batch_mode_the_lobby_mounts_nothing()
    {
        using var harness = new StartupHarness(new MetaGameOptions { IsBatchMode = static () => true });
        // The properties are static and may hold a value from an earlier start-up. Writing a known
        // other value first makes the last assertion prove that this run set it.
        Crashlytics.SetProperty(MetaBootstrap.GameStateKey, "before");
        harness.LoadRoot();

        Assert.True(harness.StartUp());

        // The lobby's scene is loaded and its bootstrap completes, which is why StartUp returns
        // true, yet none of its storeys are added.
        Assert.Equal([.. RootStoreys, .. ApplicationStoreys], harness.Storeys);
        Assert.Equal("boostrap", Crashlytics.Properties[MetaBootstrap.GameStateKey]);
    }

    [Fact]
    public void A_reload_shows_the_consent_windows_again_and_mounts_the_application_services_anew_above_the_root()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        // Kept for the comparison by reference at the end: a list of storey names would look the
        // same whether the services were made anew or merely kept.
        var first = StartupHarness.Kernel.Locate<IApplicationServices>();
        var application = StartupHarness.Kernel.Locate<ApplicationService>();

        application.ReloadApplication();
        // No frame has run since the call, so the unmounting down to the root is done within
        // ReloadApplication itself.
        Assert.Equal(RootStoreys, harness.Storeys);
        // A second request before any frame must not start a second run: the counts below are 2,
        // the first start-up and one reload, and not 3.
        application.ReloadApplication();
        StartupHarness.Step();
        Assert.True(StartupHarness.StepUntil(harness.LobbyShown));

        Assert.Equal((2, 2, 2), (harness.GdprShown, harness.TcfShown, harness.Analytics.Count));
        Assert.NotSame(first, StartupHarness.Kernel.Locate<IApplicationServices>());
        Assert.Equal([.. RootStoreys, .. ApplicationStoreys, .. LobbyStoreys], harness.Storeys);
        Assert.Equal(StartAppFunnel.AppStart, harness.Steps(StartAppFunnel.EventName)[0]);
    }

    [Fact]
    public void A_profile_conflict_screen_is_kept_while_the_lobby_step_still_goes_out()
    {
        using var harness = new StartupHarness();
        Templates.Register(ConflictAddress, static () =>
        {
            var canvas = Canvas.Create("conflict");
            canvas.SceneObject.AddComponent<ConflictScreen>();
            return canvas.SceneObject;
        });
        // The scene's name is already registered by the start-up, so it is released first and then
        // given to a builder that makes the real lobby and changes one entry of its screen map.
        SceneManager.Unregister(Vantor.Game.StartupScenes.LobbyScene);
        SceneManager.Register(Vantor.Game.StartupScenes.LobbyScene, static () =>
        {
            Vantor.Game.StartupScenes.BuildLobby();
            var map = Scene.FindFirstObjectOfType<MetaBootstrap>()!.screenMap!;
            // A bare stand-in takes the shipped screen's place, in its place of the map: this test is about the start-up, not the screen.
            map.entries = [.. map.entries.Select(static e => e.key == ScreenId.ProfileConflict ? new ScreenMapAsset.Entry { key = e.key, value = ConflictAddress } : e)];
        });
        harness.LoadRoot();
        try
        {
            // The scenario service is an application storey and does not exist before StartUp. The
            // wait ends as soon as it can be located, so that the handler is in place before the
            // lobby asks for it.
            harness.StartUp(static () => StartupHarness.Kernel.TryLocate<ScenarioService>(out _));
            StartupHarness.Kernel.Locate<ScenarioService>().Add(new ConflictOnScreen());

            Assert.True(StartupHarness.StepUntil(harness.LobbyShown));

            // The lobby's loading must not put its own screen over the conflict, and its success
            // step must still be recorded although another screen is up.
            Assert.Equal(ScreenId.ProfileConflict, StartupHarness.Kernel.Locate<IScreenService>().ActualScreen);
            Assert.Contains(StartAppFunnel.LobbyLoadingSuccess, harness.Steps(StartAppFunnel.EventName));
        }
        finally
        {
            // The template's registration is the test's own and static, so it is taken back even
            // when an assertion fails; otherwise it would reach into later tests.
            Templates.Unregister(ConflictAddress);
        }
    }

    private const string ConflictAddress = "Screens/ProfileConflict";

    private sealed class ConflictScreen : Vantor.Screens.AbstractScreen
    {
    }

    /// <summary>
    /// Answers the conflict scenario by opening the conflict screen and handing the scenario back
    /// unchanged, so the start-up goes on with that screen showing.
    /// </summary>
    private sealed class ConflictOnScreen : IScenarioHandler<ResolveProfileConflictScenario>
    {
        public async Task<ResolveProfileConflictScenario> RunScenario(ResolveProfileConflictScenario scenario, CancellationToken token)
        {
            await StartupHarness.Kernel.Locate<IScreenService>().ShowScreen(ScreenId.ProfileConflict, token);
            return scenario;
        }
    }

    /// <summary>
    /// A bootstrap that only notes the frame its start ran in; -1 means that it has not started.
    /// </summary>
    private sealed class Probe : Bootstrap
    {
        public int StartedInFrame { get; private set; } = -1;

        protected override Task OnStart(CancellationToken token)
        {
            StartedInFrame = Time.FrameCount;
            return Task.CompletedTask;
        }
    }

    /// <summary>Gathers the engine log's leaked-subscription lines, from whichever thread writes them.</summary>
    internal static Action<LogMessage> LeakCollector(List<string> leaks) => m =>
    {
        if (m.Text.Contains("is leaked", StringComparison.Ordinal))
        {
            // Log lines can come from several threads at once and List is not made for concurrent
            // adds, so the list itself serves as the lock.
            lock (leaks)
            {
                leaks.Add(m.Text);
            }
        }
    };

    [Fact]
    public void Three_local_battles_and_back_leak_no_subscription_and_leave_no_view_model_behind()
    {
        using var harness = new StartupHarness();
        var leaks = new List<string>();
        var collect = LeakCollector(leaks);
        // The event is static and outlives the harness, so the handler is taken off again in the
        // finally block; it would otherwise keep the list alive and gather lines of other tests.
        PlayhostLog.MessageReceived += collect;
        try
        {
            harness.LoadRoot();
            Assert.True(harness.StartUp());
            var scenes = StartupHarness.Kernel.Locate<ISceneService>();
            // Weak references, so that the list does not itself keep alive the view models whose
            // release it is meant to show.
            var seen = new List<WeakReference<ReactiveBindings.ViewModelBase>>();
            var alive = new List<int>();
            for (var battle = 0; battle < 3; battle++)
            {
                PlayLocalBattleAndBack(harness, scenes, battle, () =>
                {
                    var models = new List<ReactiveBindings.ViewModelBase>();
                    foreach (var o in Scene.Objects)
                    {
                        // One list is used for all scene objects, so it is emptied before each;
                        // left full, it would record the earlier objects' models again.
                        models.Clear();
                        o.GetComponents(models);
                        seen.AddRange(models.Select(static v => new WeakReference<ReactiveBindings.ViewModelBase>(v)));
                    }
                });
                // Twenty frames, one second of game time, let work put off to later frames end
                // before the memory is looked at.
                StartupHarness.Step(20);
                GC.Collect();
                // What a finalizer still holds is freed only after it has run, so a second
                // collection follows the wait.
                GC.WaitForPendingFinalizers();
                GC.Collect();
                // Counts over the models of all battles so far, and only destroyed ones, as a
                // living model may rightly be reachable. Counts of 4, 4, 4 would pass; 4, 8, 12
                // would show that each battle leaves more behind.
                alive.Add(seen.Count(static w => w.TryGetTarget(out var v) && v.IsDestroyed));
            }

            Assert.True(leaks.Count == 0, string.Join("\n", leaks.Distinct()));
            // What a battle leaves alive after its end is at most what the first one left: nothing piles up.
            Assert.True(alive[^1] <= alive[0], "destroyed view models still alive after each battle: " + string.Join(", ", alive));
        }
        finally
        {
            PlayhostLog.MessageReceived -= collect;
        }
    }

    [Fact]
    public void After_a_local_battle_and_back_the_battles_bootstrap_and_state_are_collectable()
    {
        using var harness = new StartupHarness();
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var scenes = StartupHarness.Kernel.Locate<ISceneService>();
        WeakReference[] battle = [];
        // The references are taken at the first packing, when the bootstrap and its state surely
        // exist, and the callback keeps only the weak ones.
        PlayLocalBattleAndBack(harness, scenes, 0, () => battle = WatchBattle());
        StartupHarness.Step(20);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(battle[0].IsAlive, "the battle's bootstrap is still alive in the lobby");
        Assert.False(battle[1].IsAlive, "the battle's game state is still alive in the lobby");
    }

    // Apart so that no stack slot of the test keeps the battle alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference[] WatchBattle()
    {
        var bootstrap = Scene.FindFirstObjectOfType<Vantor.Battle.LocalBattleBootstrap>()!;
        return [new WeakReference(bootstrap), new WeakReference(bootstrap.GameState)];
    }

    /// <summary>
    /// One local battle from the lobby and back: Ready at every packing, the battle left once it finished;
    /// <paramref name="firstPacking"/> runs at the first packing, while the battle's views stand.
    /// </summary>
    internal static void PlayLocalBattleAndBack(StartupHarness harness, ISceneService scenes, int battle, Action firstPacking)
    {
        _ = scenes.SwitchScene(SceneId.LocalBattle, CancellationToken.None);
        Vantor.Battle.LocalBattleBootstrap? bootstrap = null;
        // IsConfigured is awaited and not just the bootstrap's presence, as its game state is read
        // directly afterwards.
        Assert.True(StartupHarness.StepUntil(() => (bootstrap = Scene.FindFirstObjectOfType<Vantor.Battle.LocalBattleBootstrap>()) is { IsConfigured: true }));
        var state = bootstrap!.GameState;
        var packed = false;
        var left = false;
        // Both conditions are needed: the lobby's bootstrap has completed and the battle's is
        // gone, so a moment when both scenes stand does not count as being back.
        bool Back() => harness.LobbyShown() && Scene.FindFirstObjectOfType<Vantor.Battle.LocalBattleBootstrap>() is null;
        // Frames bound the battle; the way back loads scenes on worker threads, which a loaded machine runs
        // late, so the wait for the lobby also goes on by wall time.
        var deadline = Environment.TickCount64 + 120_000;
        // The loop ends only when both bounds are used up: at least 20,000 frames (1,000 seconds
        // of game time) and at least 120 seconds of wall time.
        for (var frame = 0; (frame < 20_000 || Environment.TickCount64 < deadline) && !Back(); frame++)
        {
            if (left)
            {
                // Only the way back gives up a millisecond each frame, to let the loading threads
                // run; the battle itself is stepped at full speed.
                Thread.Sleep(1);
            }

            if (!left && state is not null)
            {
                var world = state.World;
                if (world.HasComponent<Vantor.Foundation.Satchel.RoundPackingTimer>(state.BattleEntity))
                {
                    // A packing lasts many frames and comes again each round, so the flag keeps
                    // the callback to its first frame, while Ready is set in each packing frame.
                    if (!packed)
                    {
                        packed = true;
                        firstPacking();
                    }

                    bootstrap!.playerInput.SetReady();
                }

                // Looked at in the same frame as the packing. Leaving is asked for by a tag on the
                // battle's entity, and the left flag then keeps the loop from touching the
                // battle's world again.
                if (world.HasComponent<BattleFinished>(state.BattleEntity))
                {
                    world.AddTag<LeaveBattleTag>(state.BattleEntity);
                    left = true;
                    // The way back holds nothing of the battle: what stays alive is what the game keeps.
                    state = null;
                    bootstrap = null;
                }
            }

            StartupHarness.Step();
        }

        // Checked once more after the loop, since it also ends when its bounds run out; the
        // battle's number tells which of several rounds got stuck.
        Assert.True(Back(), "battle " + battle + " did not come back to the lobby");
    }
}
