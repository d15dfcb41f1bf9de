using System.Globalization;
using System.Security.Cryptography;
using Deduz;
using Playhost;
using QorPlay.Catalog;
using TQ.Common.Playhost;
using Vantor.Analytics;
using Vantor.Battle.Onboarding;
using Vantor.Battle.Services;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Foundation.Analytics;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using ReactiveBindings;
using Vantor.Presentation.Components;
using Vantor.Model;
using Vantor.Services;
using Vantor.Signals;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Players;

using Veltrix.Domain.Model.Items;

namespace Vantor.Battle;

/// <summary>
/// The bootstrap of the local battle scene: the local player against one bot, simulated on this device with
/// authority. The battle address without "listen" yields a game instance that opens no socket.
/// </summary>
public sealed class LocalBattleBootstrap : BattleBootstrap
{
    public const string OnboardingPathPrefix = "Onboarding/";

    private static readonly Trace Log = Trace.ForType<LocalBattleBootstrap>();

    // Set in the scene.
    public SatchelCachedCatalog satchelCachedCatalog = new();
    public BattleOptions battleOptions = DataAsset.CreateInstance<BattleOptions>();

    /// <summary>Seeds the battle's generators, the bot draws and a random team; absent, a cryptographic seed is drawn and logged.</summary>
    public ulong? matchSeed;

    private IBattleAnalyticsSender? _clientBattleAnalyticsSender;
    private IPlayerModel? _playerModel;

    public float InputSmoothness => battleOptions.inputSmoothness;

    /// <summary>
    /// Development tooling only: once the options ask for it, every player without a request yet is given the
    /// options' team result as an end-of-battle request, and the ask is cleared.
    /// </summary>
    public void CheatEndBattle()
    {
        if (!battleOptions.endBattleImmediately)
        {
            return;
        }

        battleOptions.endBattleImmediately = false;
        if (GameState is not { } state)
        {
            return;
        }

        var arena = new NativeMemory.Collections.Arena(NativeMemory.Allocator.Temp);
        var players = new Lattix.View(state.World, NativeMemory.Allocator.Persistent, useCache: false);
        try
        {
            players.Require<PlayerTeam>(false);
            players.Require<Lattix.Network.ClientId>(false);
            players.Exclude<EndBattleCheatRequest>();
            players.Update();
            var requests = arena.Take<EndBattleCheatRequest>(players.Length);
            for (var i = 0; i < requests.Length; i++)
            {
                requests[i] = new EndBattleCheatRequest(battleOptions.endBattleResult);
            }

            players.AddComponents(requests);
        }
        finally
        {
            players.Dispose();
            arena.Dispose();
        }
    }

    /// <summary>The seed the battle runs with, once configured.</summary>
    public ulong MatchSeed { get; private set; }

    public LocalMatchRoom? Room { get; private set; }

    /// <summary>The battle tutorial's experiment group, once configured: the meta player's, else the options'.</summary>
    public int ExperimentGroup { get; private set; }

    /// <summary>The tutorial's runner while the battle has a script; none otherwise.</summary>
    public OnboardingLoop? Tutorial { get; private set; }

    /// <summary>Without analytics of the client a logging sender stands in.</summary>
    public override IBattleAnalyticsSender? ClientBattleAnalyticsSender
    {
        get => _clientBattleAnalyticsSender ??= new MockClientBattleAnalyticsSender();
        set => _clientBattleAnalyticsSender = value;
    }

    /// <summary>The team index of a team number: its non-negative remainder by 2; a tutorial always plays team 0.</summary>
    public static int TeamIndex(int teamNumber, bool hasScript) => hasScript ? 0 : ((teamNumber % 2) + 2) % 2;

    protected override async Task OnConfigure(PlayerId playerId, CancellationToken token)
    {
        _playerModel = Kernel.TryResolveProperty<IPlayerModel>(out var playerModel) ? playerModel : null;
        var resources = Kernel.Locate<IResourceService>();
        var catalog = ProvideCatalog(satchelCachedCatalog, battleOptions, token);

        var definition = Kernel.TryResolveProperty<LocalGameDefinition>(out var found) && found.Id is not null ? found : battleOptions.GetLocalGame();
        Log.Info("Local game:\nid " + definition.Id + "\nGameEventId " + definition.GameEventId + "\nBattleModeId " + definition.BattleModeId
            + "\nscene " + definition.Scene + "\nscript " + definition.Script);

        MatchSeed = matchSeed ?? DrawSeed();
        var ticket = LocalMatchRoom.NewTicket();
        var descriptor = await Configure(new ConfigurationOptions(definition.Id, catalog, battleOptions.GetUri(ticket, definition)), token);

        await FrameSynchronizationContext.NextFrame();
        await Kernel.WaitMountQueue(token);
        token.ThrowIfCancellationRequested();
        if (!Kernel.TryLocate<BattleSceneService>(out var sceneService))
        {
            await resources.LoadScene(descriptor.Scene, LoadSceneMode.Additive, token);
            token.ThrowIfCancellationRequested();
            await WaitForSceneService(token);
            sceneService = Kernel.Locate<BattleSceneService>();
        }

        Kernel.RequireProperty<BattleSceneDescriptor>();
        SceneManager.SetActiveScene(sceneService.Scene);

        var modeBlueprint = catalog.RequireBattleMode(descriptor.BattleModeId);

        if (catalog.GetDefinition(modeBlueprint).Mode != BattleMode.SatChel)
        {
            return;
        }

        var now = Kernel.TryLocate<ITimeService>(out var time) ? time.CurrentUtcTime : DateTime.UtcNow;
        var parameters = LocalPlayerParameters(battleOptions, catalog, _playerModel?.Player, now);
        ExperimentGroup = TutorialExperimentGroup(battleOptions, _playerModel?.Player);
        var hasScript = !string.IsNullOrEmpty(definition.Script);
        var teamNumber = battleOptions.useRandomPlayerTeam
            ? MatchRandom.Create(MatchSeed, "LocalBattleBootstrap.Team").Next(1000)
            : battleOptions.playerTeam;
        var team = TeamIndex(teamNumber, hasScript);
        Room = NewRoom(playerId.Value, team, parameters, definition, ticket);
        var state = await PostConfigure(new PostConfigurationOptions(descriptor, Room, false, MatchSeed), token);

        var script = hasScript ? (await resources.LoadRequired<TextAsset>(OnboardingPathPrefix + definition.Script, token)).Text : string.Empty;
        token.ThrowIfCancellationRequested();
        if (sceneService.GetScriptConfig(script) is { } scriptConfig)
        {
            await StartTutorial(state, scriptConfig, resources, token);
        }

        state.AddTeamSizes(battleOptions.teamSizes);
        AddBot(state, catalog, definition.BotId, MatchRandom.Create(MatchSeed, "LocalBattleBootstrap.Bot"));

        // A knock-out ends the battle for this window where it stands: it is booked as one left mid-way, its result kept
        // on the device for the next sign-in (the Reload's, or the next start's), as the session can no longer send it.
        if (_playerModel is not null && Tutorial is null && Kernel.TryLocate<ISignalDispatcher<SessionKnockedOutSignal>>(out var knockOuts))
        {
            Lifetime.Retain(knockOuts.Subscribe(_ => LeaveKnockedOut()));
        }
    }

    private void LeaveKnockedOut()
    {
        // A battle that has ended saves its own result.
        if (IsFinished || GameId is not { } gameId || GameState is not { } state)
        {
            return;
        }

        Log.Info("Knocked out in the battle: its result is kept as left");
        FinishBattle(gameId, state, CancellationToken.None).Forget(Log);
    }

    /// <summary>
    /// The tutorial's overlays, its onboarding service on the kernel and the loop that runs the script, all ended
    /// with the scene. Experiment groups none and A get the mentor panel, later groups the banner.
    /// </summary>
    private async Task StartTutorial(GameState state, IScriptConfig scriptConfig, IResourceService resources, CancellationToken token)
    {
        var camera = Kernel.RequireProperty<BattleSceneDescriptor>().SceneCamera;
        var viewPath = ExperimentGroup <= 1 ? Content.TutorialContent.TutorialPath : Content.TutorialContent.SoftTutorialPath;
        var viewTemplate = await resources.LoadRequired<SceneObject>(viewPath, token);
        var overlayTemplate = await resources.LoadRequired<SceneObject>(Content.TutorialContent.OverlayPath, token);
        token.ThrowIfCancellationRequested();

        var overlayObject = Spawn(overlayTemplate);
        if (overlayObject.GetComponent<Canvas>() is { } overlayCanvas)
        {
            FitToCamera(overlayCanvas, camera, cameraSpace: true);
            // A clone keeps fields only: the order is set again, above the HUD.
            overlayCanvas.SortingOrder = Content.TutorialContent.OverlaySortingOrder;
        }

        var overlay = overlayObject.GetComponent<OnboardingOverlay>()
            ?? throw new InvalidOperationException("The onboarding overlay '" + Content.TutorialContent.OverlayPath + "' carries no overlay component");
        var localization = Kernel.TryLocate<ILocalizationService>(out var located) ? located : Kernel.SyncPush(KeyTableLocalization.FromResources());
        var onboarding = Kernel.SyncPush(new BattleOnboardingService(overlay, localization));

        var viewObject = Spawn(viewTemplate);
        if (viewObject.GetComponentInChildren<Canvas>(includeInactive: true) is { } viewCanvas)
        {
            FitToCamera(viewCanvas, camera, cameraSpace: false);
            viewCanvas.SortingOrder = Content.TutorialContent.OverlaySortingOrder + 1;
        }

        var viewModel = viewObject.GetComponent<ViewModelBase>()
            ?? throw new InvalidOperationException("The tutorial view '" + viewPath + "' carries no view model");
        Tutorial = new OnboardingLoop(state, scriptConfig, viewModel, onboarding);
        Lifetime.Retain(Tutorial);
        Log.Info("Tutorial started: " + scriptConfig.CreateSequence().Count + " steps");
    }

    private SceneObject Spawn(SceneObject template)
    {
        var instance = PlayhostObject.Instantiate(template);
        instance.IsActive = true;
        Lifetime.Retain(new DestroyWithScene(instance));
        return instance;
    }

    private static void FitToCamera(Canvas canvas, Camera? camera, bool cameraSpace)
    {
        if (cameraSpace)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        }

        canvas.WorldCamera = camera;
        canvas.PlaneDistance = camera?.NearClipPlane ?? canvas.PlaneDistance;
    }

    private sealed class DestroyWithScene(SceneObject sceneObject) : IDisposable
    {
        public void Dispose()
        {
            if (PlayhostObject.IsAlive(sceneObject))
            {
                PlayhostObject.Destroy(sceneObject);
            }
        }
    }

    /// <summary>
    /// The local player's parameters. A meta player enters as the peer seats it in a network battle: its selected
    /// character at its level with its own equipment that fits, the first running leaderboard's rating else the
    /// profile's, and its tavern. A meta player that gives no side (no selected character, or one the catalog lacks)
    /// keeps its name, rating and tavern over the options' character and deck; without a meta player the options stand.
    /// </summary>
    internal static PlayerParameters LocalPlayerParameters(BattleOptions options, ISatchelDefinitionCatalog catalog, Vantor.Meta.Model.SatchelModel.Player? player, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(catalog);
        if (player?.Profile is not { } profile)
        {
            return options.GetSatchelPlayerParameters(catalog);
        }

        var nickname = string.IsNullOrEmpty(profile.Name) ? options.nickname : profile.Name;
        if (MetaSide(player, catalog, utcNow) is { } side)
        {
            return new PlayerParameters(nickname, side with { Nickname = nickname, PlayerTavern = side.PlayerTavern > 0 ? side.PlayerTavern : 1 });
        }

        var data = options.character;
        if (profile.CharacterId >= 0
            && player.Inventory.RawInventory.FindItemById(ItemId.ValueOf(profile.CharacterId)).TryGetValue(out var character))
        {
            data.character.blueprint = BlueprintReference<CharacterBlueprint>.FromId(character.BlueprintId.Value);
        }

        var tavern = profile.TavernData.CurrentTavernNumber;
        return new PlayerParameters(nickname, new SatchelPlayerParameters(nickname, profile.RatingData.Rating, tavern > 0 ? tavern : 1, data.GetSetup(catalog)));
    }

    /// <summary>
    /// The meta player's own side over the battle's catalog, or none when the player gives none. Blueprints are
    /// indices of one catalog: the player's are carried over by id when the battle runs on another.
    /// </summary>
    private static SatchelPlayerParameters? MetaSide(Vantor.Meta.Model.SatchelModel.Player player, ISatchelDefinitionCatalog catalog, DateTime utcNow)
    {
        SatchelPlayerParameters side;
        try
        {
            side = player.GetSatchelPlayerParameters(utcNow);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or ArgumentException or Veltrix.Common.VeltrixException)
        {
            Log.Warning("The player enters with the options' character and deck: " + e.Message);
            return null;
        }

        if (ReferenceEquals(player.Catalog, catalog))
        {
            return side;
        }

        var own = side.CharacterSetupData;
        if (!catalog.TryGetBlueprint(player.Catalog.GetDefinition(own.Character).Id, out CharacterBlueprint character))
        {
            Log.Warning("The player's character is not in the battle's catalog: the options' character and deck stand");
            return null;
        }

        var equipment = new List<EquipmentData>(own.Equipment.Length);
        for (var i = 0; i < own.Equipment.Length; i++)
        {
            var item = own.Equipment[i];
            if (catalog.TryGetBlueprint(player.Catalog.GetDefinition(item.EquipmentBlueprint).Id, out EquipmentBlueprint blueprint))
            {
                equipment.Add(new EquipmentData(blueprint, item.EquipmentLevel));
            }
        }

        return side with { CharacterSetupData = new CharacterSetupData(character, own.CharacterLevel, new ReadOnlyArray<EquipmentData>(equipment.ToArray())) };
    }

    /// <summary>
    /// The battle tutorial's experiment group: a meta player's group in the tutorial experiment, A when it is not
    /// enrolled; the options' group only without a meta player.
    /// </summary>
    internal static int TutorialExperimentGroup(BattleOptions options, Vantor.Meta.Model.SatchelModel.Player? player)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (player is null)
        {
            return options.GetExperimentGroup();
        }

        var experiment = new Veltrix.Domain.Model.Experiments.ExperimentId(Vantor.Meta.Model.ExperimentsIds.LocalBattlesTutorialExperiment);
        return (int)player.Experiments.GetExperimentGroup(experiment).GetOrElse(Veltrix.Domain.Model.Experiments.ExperimentGroup.A);
    }

    /// <summary>The room of a local battle: the one local player, its team and parameters, and its join ticket; always a tutorial room.</summary>
    public static LocalMatchRoom NewRoom(string playerId, int playerTeam, PlayerParameters playerParameters, LocalGameDefinition definition, string ticket)
    {
        var gameId = definition.Id ?? throw new ArgumentException("The definition has no game id", nameof(definition));
        var room = new LocalMatchRoom(gameId.Value, definition.BattleModeId, definition.GameEventId) { IsTutorial = true };
        room.AddPlayer(playerId, playerParameters, playerTeam, ticket);
        return room;
    }

    /// <summary>
    /// The bot: the named preset, or one drawn from all presets; then its rating, name and level, in that order,
    /// from the one generator. It stands against the player in every mode, also where teams hold several. A missing
    /// preset or character leaves the battle without a bot.
    /// </summary>
    internal static void AddBot(GameState state, ISatchelDefinitionCatalog catalog, string botId, Random random)
    {
        SatchelBotPresetBlueprint preset;
        if (string.IsNullOrEmpty(botId))
        {
            var presets = catalog.GetBlueprints<SatchelBotPresetBlueprint>();
            if (presets.Count == 0)
            {
                return;
            }

            preset = presets[random.Next(presets.Count)];
        }
        else if (!catalog.TryGetBlueprint(botId, out preset))
        {
            return;
        }

        if (!preset.IsValid)
        {
            return;
        }

        ref readonly var definition = ref catalog.GetDefinition(preset);
        var rating = random.Next(definition.MinRating, definition.MaxRating);
        var name = string.IsNullOrEmpty(definition.BotName) ? PlayerNameGenerator.GenerateBotName(catalog.NameGenerator, random) : definition.BotName;
        if (!catalog.TryGetBlueprint(definition.Character, out CharacterBlueprint character))
        {
            return;
        }

        var level = random.Next(definition.MinLevel, definition.MaxLevel + 1);
        state.AddOpponentBot(preset, new CharacterSetupData(character, level, default), name, rating);
    }

    /// <summary>
    /// With a player model the battle is saved to the meta game as the result of its game, and the backend's result
    /// gives the earnings; a battle left before it produced statistics saves the world's as they stand.
    /// </summary>
    protected override async Task<BattleResult> OnFinishBattle(GameId? gameId, GameState gameState, CancellationToken token, ISatchelDefinitionCatalog satchelCatalog)
    {
        ArgumentNullException.ThrowIfNull(gameState);
        var statistics = gameState.GetPlayerStatistics();
        if (_playerModel is not { } playerModel || gameId is null)
        {
            return new BattleResult(statistics);
        }

        var playerId = playerModel.PlayerId?.Value;
        if (statistics.Count > 0)
        {
            SatchelPlayerStatistics? own = null;
            foreach (var entry in statistics)
            {
                Log.Info(entry.ToString());
                if (string.Equals(entry.PlayerId, playerId, StringComparison.Ordinal))
                {
                    own = entry;
                }
            }

            if (own is not { } mine)
            {
                return new BattleResult(statistics);
            }

            var game = LocalBattleMetaResults.WithPlayerEvents(LocalBattleMetaResults.GetSatchelGameStatistics(statistics, gameState), gameState, playerId!, mine.Id);
            try
            {
                var result = await playerModel.SaveLocalGameResult(gameId, game, token);
                return new BattleResult(statistics, result);
            }
            catch (Veltrix.Gateway.Protocol.Exceptions.InvalidRequestException refused)
            {
                // The backend takes a result only for a game it handed to the player (a battle started straight from
                // the command line is none): the battle's own statistics stand, and the result screen says so.
                Log.Warning("The backend did not rate the battle: " + refused.Message);
                return new BattleResult(statistics) { NotRated = true };
            }
        }

        ArgumentNullException.ThrowIfNull(satchelCatalog);
        var left = LocalBattleMetaResults.GetFakeStatisticsForLeave(satchelCatalog, gameState);
        if (playerId is not null && gameState.TryGetClientId(playerId, out var clientId))
        {
            left = LocalBattleMetaResults.WithPlayerEvents(left, gameState, playerId, clientId);
        }

        await playerModel.SaveLocalGameResult(gameId, left, token);
        return new BattleResult(statistics);
    }

    /// <summary>Pausing stops the tick clock; resuming first feeds it this frame, so the pause is not caught up.</summary>
    protected override void OnPause(bool pause)
    {
        if (GameInstance is not { } instance)
        {
            return;
        }

        if (pause)
        {
            instance.TimeController.Pause();
        }
        else
        {
            instance.TimeController.UpdateTime(FrameMoment());
            instance.TimeController.Resume();
        }
    }

    private static ulong DrawSeed()
    {
        var seed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Local battle seed {0}", seed));
        return seed;
    }

    private async Task WaitForSceneService(CancellationToken token)
    {
        // The map scene's own bootstrap pushes the service once it has started.
        while (!Kernel.TryLocate<BattleSceneService>(out _))
        {
            token.ThrowIfCancellationRequested();
            await FrameSynchronizationContext.NextFrame();
        }
    }
}
