/*
 * Runs player operations through Execute, which has DoWith create the unit of work and call the
 * operation. The operation passed in, such as Engine's, calls GetPlayerData, ApplyMigrations,
 * ApplyBeforeTriggers, InvokeHandler, ApplyPostTriggers and Save; that order is kept by the
 * caller, not here. GetPlayerData has to come first, because it attaches the operation context and
 * sets the models that hooks and handlers resolve from. PlayerState carries the player and its
 * version from one operation to the next, while PlayerData and the resolver are made anew each
 * time. DoWith then sends analytics and leaderboard points, or decides after a failure whether the
 * cached player stays.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Logging;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Migrations;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Domain.Events;
using Veltrix.Exceptions;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Analytics;
using Veltrix.Infrastructure.Events;
using Veltrix.Lua;
using Veltrix.Persistence;

namespace Veltrix.Sandbox;

/// <summary>
/// The command pipeline: it runs an operation inside one unit of work of a player, loads or reuses the player's data,
/// applies migrations, due tasks, hooks, the handler, experiments and the last used catalog, saves, and hands analytics,
/// index and leaderboard data to their services. A failure drops the player's cached data, so nothing of a failed
/// operation survives in memory; a refusal (<see cref="IsRefusal"/>) before the operation changed anything keeps it.
/// </summary>
public sealed class EngineCore
{
    private static readonly ILog Log = LogManager.Create(typeof(EngineCore).FullName!);
    /// <summary>
    /// Compared with the elapsed time of units of work that succeeded; one that took exactly 100 ms
    /// is not yet logged as too long.
    /// </summary>
    private static readonly TimeSpan TooLong = TimeSpan.FromMilliseconds(100);

    private readonly IUnitOfWorkFactory _uowFactory;
    private readonly IPlayerDataRepository _playerDataRepository;
    private readonly IPlayerGameResultsRepository _playerGameResultsRepository;
    private readonly IPlayerPurchaseRepository _playerPurchaseRepository;
    private readonly ICatalogRepository _catalogRepository;
    private readonly IAnalyticsService _analyticsService;
    private readonly ILeaderboardsService _leaderboardsService;
    /// <summary>
    /// Filled by AddHandlers. UnitOfWork reads the known task ids from it for each operation, so
    /// handlers added later count from the next operation on.
    /// </summary>
    private readonly Handlers _handlers = new();
    private readonly Dictionary<BundlePath, TimeSpan> _indexedAttributes = [];
    private readonly List<Type> _onItemAddedToInventoryHooks = [];
    private readonly List<Type> _onCustomThingAddsToInventoryHooks = [];
    private readonly List<Type> _beforeCommandExecuteHooks = [];
    private readonly List<Type> _afterCommandExecuteHooks = [];
    /// <summary>
    /// Asked on every Save, so compaction can be switched on or off while the engine runs.
    /// </summary>
    private readonly Func<bool> _eventsCompactionEnabled;
    private readonly IComparer<CurrencySource> _currencySourceWithdrawPriority = CurrencySourcePriority.Default;
    private readonly Func<PlayerId, bool>? _determineBotStrategy = null;
    private readonly IPlayerIndexUpdater? _indexUpdater;
    private readonly ILuaScriptFactory _experimentConditionScriptFactory;
    private readonly Type? _experimentContextType = null;
    private readonly bool _shouldSendUpdatesToIndex = false;

    public EngineCore(
        IUnitOfWorkFactory uowFactory,
        IPlayerDataRepository playerDataRepository,
        IPlayerGameResultsRepository playerGameResultsRepository,
        IPlayerPurchaseRepository playerPurchaseRepository,
        ICatalogRepository catalogRepository,
        IAnalyticsService analyticsService,
        IPlayerIndexUpdater? indexUpdater,
        Func<bool> eventsCompactionEnabled,
        ILeaderboardsService leaderboardsService,
        bool cacheDomainCatalog,
        ILuaScriptFactory experimentsLuaScriptFactory)
    {
        _uowFactory = Ensure.NotNull(uowFactory, nameof(uowFactory));
        _playerDataRepository = Ensure.NotNull(playerDataRepository, nameof(playerDataRepository));
        _playerGameResultsRepository = Ensure.NotNull(playerGameResultsRepository, nameof(playerGameResultsRepository));
        _playerPurchaseRepository = Ensure.NotNull(playerPurchaseRepository, nameof(playerPurchaseRepository));
        _catalogRepository = Ensure.NotNull(catalogRepository, nameof(catalogRepository));
        _analyticsService = Ensure.NotNull(analyticsService, nameof(analyticsService));
        ModelBinders = new ModelBindersContainer(cacheDomainCatalog);
        _indexUpdater = indexUpdater;
        _leaderboardsService = Ensure.NotNull(leaderboardsService, nameof(leaderboardsService));
        _eventsCompactionEnabled = Ensure.NotNull(eventsCompactionEnabled, nameof(eventsCompactionEnabled));
        _experimentConditionScriptFactory = Ensure.NotNull(experimentsLuaScriptFactory, nameof(experimentsLuaScriptFactory));
    }

    public ModelBindersContainer ModelBinders { get; }

    public IPlayerDataRepository PlayerDataRepository => _playerDataRepository;

    /// <summary>The merged registry, for lookups (such as the command types a gateway accepts).</summary>
    public Handlers Handlers => _handlers;

    /// <summary>Fills a fresh registry through the configurator and merges it into the engine's.</summary>
    public void AddHandlers(Action<HandlersConfig> handlersConfigurator)
    {
        ArgumentNullException.ThrowIfNull(handlersConfigurator);
        // The configurator fills a registry of its own, so if it throws, neither _handlers nor the
        // hook lists have changed. The hook lists are appended to, so hooks of an earlier
        // AddHandlers call run before those of a later one.
        var handlers = new Handlers();
        handlersConfigurator(new HandlersConfig(ModelBinders, handlers));
        _handlers.AddFrom(handlers);
        _onCustomThingAddsToInventoryHooks.AddRange(handlers.CustomThingHooks);
        _beforeCommandExecuteHooks.AddRange(handlers.BeforeCommandHooks);
    }

    public HandlerDescription GetCommandHandlerDescription(Type commandType) => _handlers.GetCommandHandlerDescription(commandType);

    /// <summary>Runs the operation inside one unit of work of the player.</summary>
    public T Execute<T>(
        PlayerState playerState,
        OperationSource operationSource,
        string operationDescription,
        IRandom random,
        Func<IUnitOfWork, T> operation,
        DateTime? executedAt)
    {
        ArgumentNullException.ThrowIfNull(playerState);
        ArgumentNullException.ThrowIfNull(operationDescription);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(operation);
        // The unit of work is created through a delegate inside DoWith, so that a failure to
        // create it is logged there too.
        return DoWith(() => UnitOfWork(playerState, operationSource, operationDescription, random, executedAt), operation);
    }

    /// <summary>The player data of the unit of work's player, cached or loaded.</summary>
    /// <exception cref="PlayerNotFoundException">The repository does not know the player.</exception>
    public Persistence.PlayerData GetPlayerData(IUnitOfWork uow)
    {
        ArgumentNullException.ThrowIfNull(uow);
        return FindPlayerData(uow).GetOrThrow(() => new PlayerNotFoundException(uow.PlayerState.PlayerId));
    }

    /// <summary>
    /// Ties the player and its version to this unit of work and, as a side effect, sets
    /// uow.DomainModels. Hooks are resolved from those models, so this must run before them, for a
    /// cached player as well as a loaded one.
    /// </summary>
    public Persistence.PlayerData CreatePlayerData(IUnitOfWork uow, PlayerDataVersion version, Player player)
    {
        ArgumentNullException.ThrowIfNull(uow);
        ArgumentNullException.ThrowIfNull(player);
        var data = Persistence.PlayerData.Of(version, player);
        SetDomainModels(uow, data);
        return data;
    }

    /// <exception cref="VeltrixException">A registered migration lies below one the player applied already.</exception>
    public void ApplyMigrations(IUnitOfWork uow, Persistence.PlayerData data, bool newPlayer)
    {
        ArgumentNullException.ThrowIfNull(uow);
        ArgumentNullException.ThrowIfNull(data);
        using var stage = uow.ProcessStage(OperationStage.Migration);
        uow.Lifecycle.ProcessMigrations();
        var registered = _handlers.MigrationHandlers;
        if (registered.Count == 0 || newPlayer)
            return;
        var migrations = data.Migrations;
        // Migrations up to the last one known when the profile was created are skipped. With 5
        // recorded, 6 is the first id considered; with none recorded the threshold is -1, so id 0
        // is considered too.
        var threshold = migrations.LastKnownMigrationOnProfileCreate.GetOrElse(MigrationId.ValueOf(-1));
        var applied = migrations.AppliedMigrations;
        // Walks the registered and the applied migrations side by side and only moves forward, so
        // both lists must be in ascending id order. With 3 and 5 applied and 3, 5 and 7
        // registered, 3 matches at cursor 0, 5 moves the cursor to 1 and matches, and 7 moves it
        // to 2, past the end, and is run. Were 4 registered too, it would move the cursor to 1,
        // meet 5 and throw.
        var cursor = 0;
        foreach (var migration in registered)
        {
            var id = migration.MigrationId;
            if (id <= threshold)
                continue;
            while (true)
            {
                if (cursor >= applied.Count)
                {
                    // No applied migration is left to compare with, so this one is new to the
                    // player. It is recorded only after its handler returns; one that throws is
                    // not marked as applied.
                    InvokeHandler(migration, uow, data, [uow]);
                    migrations.RegisterAppliedMigration(id);
                    break;
                }

                var appliedId = applied[cursor].Id;
                // Running it now would put it after a later migration that has already changed the
                // data, so the whole operation fails instead.
                if (id < appliedId)
                {
                    throw new VeltrixException(
                        string.Format(CultureInfo.InvariantCulture,
                            "Unable to process migration {0} because migration with greater id {1} already applied", id.Value, appliedId.Value),
                        untracked: false);
                }

                // Applied before, so there is nothing to run. The cursor stays on the match, and
                // the next greater id moves it on.
                if (id == appliedId)
                    break;
                cursor++;
            }
        }
    }

    /// <summary>Due tasks, then the before-command hooks.</summary>
    public void ApplyBeforeTriggers(IUnitOfWork uow, Persistence.PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(uow);
        ArgumentNullException.ThrowIfNull(data);
        using (uow.ProcessStage(OperationStage.HandleScheduledTask))
        {
            uow.Lifecycle.ProcessTasks();
            // Due tasks run as part of whichever command comes next, on the same player data and
            // before its handler, which therefore sees their effects.
            foreach (var task in data.Schedule.PollReadyForExecution())
            {
                // The poll takes the task off without an event; without one, a replay of the stored transactions
                // (or the client's) would keep the task and run it again.
                uow.RegisterEvent(data.Schedule.Path, new TaskRemoved(task.Id, task.ExecuteInBackground));
                ProcessTask(uow, data, task);
            }
        }

        using (uow.ProcessStage(OperationStage.BeforeCommandExecuteHook))
        {
            uow.Lifecycle.BeforeCommandExecuteHook();
            foreach (var hook in _beforeCommandExecuteHooks)
                ((IBeforeCommandExecuteHook)uow.DomainModels.Resolve(hook)).Execute();
        }
    }

    /// <summary>Makes the handler in the unit of work's scope and calls it, with the inventory's hooks attached meanwhile.</summary>
    public object? InvokeHandler(HandlerDescription description, IUnitOfWork uow, Persistence.PlayerData data, IReadOnlyList<object?> arguments)
    {
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(uow);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(arguments);
        var handler = description.Factory(uow);
        var itemAdded = new HookWhenItemAddedToInventory(_onItemAddedToInventoryHooks, uow);
        var customThing = new HookWhenCustomThingsAddsToInventory(_onCustomThingAddsToInventoryHooks, uow);
        // Migrations, due tasks and commands are all invoked through this method, so the inventory
        // hooks are active during each of them.
        var inventory = data.Inventory;
        inventory.OnItemAdded += itemAdded.Apply;
        inventory.OnCustomThingsAdds += customThing.Apply;
        try
        {
            return description.HandleMethod(handler, arguments);
        }
        finally
        {
            // The player can stay cached after this unit of work, so a hook left attached would
            // run during later operations with the models of a disposed one. Removal works because
            // each delegate names the same object and method as the one added.
            inventory.OnItemAdded -= itemAdded.Apply;
            inventory.OnCustomThingsAdds -= customThing.Apply;
        }
    }

    /// <summary>Experiments, the after-command hooks and the last used catalog; each stage only after the one before.</summary>
    public void ApplyPostTriggers(IUnitOfWork uow, Persistence.PlayerData data, bool isNewPlayer)
    {
        // Engine calls this between the handler and Save, so what these stages change is saved
        // together with the command's own changes.
        ArgumentNullException.ThrowIfNull(uow);
        ArgumentNullException.ThrowIfNull(data);
        using (uow.ProcessStage(OperationStage.ResolveExperimentGroup))
        {
            uow.Lifecycle.ResolveExperiments();
            if (_experimentContextType is null)
            {
                data.Experiments.UpdateExperimentsFrom(uow.PlayerState.PlayerId, uow.Catalog, uow.Analytics, isNewPlayer);
            }
            else
            {
                data.Experiments.UpdateExperimentsFrom(
                    uow.PlayerState.PlayerId, uow.Catalog, uow.Analytics, isNewPlayer, uow.DomainModels.Resolve(_experimentContextType), _experimentConditionScriptFactory);
            }
        }

        using (uow.ProcessStage(OperationStage.AfterCommandExecuteHook))
        {
            uow.Lifecycle.AfterCommandExecuteHook();
            foreach (var hook in _afterCommandExecuteHooks)
                ((IAfterCommandExecuteHook)uow.DomainModels.Resolve(hook)).Execute();
        }

        using (uow.ProcessStage(OperationStage.UpdateLastUsedCatalog))
        {
            uow.Lifecycle.UpdateLastUsedCatalog();
            // This is the profile's own record. PlayerState.LastUsedCatalog is a separate value,
            // which UnitOfWork compares to decide whether the cached player can still be used.
            data.Profile.LastUsedCatalog = uow.Catalog.Version;
        }
    }

    /// <summary>Compacts when the switch says so, saves, and moves the player state's version on an increase.</summary>
    public ISaveDataResult Save(IUnitOfWork uow, IDataToSave data)
    {
        ArgumentNullException.ThrowIfNull(uow);
        ArgumentNullException.ThrowIfNull(data);
        uow.Lifecycle.SavePlayerData();
        if (_eventsCompactionEnabled())
        {
            Log.Debug("Compaction is enabled. Compacting...");
            uow.CompactEvents();
            // The data to save was built with the events as they stood before compaction, so it
            // has to be given the compacted ones.
            data.ReplaceEvents(uow.RegisteredEvents);
        }

        var result = _playerDataRepository.Save(uow, data);
        // Other results leave the player state's version alone, and Engine then reports the
        // version before the command as the version after it.
        if (result is PlayerDataVersionIncreased increased)
            uow.PlayerState.UpdatePlayerVersion(increased.NewVersion);
        return result;
    }

    private IUnitOfWork UnitOfWork(PlayerState playerState, OperationSource source, string description, IRandom random, DateTime? executedAt)
    {
        var catalog = _catalogRepository.GetLatest();
        // A cached player was restored against an earlier catalog, so it is dropped when the
        // latest one does not match, and FindPlayerData loads it again with the new catalog.
        // Noting the version at once keeps the next operation from dropping the player again while
        // the catalog stays the same.
        if (!playerState.LastUsedCatalog.Match(catalog.Version))
        {
            playerState.DetachPlayer();
            playerState.LastUsedCatalog = Option.Some(catalog.Version);
        }

        var isBot = _determineBotStrategy?.Invoke(playerState.PlayerId) ?? false;
        var knownTaskIds = _handlers.KnownTaskIds;
        return executedAt is { } createdAt
            ? _uowFactory.Create(playerState, isBot, source, description, catalog, knownTaskIds, _currencySourceWithdrawPriority, _leaderboardsService, random, createdAt)
            : _uowFactory.Create(playerState, isBot, source, description, catalog, knownTaskIds, _currencySourceWithdrawPriority, _leaderboardsService, random);
    }

    private T DoWith<T>(Func<IUnitOfWork> factory, Func<IUnitOfWork, T> operation)
    {
        // Both stay null when the factory throws; the catch and finally blocks test them to see
        // how far the start got.
        IUnitOfWork? uow = null;
        PlayerState? state = null;
        try
        {
            uow = factory();
            state = uow.PlayerState;
            uow.Lifecycle.Begin();
            // Engine's operation includes the save, so a command that fails in its handler or
            // while saving never gets to the analytics and leaderboard steps below.
            var result = operation(uow);
            // Has to come before SendAnalytics, because it may register one more action that
            // belongs in the list sent there.
            TrackWalletChange(uow);
            uow.Lifecycle.SendAnalytics();
            SendAnalytics(uow);
            uow.Lifecycle.UpdateIndex();
            SendUpdatesToIndex(uow);
            uow.Lifecycle.ApplyLeaderboardEvents();
            ApplyLeaderboardEvents(uow);
            uow.Lifecycle.End();
            DumpUnitOfWorkLifecycle(uow, null);
            return result;
        }
        catch (Exception e)
        {
            if (state is not null)
            {
                state.DetachOperationContext();
                // Once the player is detached, the next operation finds nothing cached and loads
                // it from the repository.
                if (!RefusedUnchanged(uow, e))
                    state.DetachPlayer();
            }

            if (uow is not null)
                DumpUnitOfWorkLifecycle(uow, e);
            else
                Log.Error("Failed creating unit of work", e);
            throw;
        }
        finally
        {
            state?.DetachOperationContext();
            // Disposal comes last, because the catch block still reads the registered events and
            // the lifecycle of the unit of work.
            uow?.Dispose();
        }
    }

    // Every change of a player registers its event, so a refusal before the first one left the cached player as it
    // was: keeping it spares the next operation a load and replay. Any other failure drops it.
    private bool RefusedUnchanged(IUnitOfWork? uow, Exception error)
    {
        if (uow is null || IsRefusal?.Invoke(error) != true)
            return false;
        try
        {
            // A refusal thrown by the handler with no event registered keeps the player. If a due
            // task was taken off the schedule earlier in the same operation, its TaskRemoved event
            // makes the count 1 and the player is dropped.
            return uow.RegisteredEvents.Count == 0;
        }
        catch (InvalidOperationException)
        {
            // When the events cannot be read, nothing shows that the player is unchanged, so it is
            // treated as changed and dropped.
            return false;
        }
    }

    private Option<Persistence.PlayerData> FindPlayerData(IUnitOfWork uow)
    {
        var state = uow.PlayerState;
        // DoWith detached the context of the operation before, so a cached player needs this one
        // before it is used. A loaded player is given the state's reusable context in Restore
        // below.
        state.AttachOperationContext(uow);
        // Both are needed: a cached player without a known version is loaded again.
        if (state.Player is { } cached && state.Version.TryGetValue(out var cachedVersion))
            return Option.Some(CreatePlayerData(uow, cachedVersion, cached));

        uow.Lifecycle.LoadPlayerData();
        if (!_playerDataRepository.Load(uow).TryGetValue(out var restore))
            return Option<Persistence.PlayerData>.None;
        // The version is the one reached after the replay below. A snapshot at version 10 with
        // stored transactions ending at 11 and 12 gives 12; with no transactions the restored
        // version itself, 10, is used.
        var version = restore.Transactions.Count > 0 ? restore.Transactions[^1].VersionAfterExecution : restore.Version;
        var player = Player.Restore(restore.Snapshot, state.ReusableContext, EventPath.Root, uow.Catalog);
        state.SetPlayer(version, player);
        var data = CreatePlayerData(uow, version, player);
        // Brings the player from the snapshot's state up to the version already assigned to it.
        // CreatePlayerData has set the domain models by then.
        data.ApplyTransactions(restore.Transactions);
        return Option.Some(data);
    }

    private void SetDomainModels(IUnitOfWork uow, Persistence.PlayerData data)
    {
        var execution = new ExecutionScope(uow.CreatedAt, uow.Data);
        var scope = new PlayerScope(data.Profile, data.Inventory, data.Wallet, data.Experiments, data.Schedule);
        uow.DomainModels = ModelBinders.CreateResolverForScope(uow, scope, execution);
    }

    private void ProcessTask(IUnitOfWork uow, Persistence.PlayerData data, Domain.Model.Schedule.Task task)
    {
        // A task without a handler does not stop the command. ApplyBeforeTriggers has already
        // registered its removal, so the task is logged and passed over.
        if (!_handlers.TaskHandlers.TryGetValue(task.Id, out var description))
        {
            Log.Error("Task {task_id} handler not found", [task.Id.Value]);
            return;
        }

        // The context carries the time the task was planned for, not the time of the command that
        // triggers it. A task handler gets the context first and the stored parameters second.
        InvokeHandler(description, uow, data, [uow.CreateTaskContext(task.ExecuteAt), task.Parameters]);
    }

    private void TrackWalletChange(IUnitOfWork uow)
    {
        if (uow.IsBot)
            return;
        // Stays null while no event moves money, which ends the method early. Equal currencies are
        // held once, so two receipts and one payment in the same currency give one entry.
        HashSet<Currency>? moved = null;
        foreach (var envelope in uow.RegisteredEvents)
        {
            var currency = envelope.Event switch
            {
                MoneyReceived received => received.Currency,
                MoneySpent spent => spent.Currency,
                _ => null,
            };
            if (currency is not null)
                (moved ??= []).Add(currency);
        }

        if (moved is null || uow.PlayerState.Player is not { } player)
            return;
        IAnalyticsAction? action = null;
        foreach (var currency in moved)
        {
            if (!currency.IsContextTracked(uow.Catalog, out var tracked))
                continue;
            // Registered only when the first tracked currency turns up, so moves in untracked
            // currencies alone add no analytics action.
            action ??= uow.Analytics.TrackPlayerPropertiesEvent();
            // For a tracked name of "gem" the properties are "gem_context" and "gem_paid_context".
            // They hold balances after the operation, not the size of the moves: 100 gems, plus
            // 20, minus 5, is reported as 115.
            action.Properties
                .Set(tracked.Name + "_context", player.Wallet.GetAmountOf(currency))
                .Set(tracked.Name + "_paid_context", player.Wallet.GetAmountOf(CurrencySource.Paid, currency));
        }
    }

    private void SendAnalytics(IUnitOfWork uow)
    {
        var actions = uow.Analytics.RegisteredActions;
        if (actions.Count > 0)
            _analyticsService.RegisterActions(actions);
    }

    private void SendUpdatesToIndex(IUnitOfWork uow)
    {
        var state = uow.PlayerState;
        if (uow.IsBot || !_shouldSendUpdatesToIndex || _indexUpdater is null || uow.RegisteredEvents.Count == 0 ||
            !state.Version.TryGetValue(out var version) || version.Equals(PlayerDataVersion.ProtectedPersonalData) ||
            state.Player is not { } player)
        {
            return;
        }

        var provider = uow.DomainModels.Resolve<IPublicProfileProvider>();
        if (Log.IsDebugEnabled)
            Log.Debug("Update public profile {player_id}", [state.PlayerId.Value]);
        var snapshot = player.CreateSnapshot();
        var full = provider.ProvideFullInfo(snapshot);
        var shortInfo = provider.ProvideShortInfo(snapshot);
        _indexUpdater.Update(state.PlayerId, version, shortInfo, full);
    }

    private void ApplyLeaderboardEvents(IUnitOfWork uow)
    {
        // Each change is passed on by itself, in the order collected, with the time it was made.
        foreach (var change in uow.Leaderboards.Points)
            _leaderboardsService.SetScore(change.Leaderboard, change.GroupId, change.Member, change.Points, change.ChangedAt);
    }

    /// <summary>Tells an ordinary refusal from a failure; see <see cref="Engine.IsRefusal"/>.</summary>
    public Func<Exception, bool>? IsRefusal { get; set; }

    private void DumpUnitOfWorkLifecycle(IUnitOfWork uow, Exception? error)
    {
        var lifecycle = uow.Lifecycle;
        // The error is looked at before the elapsed time, so a slow unit of work that failed is
        // logged as refused or failed, not as too long. A refusal logs only its message, a failure
        // the whole exception.
        if (error is not null && IsRefusal?.Invoke(error) == true)
            Log.Warn("Unit of work {lifecycle} refused: {reason}", [lifecycle, error.Message]);
        else if (error is not null)
            Log.Error("Unit of work {lifecycle} error", error, [lifecycle]);
        else if (lifecycle.ElapsedTime > TooLong)
            Log.Warn("Unit of work {lifecycle} was too long", [lifecycle]);
        else if (Log.IsDebugEnabled)
            Log.Debug(lifecycle.ToString() ?? string.Empty);
    }

    /// <summary>Runs the item-added hooks for one item the handler added to the inventory.</summary>
    private sealed class HookWhenItemAddedToInventory(List<Type> onItemAddedToInventoryHooks, IUnitOfWork uow)
    {
        public void Apply(IItem item, LootBoxThingItem? lootBoxSource)
        {
            foreach (var hook in onItemAddedToInventoryHooks)
                ((IAfterItemAddedToInventoryHook)uow.DomainModels.Resolve(hook)).Execute(item, lootBoxSource is null ? Option<LootBoxThingItem>.None : Option.Some(lootBoxSource));
        }
    }

    /// <summary>Runs the custom-thing hooks and joins what they return.</summary>
    private sealed class HookWhenCustomThingsAddsToInventory(List<Type> onCustomThingAddsToInventoryHooks, IUnitOfWork uow)
    {
        public IReadOnlyCollection<object>? Apply(string customThing, int quantity)
        {
            // Stays null when no hook returns anything, so null means that no hook had a result.
            // Hooks returning [a], null, an empty collection and [b] give [a, b], in hook order.
            List<object>? joined = null;
            foreach (var hook in onCustomThingAddsToInventoryHooks)
            {
                var result = ((ICustomThingAddsToInventoryHook)uow.DomainModels.Resolve(hook)).Execute(customThing, quantity);
                if (result is { Count: > 0 })
                    (joined ??= []).AddRange(result);
            }

            return joined;
        }
    }
}
