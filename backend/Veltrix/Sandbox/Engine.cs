using Veltrix.Common;
using Veltrix.Common.Logging;
using Veltrix.Domain.Model;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Analytics;
using Veltrix.Infrastructure.PushNotification;
using Veltrix.Lua;
using Veltrix.Persistence;
using Veltrix.Sandbox.AdminPanel;
using Veltrix.Sandbox.GameResults;

namespace Veltrix.Sandbox;

/// <summary>
/// Executes one player command the way the backend does: restricted commands are refused first, then the command's
/// handler runs inside one unit of work of the core and the transaction it made (or the one stored under the same
/// transaction id) comes back.
/// </summary>
public sealed class Engine
{
    private static readonly ILog Log = LogManager.Create(typeof(Engine).FullName!);

    private readonly IPlayerPurchaseRepository _playerPurchaseRepository;
    private readonly IPushNotificationService _pushNotificationService;
    private readonly EngineCore _core;
    private readonly FinishedGameHandler _finishedGameHandler;
    private readonly bool _isTestEnvironment;

    public Engine(
        IUnitOfWorkFactory uowFactory,
        IPlayerDataRepository playerDataRepository,
        IPlayerGameResultsRepository playerGameResultsRepository,
        IPlayerPurchaseRepository playerPurchaseRepository,
        ICatalogRepository catalogRepository,
        IAnalyticsService analyticsService,
        IPushNotificationService pushNotificationService,
        Func<bool> eventsCompactionEnabled,
        ILuaScriptFactory scriptFactory,
        ILeaderboardsService leaderboardsService,
        IPlayerIndexUpdater? indexUpdater,
        bool isTestEnvironment,
        bool cacheDomainCatalog)
    {
        _playerPurchaseRepository = playerPurchaseRepository;
        _pushNotificationService = pushNotificationService;
        _core = new EngineCore(
            uowFactory,
            playerDataRepository,
            playerGameResultsRepository,
            playerPurchaseRepository,
            catalogRepository,
            analyticsService,
            indexUpdater,
            eventsCompactionEnabled,
            leaderboardsService,
            cacheDomainCatalog,
            scriptFactory);
        _core.AddHandlers(static config => config
            .RegisterCommandHandler<AddCurrencyCommandHandler, AddCurrencyCommand>()
            .RegisterCommandHandler<AddManyCurrenciesCommandHandler, AddManyCurrenciesCommand>()
            .RegisterCommandHandler<TrackMatchedGameHandler, TrackMatchedGameCommand>()
            .RegisterPlayerNameGenerator<DefaultPlayerNameGenerator>());
        _finishedGameHandler = new FinishedGameHandler(_core);
        _isTestEnvironment = isTestEnvironment;
    }

    /// <summary>
    /// Tells an ordinary refusal of the rules (the player may not do that now) from a failure; a refused unit of work
    /// is reported at Warning rather than Error. None: every failure is an error.
    /// </summary>
    public Func<Exception, bool>? IsRefusal
    {
        get => _core.IsRefusal;
        set => _core.IsRefusal = value;
    }

    /// <summary>The registry the engine runs from: its command types are the commands it accepts.</summary>
    public Handlers Handlers => _core.Handlers;

    /// <summary>Registers the game's own command, task and migration handlers and its name generator.</summary>
    public void AddHandlers(Action<HandlersConfig> handlersConfigurator) => _core.AddHandlers(handlersConfigurator);

    public Transaction Handle(
        PlayerState playerState,
        OperationSource operationSource,
        RequestId requestId,
        TransactionId transactionId,
        ICommand command,
        IRandom random) =>
        Handle(playerState, operationSource, requestId, transactionId, command, random, executedAt: null);

    /// <exception cref="VeltrixException">The command is restricted from this source, or no handler is registered for it.</exception>
    public Transaction Handle(
        PlayerState playerState,
        OperationSource operationSource,
        RequestId requestId,
        TransactionId transactionId,
        ICommand command,
        IRandom random,
        DateTime? executedAt)
    {
        ArgumentNullException.ThrowIfNull(transactionId);
        if (operationSource != OperationSource.AdministrationPanel &&
            (command is IAdminPanelCommand || (command is ICheatCommand && !_isTestEnvironment)))
        {
            throw new VeltrixException("Command execution was restricted.", untracked: false);
        }

        ArgumentNullException.ThrowIfNull(command);
        var commandType = command.GetType();
        var description = _core.GetCommandHandlerDescription(commandType);
        var operationDescription = "Execute " + commandType.Name + ".";
        return _core.Execute(
            playerState,
            operationSource,
            operationDescription,
            random,
            uow => HandleInternal(uow, transactionId, description, [command]),
            executedAt);
    }

    private Transaction HandleInternal(IUnitOfWork uow, TransactionId transactionId, HandlerDescription description, IReadOnlyList<object?> arguments)
    {
        uow.SetTransactionId(transactionId);
        if (TryGetAlreadyProcessedTransaction(uow).TryGetValue(out var processed))
            return processed;

        var data = _core.GetPlayerData(uow);
        _core.ApplyMigrations(uow, data, newPlayer: false);
        _core.ApplyBeforeTriggers(uow, data);
        var versionBefore = data.Version;
        using (uow.ProcessStage(OperationStage.HandleCommand))
        {
            uow.Lifecycle.InvokeHandler();
            _core.InvokeHandler(description, uow, data, [uow, .. arguments]);
        }

        _core.ApplyPostTriggers(uow, data, isNewPlayer: false);
        var attributes = uow.TransactionAttributes.ToReadonly();
        var result = _core.Save(uow, DataToSave.CommandResult(data, uow.RegisteredEvents, attributes));
        var versionAfter = result is PlayerDataVersionIncreased increased ? increased.NewVersion : versionBefore;
        uow.Lifecycle.Finish();
        return new Transaction(versionBefore, versionAfter, uow.CreatedAt, uow.RegisteredEvents, attributes, uow.EventsCompacted);
    }

    private Option<Transaction> TryGetAlreadyProcessedTransaction(IUnitOfWork uow)
    {
        uow.Lifecycle.CheckAlreadyProcessedTransaction();
        var found = PlayerDataRepositoryCompanion.FindAttachedTransaction(_core.PlayerDataRepository, uow);
        if (found.IsExists)
            uow.Lifecycle.AlreadyProcessedTransactionDetected();
        return found;
    }
}
