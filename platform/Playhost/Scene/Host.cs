using Playhost.Tweening;

namespace Playhost;

/// <summary>The phases of one frame, in the order <see cref="Host.RunFrame"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>The clocks advance.</summary>
    Begin,

    /// <summary>Pending loads, start calls, fixed steps, updates, the normal tweens and routine steps.</summary>
    Update,

    /// <summary>The host's interpolate steps (the battle's interpolation).</summary>
    Interpolate,

    /// <summary>This frame's pointer samples and wheel become user-interface events.</summary>
    Events,

    /// <summary>The host's present steps (the presentation pass).</summary>
    Present,

    /// <summary>Late updates, the late tweens, sound, the layout pass and the end-of-frame routines.</summary>
    LateUpdate,

    /// <summary>The scene's draw lists are gathered for the device.</summary>
    CollectDraws,
}

/// <summary>
/// The engine's state of one run: the scene and its objects, the event system, input, the clocks, the scene manager,
/// templates, start-up hooks, the frame's host steps and draw lists, and the services of the run (the root kernel).
/// The static facades (<see cref="Scene"/>, <see cref="Input"/>, <see cref="EventSystem"/>...) act on
/// <see cref="Current"/>: the host entered in this flow of execution, else the one of the process. It defines the one
/// frame (<see cref="RunFrame"/>); the window and the headless host run it, the window then draws.
/// </summary>
public partial class Host
{
    private static readonly AsyncLocal<Host?> Entered = new();
    private static Host? _process;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> _services = new();

    // What a host shares with the hosts made while it is current (the log): a test's capture hears the clients it makes.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> _shared;

    internal readonly Scene.State SceneState = new();
    internal readonly HostFrame.State FrameState = new();
    internal readonly StartupHooks.State StartupState = new();
    internal readonly EventSystem.State EventState = new();
    internal readonly Input.State InputState = new();
    internal readonly Time.State TimeState = new();
    internal readonly SceneManager.State SceneManagerState = new();
    internal readonly Templates.State TemplateState = new();
    internal readonly FrameHooks.State HookState = new();
    internal readonly TweenEngine Tweens = new();
    internal readonly LayoutRebuilder.State LayoutState = new();
    internal readonly DebugDraw.State DebugDrawState = new();
    internal readonly CameraImpulses.State ImpulseState = new();
    internal readonly FrameLoads.State FrameLoadState = new();
    internal readonly ColliderState ColliderState = new();
    internal readonly EngineRandom.State RandomState = new();
    internal readonly Dictionary<string, BundleComponents.ComponentKind> BundleKinds = new(StringComparer.Ordinal);
    internal readonly ResourceRegistry.State ResourceState = new();
    internal readonly Resources.State AssetState = new();
    internal readonly List<AssetBundle> OpenBundles = [];
    internal readonly EnabledComponents Enabled = new();
    internal Audio.AudioEngine? Audio;

    // The player's folders, the screen, the device facts and the application's settings: a new host starts with those of the host current where it is made.
    internal string? PersistentDataPath;
    internal string? CredentialFolder;
    internal Screen.State ScreenState = new();
    internal SystemInfo.Facts SystemFacts = new();
    internal Application.State AppState = new();
    internal Action? Quitting;
    internal Action<string>? BeforeFileReplace;
    internal bool QuitRequested;

    // The thread that runs this host's frames; the process's first thread until a frame or its closing claims it.
    internal int MainThreadId = 1;

    /// <summary>
    /// The host the static facades act on: the one entered in this flow of execution (see <see cref="Enter"/>), else
    /// the process's own, made on first use.
    /// </summary>
    public static Host Current => Entered.Value ?? Process;

    public Host()
        : this(inherit: true)
    {
    }

    private Host(bool inherit)
    {
        _shared = inherit && Entered.Value is { } outer ? outer._shared : new();
        if (inherit && (Entered.Value ?? Volatile.Read(ref _process)) is { } maker)
        {
            PersistentDataPath = maker.PersistentDataPath;
            CredentialFolder = maker.CredentialFolder;
            ScreenState = maker.ScreenState.Copy();
            SystemFacts = maker.SystemFacts.Copy();
            AppState = maker.AppState.Copy();
        }
    }

    /// <summary>The process's host: what the facades act on where no host was entered (the game's one window).</summary>
    public static Host Process
    {
        get
        {
            var process = Volatile.Read(ref _process);
            return process ?? Interlocked.CompareExchange(ref _process, new Host(inherit: false), null) ?? _process;
        }
    }

    /// <summary>Raised as each phase of <see cref="RunFrame"/> begins; for tools and tests that watch the frame.</summary>
    public event Action<FramePhase>? PhaseBegun;

    /// <summary>
    /// Makes this host the current one for the calling flow of execution and what it starts (tasks, routines),
    /// until the returned scope is disposed; other threads and hosts are not affected.
    /// </summary>
    public Scope Enter()
    {
        var previous = Entered.Value;
        Entered.Value = this;
        return new Scope(this, previous);
    }

    /// <summary>Enters this host unless it is current already (then the scope does nothing).</summary>
    public Scope Use() => ReferenceEquals(Current, this) ? default : Enter();

    /// <summary>The run's service of type T, made by <paramref name="make"/> the first time it is asked for. Any thread.</summary>
    public T Service<T>(Func<T> make) where T : class => Made(_services, make);

    /// <summary>
    /// Tells the services of this host that hold a thread, connection or timer (<see cref="IEndsWithHost"/>) that the
    /// host ended, each once, and forgets them; one asked for afterwards is made anew.
    /// </summary>
    internal void EndServices()
    {
        foreach (var type in _services.Keys)
        {
            if (_services.TryGetValue(type, out var service) && service is IEndsWithHost && _services.TryRemove(type, out service))
            {
                ((IEndsWithHost)service).HostEnded();
            }
        }
    }

    /// <summary>
    /// The service of type T this host shares with the hosts made while it was current (and they with theirs), made
    /// by <paramref name="make"/> the first time any of them asks. The process's host shares with none. Any thread.
    /// </summary>
    public T SharedService<T>(Func<T> make) where T : class => Made(_shared, make);

    private static T Made<T>(System.Collections.Concurrent.ConcurrentDictionary<Type, object> services, Func<T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (services.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }

        // One maker at a time: a service is made once even when two threads ask first.
        lock (services)
        {
            if (services.TryGetValue(typeof(T), out found))
            {
                return (T)found;
            }

            var made = make();
            services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>
    /// One frame, in a fixed order: the clocks advance, the scene updates, the interpolate steps run, pointer events
    /// are dispatched, the present steps run, the scene's late updates, then the draw lists are gathered. Pointer
    /// events come after the simulation step on purpose: what a button writes passes through the presentation pass
    /// (where input filters run) in the same frame. With <paramref name="sceneOnly"/> only the scene's own phases run
    /// (begin, update, late update), as a scene stepped without a device is. Main thread only.
    /// </summary>
    public void RunFrame(float unscaledDeltaTime, bool sceneOnly = false)
    {
        using var entered = Use();
        Phase(FramePhase.Begin);
        Scene.BeginFrame(unscaledDeltaTime);
        Phase(FramePhase.Update);
        Scene.Update();
        if (!sceneOnly)
        {
            Phase(FramePhase.Interpolate);
            HostFrame.RunSteps(FrameState.InterpolateSteps);
            Phase(FramePhase.Events);
            EventSystem.Process();
            Phase(FramePhase.Present);
            HostFrame.RunSteps(FrameState.PresentSteps);
        }

        Phase(FramePhase.LateUpdate);
        Scene.LateUpdate();
        if (!sceneOnly)
        {
            Phase(FramePhase.CollectDraws);
            SceneDraw.Collect(FrameState.World, FrameState.Canvas);
        }
    }

    private void Phase(FramePhase phase) => PhaseBegun?.Invoke(phase);

    /// <summary>
    /// What the host holds goes with it: its objects (persistent ones included), tweens, waiting loads and open
    /// bundles. The rest of its state is dropped with the host itself.
    /// </summary>
    internal void Close()
    {
        using var entered = Use();
        // Closed from whichever thread disposes it: the objects' destroy calls run there.
        Application.ClaimMainThread();
        Scene.DestroyAll();
        Tweens.KillAll();
        ResourceRegistry.Close();
        AssetBundle.UnloadAllAssetBundles(false);
        FrameLoads.ReleaseAll();
        EndServices();
    }

    /// <summary>
    /// Forgets the keys and buttons held, the pointer and the user interface's presses: the window lost focus, so
    /// their releases will never be seen.
    /// </summary>
    public void ForgetInput()
    {
        using var entered = Use();
        Input.ForgetHeld();
        EventSystem.ForgetPointers();
    }

    /// <summary>The components of this host's scene that are enabled, by kind, and the draw pass's counters.</summary>
    internal sealed class EnabledComponents
    {
        public readonly List<Canvas> Canvases = [];
        public readonly List<Canvas> SortedCanvases = [];
        public readonly List<Collider2D> Colliders = [];
        public readonly List<Light> Lights = [];
        public readonly List<MeshRenderer> MeshRenderers = [];
        public readonly List<VirtualCamera> VirtualCameras = [];
        public readonly List<Camera> Cameras = [];
        public readonly List<Camera> SortedCameras = [];
        public readonly List<ModalDialog> Dialogs = [];
        public bool DialogsAnswerOnQuit;
        public int DrawSequence;
        public int DrawDepth;
    }

    /// <summary>A service that holds what must stop with its host: a thread, a connection, a timer.</summary>
    public interface IEndsWithHost
    {
        void HostEnded();
    }

    /// <summary>The time a host is current; disposing it makes the previous one current again.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly Host? _host;
        private readonly Host? _previous;

        internal Scope(Host host, Host? previous)
        {
            _host = host;
            _previous = previous;
        }

        public void Dispose()
        {
            if (_host is not null && ReferenceEquals(Entered.Value, _host))
            {
                Entered.Value = _previous;
            }
        }
    }
}
