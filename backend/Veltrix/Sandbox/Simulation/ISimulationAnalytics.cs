/*
 * Takes the reports SandboxLifecycle makes as an operation runs, with the operation's name as
 * commandName; the calls are direct, so an exception thrown here leaves the lifecycle hook.
 */
using Veltrix.Infrastructure;

namespace Veltrix.Sandbox.Simulation;

/// <summary>Where the trace of an operation reports the offline simulation's commands and desyncs.</summary>
public interface ISimulationAnalytics
{
    void CommandLocalExecutionStarted(string commandName);

    void CommandLocalExecutionFinished(string commandName, TransactionId transactionId);

    void CommandSentToServer(string commandName, TransactionId transactionId);

    void CommandSyncSuccess(string commandName, TransactionId transactionId);

    void CommandSyncFailed(string commandName, TransactionId transactionId, Exception exception);

    void CommandExecutionFailed(string commandName, Exception exception);

    /// <summary>
    /// The player data holders reach this inside their lock, so a slow implementation delays others
    /// using the held player.
    /// </summary>
    void Desync(string commandName, TransactionId transactionId, string reason);

    void Desync(string commandName, string reason);
}
