namespace Veltrix.Domain.Model;

/// <summary>The step of a backend operation during which an event was registered.</summary>
public enum OperationStage
{
    HandleCommand = 1,
    ResolveExperimentGroup = 2,
    HandleScheduledTask = 3,
    BeforeCommandExecuteHook = 4,
    HandleGameStatistics = 5,
    PreInitPlayer = 6,
    AfterCommandExecuteHook = 7,
    UpdateLastUsedCatalog = 8,
    GetMmInfo = 9,
    SendPushNotifications = 10,
    Migration = 11,
    Compaction = 12,
}
