using Deduz;
using Playhost;
using ReactiveBindings;
using Vantor.Analytics;
using Vantor.Context;

namespace Vantor;

/// <summary>
/// Base of every scene's bootstrap: once the root services are loaded and the kernel's mount queue is empty it
/// runs <see cref="OnStart"/>. What it retains in <see cref="Lifetime"/> ends when its scene object is disabled or
/// destroyed; that also cancels the start, so a routine still waiting pushes nothing above a released scope.
/// </summary>
public abstract class Bootstrap : Behaviour
{
    private static readonly Trace Trace = Trace.ForType<Bootstrap>();

    private readonly DisposableCollection _lifetime = new();
    private CancellationTokenSource? _start;

    protected Bootstrap() => Kernel = RootContext.Kernel;

    /// <summary>The root kernel, unless a subclass sets another before the start.</summary>
    public IKernel Kernel { get; protected set; }

    public ILifetime Lifetime => _lifetime;

    /// <summary>The start routine's task, for callers that want to observe it.</summary>
    public Task? Started { get; private set; }

    protected virtual Task OnStart(CancellationToken token) => Task.CompletedTask;

    protected override void Start() => Started = Run();

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    // The root kernel unwinds as the application quits, before the scene is destroyed: what stands on it goes first.
    protected override void OnApplicationQuit() => Release();

    /// <summary>
    /// Ends the scene's part with the application service's reload: what the bootstrap retains is released before
    /// the application scope it stands on.
    /// </summary>
    protected void EndOnReload()
    {
        if (!Kernel.TryLocate<ApplicationService>(out var application))
        {
            return;
        }

        var scope = new ReactiveBindings.Utils.DisposeAction(Release);
        application.SetSceneScope(scope);
        _lifetime.Retain(new ReactiveBindings.Utils.DisposeAction(() => application.ForgetSceneScope(scope)));
    }

    private void Release()
    {
        var start = _start;
        _start = null;
        start?.Cancel();
        _lifetime.Release();
    }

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
            Trace.Exception(e, this);
        }
    }

    private async Task Run()
    {
        var cancellation = new CancellationTokenSource();
        _start = cancellation;
        var token = cancellation.Token;
        try
        {
            await ApplicationContext.WaitForLoaded(token);
            await Kernel.WaitMountQueue(token);
            token.ThrowIfCancellationRequested();
            await OnStart(token);
            if (ReferenceEquals(_start, cancellation))
            {
                _start = null;
            }

            cancellation.Dispose();
        }
        catch (OperationCanceledException)
        {
            _lifetime.Release();
        }
        catch (Exception e)
        {
            // Nobody awaits the start routine: the failure is logged here and stays on the task.
            FlushAnalytics();
            Trace.Exception(e, this);
            throw;
        }
    }
}
