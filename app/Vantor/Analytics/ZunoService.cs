/*
 * Creates the two SDK wrappers at mount and hands them out through typed properties. Until Mount
 * has stored them the properties throw, while TrackAuthorization only logs an error and returns,
 * so a sign-in that comes too early does not fail its caller but its id is not kept for later.
 */
using Deduz;
using Vantor.Services;
using Vantor.Signals;

namespace Vantor.Analytics;

/// <summary>The publisher SDK's kernel layer: its mount makes the two wrappers and offers them to the kernel.</summary>
public sealed class ZunoService : Storey, IPropertyOwner<ZunoWrapper>, IPropertyOwner<DidomiWrapper>
{
    private static readonly Trace Trace = Trace.ForType<ZunoService>();

    private readonly ISignalDispatcher<ApplicationPausedSignal> _pauseDispatcher;
    private readonly IKernel _kernel;
    private ZunoWrapper? _zunoWrapper;
    private DidomiWrapper? _didomiWrapper;

    public ZunoService(ISignalDispatcher<ApplicationPausedSignal> pauseDispatcher, IKernel kernel)
    {
        _pauseDispatcher = pauseDispatcher ?? throw new ArgumentNullException(nameof(pauseDispatcher));
        _kernel = kernel ?? throw new ArgumentNullException(nameof(kernel));
    }

    /// <exception cref="InvalidOperationException">Before the mount.</exception>
    public ZunoWrapper ZunoWrapper => _zunoWrapper ?? throw new InvalidOperationException("ZunoService is not mounted");

    /// <exception cref="InvalidOperationException">Before the mount.</exception>
    public DidomiWrapper DidomiWrapper => _didomiWrapper ?? throw new InvalidOperationException("ZunoService is not mounted");

    /// <summary>
    /// Both interfaces name their member Property but with different types, so each is implemented
    /// explicitly; reading either before the mount throws.
    /// </summary>
    ZunoWrapper IPropertyOwner<ZunoWrapper>.Property => ZunoWrapper;

    DidomiWrapper IPropertyOwner<DidomiWrapper>.Property => DidomiWrapper;

    /// <summary>Sets the SDK's user id to the signed-in player's.</summary>
    public void TrackAuthorization(string? playerId)
    {
        if (_zunoWrapper is null)
        {
            Trace.Error(ZunoWrapper.NotInitializedError);
            return;
        }

        _zunoWrapper.TrackAuthorization(playerId);
    }

    protected override Task Mount(CancellationToken token)
    {
        var zuno = new ZunoWrapper(isDebug: false);
        zuno.Init(null);
        // Stored only once Init has returned: if Init throws, the field stays null and the service
        // still counts as not mounted.
        _zunoWrapper = zuno;
        _didomiWrapper = new DidomiWrapper();
        zuno.ExposeCheats(_kernel);
        // All the work above runs synchronously, so both wrappers are set by the time the caller
        // gets the task.
        return Task.CompletedTask;
    }
}
