using Deduz;
using Playhost;
using ReactiveBindings;
using Vantor.Analytics;
using Vantor.Context;

namespace Vantor;

/// <summary>
/// Base of every scene's bootstrap: once the root services are loaded and the kernel's mount queue is empty it
/// runs <see cref="OnStart"/>. What it retains in <see cref="Lifetime"/> ends when its scene object is disabled or
/// destroyed.
/// </summary>
public abstract class Bootstrap : Behaviour
{
    private readonly DisposableCollection _lifetime = new();

    protected Bootstrap() => Kernel = RootContext.Kernel;

    public IKernel Kernel { get; protected set; }

    public ILifetime Lifetime => _lifetime;

    /// <summary>The start routine's task, for callers that want to observe it.</summary>
    public Task? Started { get; private set; }

    protected virtual Task OnStart(CancellationToken token) => Task.CompletedTask;

    protected override void Start() => Started = Run();

    protected override void OnDisable() => _lifetime.Release();

    protected override void OnDestroy() => _lifetime.Release();

    // What the analytics holds goes out before a failed start leaves the scene stuck.
    private void FlushAnalytics()
    {
        try
        {
            if (Kernel.TryResolveProperty<IClientAnalytics>(out var analytics))
            {
                analytics?.Flush();
            }
        }
        catch (Exception e)
        {
            PlayhostLog.LogException(e, this);
        }
    }

    private async Task Run()
    {
        using var cancellation = new CancellationTokenSource();
        var token = cancellation.Token;
        try
        {
            await ApplicationContext.WaitForLoaded(token);
            await Kernel.WaitMountQueue(token);
            await OnStart(token);
        }
        catch (OperationCanceledException)
        {
            _lifetime.Release();
        }
        catch (Exception e)
        {
            // Nobody awaits the start routine: the failure is logged here and stays on the task.
            PlayhostLog.LogException(e, this);
            FlushAnalytics();
            throw;
        }
    }
}
