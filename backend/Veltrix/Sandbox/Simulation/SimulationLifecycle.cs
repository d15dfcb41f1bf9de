/*
 * Answers the unit-of-work hooks with empty methods, so calling them in any order, or not at all,
 * records nothing and changes nothing.
 */
using Veltrix.Infrastructure;

namespace Veltrix.Sandbox.Simulation;

/// <summary>Local executions are not traced step by step.</summary>
public sealed class SimulationLifecycle : IUnitOfWorkLifecycle
{
    /// <summary>
    /// Can be shared by concurrent units of work because the class keeps no per-operation state;
    /// the private constructor stops other code from creating more.
    /// </summary>
    public static readonly SimulationLifecycle Instance = new();

    private SimulationLifecycle()
    {
    }

    /// <summary>
    /// Zero even after End, since no hook starts a timer; it is not a measured duration.
    /// </summary>
    public TimeSpan ElapsedTime => TimeSpan.Zero;

    public void Begin()
    {
    }

    public void CheckAlreadyProcessedTransaction()
    {
    }

    public void AlreadyProcessedTransactionDetected()
    {
    }

    public void LoadPlayerData()
    {
    }

    public void ResolveExperiments()
    {
    }

    public void ProcessTasks()
    {
    }

    public void BeforeCommandExecuteHook()
    {
    }

    public void AfterCommandExecuteHook()
    {
    }

    public void InvokeHandler()
    {
    }

    public void UpdateLastUsedCatalog()
    {
    }

    public void SavePlayerData()
    {
    }

    public void Finish()
    {
    }

    public void SendAnalytics()
    {
    }

    public void ApplyLeaderboardEvents()
    {
    }

    public void ProcessMigrations()
    {
    }

    public void UpdateIndex()
    {
    }

    public void End()
    {
    }
}
