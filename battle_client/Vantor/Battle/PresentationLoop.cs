using Deduz;
using Lattix;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation;
using Vantor.Foundation.Meta.Game;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Services;

namespace Vantor.Battle;

/// <summary>
/// The presentation's loop of systems over the battle world, with the battle context all of them share; stepped
/// once per presented frame after the game instance has advanced and interpolated the world.
/// </summary>
public abstract class PresentationLoop : Loop
{
    private readonly float[] _presentationTime = new float[2];
    private readonly List<PresentationSystem> _systems = [];
    private FinishWaitingPresenter? _finishWaiting;
    private JobsStorage _jobsStorage;

    /// <summary>The finished battle's result; unset during the battle.</summary>
    public IBattleResultModel? BattleResult { get; set; }

    public float TickDuration { get; set; }

    public BattleDescriptor Battle { get; set; } = new(string.Empty, string.Empty, string.Empty, string.Empty);

    public Entity BattleEntity { get; set; }

    public ISatchelDefinitionCatalog SatchelCatalog { get; set; } = null!;

    public VfxPoolService? VfxPool { get; set; }

    public ExecutionFlags Execution { get; set; }

    /// <summary>The client's tuning model, when the kernel has one.</summary>
    public Vantor.Model.ITweaksModel? Tweaks { get; set; }

    public IViewModel? OverlayViewModel { get; set; }

    public PlayerInput? SatchelPlayerInput { get; set; }

    public IViewModel? SatchelSceneViewModel { get; set; }

    /// <summary>True once the overlay reports its result animation ended, and for an overlay without that flag.</summary>
    public bool IsFinished => _finishWaiting?.IsFinished ?? true;

    /// <summary>Where work scheduled within a frame leaves its handle; completed and cleared every frame.</summary>
    public ref JobsStorage Jobs => ref _jobsStorage;

    internal FinishWaitingPresenter? FinishWaiting
    {
        get => _finishWaiting;
        set => _finishWaiting = value;
    }

    /// <summary>The systems added through <see cref="Add"/>, in their run order.</summary>
    public IReadOnlyList<PresentationSystem> Systems => _systems;

    /// <summary>Appends a system to the run order.</summary>
    public void Add(PresentationSystem system)
    {
        AddSystem(system);
        _systems.Add(system);
    }

    /// <summary>Both times are set before any system runs, so all of the frame's systems see the same two.</summary>
    public void Present(float localTime, float remoteTime, float timeDelta)
    {
        _presentationTime[0] = localTime;
        _presentationTime[1] = remoteTime;
        Execute(timeDelta);
    }

    /// <summary>The local simulation's time, or the remote (interpolated) one.</summary>
    public float GetPresentationTime(bool isLocal) => _presentationTime[isLocal ? 0 : 1];

    public void SetResult(IBattleResultModel resultModel) => BattleResult = resultModel;

    /// <summary>The impulse events <see cref="PrewarmPools"/> makes room for.</summary>
    public const int PrewarmedImpulses = 512;

    /// <summary>
    /// For derived loops: the camera rig's impulse storage is filled with silent events of the default envelope that
    /// started at time 0, and sampled once at the origin on every channel, so the ended ones are dropped and the
    /// storage keeps their room for the battle's shakes.
    /// </summary>
    public static void PrewarmPools()
    {
        for (var i = 0; i < PrewarmedImpulses; i++)
        {
            CameraImpulses.Register(CameraImpulse.WithDefaultEnvelope(0));
        }

        CameraImpulses.TryGetImpulseAt(Vector3.Zero, false, ~0, out _, out _);
    }
}

/// <summary>The handle of background work scheduled within one presented frame.</summary>
public struct JobsStorage
{
    /// <summary>Completes the work when called; none when nothing was scheduled.</summary>
    public Action? ShootersTransformHandle;
}

/// <summary>Base of every presentation system; logs carry the system's type name.</summary>
public abstract class PresentationSystem : ComponentSystem
{
    public const float Epsilon = 0.001f;

    protected PresentationSystem()
        : base(lockWorld: false)
    {
    }

    public PresentationLoop Loop => (PresentationLoop)GetLoop();

    public void LogInfo(string message) => PlayhostLog.Log(Prefixed(message));

    public void LogDebug(string message) => PlayhostLog.Log(Prefixed(message));

    public void LogWarning(string message) => PlayhostLog.LogWarning(Prefixed(message));

    public void LogError(string message) => PlayhostLog.LogError(Prefixed(message));

    private string Prefixed(string message) => "[" + GetType().Name + "] " + message;
}

/// <summary>Completes the frame's background work and clears its handle; the loop's last system.</summary>
public sealed class JobsCompletionSystem : PresentationSystem
{
    protected override void Execute()
    {
        ref var jobs = ref Loop.Jobs;
        jobs.ShootersTransformHandle?.Invoke();
        jobs.ShootersTransformHandle = null;
    }
}

/// <summary>Reads the overlay's "battle/result-animation-ended" flag.</summary>
public sealed class FinishWaitingPresenter : IDisposable
{
    public const string ResultAnimationEndedKey = "battle/result-animation-ended";

    private readonly IMutableProperty<bool>? _ended;

    public FinishWaitingPresenter(IViewModel? overlayViewModel) =>
        _ended = overlayViewModel?.GetBoolean(NameId.Intern(ResultAnimationEndedKey), required: false);

    public bool IsFinished => _ended?.Value ?? true;

    public void Dispose()
    {
    }
}

/// <summary>Loads a view-model object by resource path and answers a new instance of it.</summary>
public static class PresentationLoader
{
    public static async Task<ViewModelBase?> Load(string path, CancellationToken token)
    {
        var resources = Context.RootContext.Kernel.Locate<ResourceService>();
        var loaded = await resources.Load<ViewModelBase>(path, token);
        return PlayhostObject.IsAlive(loaded) ? PlayhostObject.Instantiate(loaded!) : null;
    }
}
