using Veltrix.Common;
using Veltrix.Common.Logging;
using Veltrix.Gateway.Client;
using Veltrix.Infrastructure;
using Veltrix.Sandbox.Simulation;

namespace Veltrix.Sandbox;

/// <summary>
/// The named steps of one session operation. Every hook records its step; some also log, and the simulation's hooks
/// report to its analytics sink when one is given.
/// </summary>
public sealed class SandboxLifecycle
{
    private static readonly Option<LogLevel> DebugStep = Option.Some(LogLevel.Debug);
    private static readonly Option<LogLevel> InfoStep = Option.Some(LogLevel.Info);
    private static readonly Option<LogLevel> WarningStep = Option.Some(LogLevel.Warning);

    private readonly string _name;
    private readonly ISimulationAnalytics? _simulationAnalytics;
    private readonly Lifecycle _lifecycle;
    private bool _askedAgain;

    public SandboxLifecycle(string name, RequestId requestId, ISimulationAnalytics? simulationAnalytics)
    {
        _name = name;
        _simulationAnalytics = simulationAnalytics;
        _lifecycle = new Lifecycle(Log, LogEntry.With("name", name).And(requestId));
    }

    private static ILog Log { get; } = LogManager.Create<SandboxLifecycle>();

    /// <summary>The recorded steps, in order.</summary>
    public IReadOnlyList<LifecycleStep> Steps => _lifecycle.Steps;

    public void Begin() => _lifecycle.Begin();

    public void End() => _lifecycle.End();

    /// <summary>
    /// The operation failed. A refusal of the peer, no answer, the client closed by its owner or the link gone is only
    /// noted here: the caller tells the first two, and the request's own line (the gateway client's) tells the last.
    /// </summary>
    public void Error(Exception exception)
    {
        if (IsNoted(exception))
        {
            _lifecycle.RegisterStep("Error", InfoStep);
        }
        else
        {
            _lifecycle.Error(exception);
        }
    }

    /// <summary>The peer refused the operation with an answer its caller tells: only noted.</summary>
    public void Refused(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        _lifecycle.RegisterStep("Error", InfoStep);
    }

    public void Auth() => _lifecycle.RegisterStep("Auth", DebugStep);

    public void GetCurrentTime() => _lifecycle.RegisterStep("GetCurrentTime", DebugStep);

    public void LoadCatalogFromStorage() => _lifecycle.RegisterStep("LoadCatalogFromStorage", DebugStep);

    public void SaveCatalogToStorage() => _lifecycle.RegisterStep("SaveCatalogToStorage", DebugStep);

    public void LoadCatalogFromServer() => _lifecycle.RegisterStep("LoadCatalogFromServer", DebugStep);

    public void LoadPlayerDataFromServer() => _lifecycle.RegisterStep("LoadPlayerDataFromServer", DebugStep);

    public void CreatePlayerDataFromSnapshot() => _lifecycle.RegisterStep("CreatePlayerDataFromSnapshot", DebugStep);

    public void ExecuteCommandOnServer(TransactionId transactionId)
    {
        _lifecycle.RegisterStep("ExecuteCommandOnServer", DebugStep);
        _simulationAnalytics?.CommandSentToServer(_name, transactionId);
    }

    public void HandleReceiptOnServer() => _lifecycle.RegisterStep("HandleReceiptOnServer", DebugStep);

    public void TransactionWithoutAnyEventInResponseDetected() =>
        _lifecycle.RegisterStep("TransactionWithoutAnyEventInResponseDetected", WarningStep);

    /// <summary>An answer older than the player held; expected, so only noted, for a transaction asked for again.</summary>
    public void TransactionWithObsoleteEventsInResponseDetected() =>
        _lifecycle.RegisterStep("TransactionWithObsoleteEventsInResponseDetected", _askedAgain ? InfoStep : WarningStep);

    /// <summary>The operation asks again for a transaction whose answer a lost link took; the player held since may hold it.</summary>
    public void AskedAgain()
    {
        _askedAgain = true;
        _lifecycle.RegisterStep("AskedAgain", InfoStep);
    }

    public void ApplyTransactionToPlayerData(string context, int eventsCount)
    {
        _lifecycle.RegisterStep("ApplyEventsToPlayerData:" + context);
        if (!Log.IsDebugEnabled)
            return;
        var entry = _lifecycle.LogEntry.And("events_count", eventsCount);
        Log.Debug("ApplyTransactionToPlayerData (" + entry.Keys + ")", entry.Values);
    }

    public void PlayerDataInconsistencyDetected(int missedEventsCount)
    {
        _simulationAnalytics?.Desync(_name, nameof(PlayerDataInconsistencyDetected));
        RegisterInconsistency(missedEventsCount);
    }

    public void PlayerDataInconsistencyDetected(int missedEventsCount, TransactionId transactionId)
    {
        _simulationAnalytics?.Desync(_name, transactionId, nameof(PlayerDataInconsistencyDetected));
        RegisterInconsistency(missedEventsCount);
    }

    public void ExecuteOffline()
    {
        _simulationAnalytics?.CommandLocalExecutionStarted(_name);
        DebugOnly("ExecuteOffline");
    }

    public void ExecutedOffline(TransactionId transactionId)
    {
        _simulationAnalytics?.CommandLocalExecutionFinished(_name, transactionId);
        DebugOnly("ExecutedOffline");
    }

    public void CommandSynced(TransactionId transactionId)
    {
        _simulationAnalytics?.CommandSyncSuccess(_name, transactionId);
        DebugOnly("CommandSynced");
    }

    public void CommandNotSynced(TransactionId transactionId, Exception exception)
    {
        _simulationAnalytics?.CommandSyncFailed(_name, transactionId, exception);
        DebugOnly("CommandNotSynced");
    }

    public void CommandExecutionFailed(Exception exception)
    {
        _simulationAnalytics?.CommandExecutionFailed(_name, exception);
        _lifecycle.RegisterStep("CommandExecutionFailed");
        if (IsNoted(exception))
        {
            Log.Info("CommandExecutionFailed: {message}", [exception.Message]);
        }
        else
        {
            Log.Error("CommandExecutionFailed", exception);
        }
    }

    // A refusal of the peer, no answer, the client closed by its owner or the link gone is noted: the link's loss has
    // the gateway client's warning for the request, and the session's reconnects take it from there. Anything else is
    // a fault, with its stack.
    private static bool IsNoted(Exception exception) =>
        PeerRefusal.IsRefusedOrUnanswered(exception) || ClientDisconnectedException.IsLinkLost(exception);

    public void TransactionResultsDiffers(TransactionId transactionId)
    {
        _simulationAnalytics?.Desync(_name, transactionId, nameof(TransactionResultsDiffers));
        DebugOnly("TransactionResultsDiffers");
    }

    private void RegisterInconsistency(int missedEventsCount)
    {
        _lifecycle.RegisterStep("PlayerDataInconsistencyDetected");
        var entry = _lifecycle.LogEntry.And("missed_events_count", missedEventsCount);
        Log.Warn("PlayerDataInconsistencyDetected (" + entry.Keys + ")", entry.Values);
    }

    private void DebugOnly(string step)
    {
        _lifecycle.RegisterStep(step);
        if (Log.IsDebugEnabled)
            Log.Debug(step);
    }
}
