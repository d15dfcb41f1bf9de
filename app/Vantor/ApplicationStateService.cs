/*
 * Relays the engine's pause and quit callbacks to subscribers, through one dispatcher for each
 * signal. Create must run first, then the root start-up pushes the result onto the kernel as a
 * storey.
 */
using Deduz;
using Playhost;
using Vantor.Signals;

namespace Vantor;

/// <summary>Turns the engine's pause and quit notifications into the kernel's signals; it lives across scenes.</summary>
public sealed class ApplicationStateService : Behaviour, IStorey, ISignalDispatcher<ApplicationPausedSignal>, ISignalDispatcher<ApplicationQuitSignal>
{
    public const string ObjectName = "[ApplicationStateService]";

    private static readonly Trace Trace = Trace.ForType<ApplicationStateService>();

    private readonly SignalDispatcher<ApplicationPausedSignal> _pauseDispatcher = new();
    private readonly SignalDispatcher<ApplicationQuitSignal> _quitDispatcher = new();

    public static ApplicationStateService Create()
    {
        var owner = new SceneObject(ObjectName);
        Scene.DontDestroyOnLoad(owner);
        return owner.AddComponent<ApplicationStateService>();
    }

    /// <summary>
    /// Nothing to prepare: both dispatchers exist from construction.
    /// </summary>
    public Task Mount(IKernel kernel, CancellationToken token) => Task.CompletedTask;

    /// <summary>
    /// Subscriptions stay; a subscriber ends its own by disposing what Subscribe returned.
    /// </summary>
    public void Unmount()
    {
    }

    /// <summary>
    /// The handler's parameter type picks the overload, so an untyped lambda needs the receiver
    /// typed as one dispatcher interface.
    /// </summary>
    public IDisposable Subscribe(Action<ApplicationPausedSignal> handler) => _pauseDispatcher.Subscribe(handler);

    public IDisposable Subscribe(Action<ApplicationQuitSignal> handler) => _quitDispatcher.Subscribe(handler);

    /// <summary>
    /// One signal type carries both values: true logs "Pause True", then reaches the handlers
    /// unchanged.
    /// </summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        Trace.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Pause {0}", pauseStatus));
        _pauseDispatcher.Dispatch(new ApplicationPausedSignal(pauseStatus));
    }

    protected override void OnApplicationQuit() => _quitDispatcher.Dispatch(new ApplicationQuitSignal());
}
