using Deduz;

namespace Vantor.Analytics;

/// <summary>Where a bootstrap mounts its services: the kernel, the bootstrap's technical funnel and the start routine's token.</summary>
public readonly record struct MountContext(IKernel Kernel, TechnicalAnalyticsFunnel Funnel, CancellationToken Token);

/// <summary>Mounts that are also steps of a bootstrap's technical funnel, each named after the service it mounts.</summary>
public static class TechnicalAnalyticsExtensions
{
    /// <summary>Records the step, pushes the service and completes with it once mounted.</summary>
    public static Task<T> MountService<T>(this MountContext context, T service) where T : IStorey
    {
        ArgumentNullException.ThrowIfNull(context.Kernel);
        ArgumentNullException.ThrowIfNull(context.Funnel);
        context.Funnel.TrackService(service);
        return context.Kernel.PushStorey(service, context.Token);
    }

    /// <summary>Records the step, starts the push without waiting (a failure goes to the log) and gives the service back.</summary>
    public static T MountSyncService<T>(this MountContext context, T service) where T : IStorey
    {
        ArgumentNullException.ThrowIfNull(context.Kernel);
        ArgumentNullException.ThrowIfNull(context.Funnel);
        context.Funnel.TrackService(service);
        return context.Kernel.SyncPush(service, context.Token);
    }
}
