namespace Veltrix.Infrastructure;

/// <summary>
/// The trace of one unit of work's pipeline: the engine calls each step as it starts, and logs the trace's text form
/// when the unit of work fails or runs long.
/// </summary>
public interface IUnitOfWorkLifecycle
{
    /// <summary>The time since <see cref="Begin"/>.</summary>
    TimeSpan ElapsedTime { get; }

    void Begin();

    void CheckAlreadyProcessedTransaction();

    void AlreadyProcessedTransactionDetected();

    void LoadPlayerData();

    void ResolveExperiments();

    void ProcessTasks();

    void BeforeCommandExecuteHook();

    void AfterCommandExecuteHook();

    void InvokeHandler();

    void UpdateLastUsedCatalog();

    void SavePlayerData();

    void Finish();

    void SendAnalytics();

    void ApplyLeaderboardEvents();

    void ProcessMigrations();

    void UpdateIndex();

    void End();
}
