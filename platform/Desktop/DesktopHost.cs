using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Playhost.Desktop.Input;
using Playhost.Desktop.Rendering;
using Playhost.Rendering;
using XColor = Microsoft.Xna.Framework.Color;

namespace Playhost.Desktop;

public sealed record HostOptions
{
    public string Title { get; init; } = "Playhost";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>
    /// Frames per second to aim for until <see cref="Application.TargetFrameRate"/> asks for another rate; 0 runs as
    /// fast as the device draws, whatever the application asks.
    /// </summary>
    public int TargetFramesPerSecond { get; init; } = 60;
}

/// <summary>
/// The desktop window: owns the window and the device and runs its <see cref="Host"/>'s frame
/// (<see cref="Playhost.Host.RunFrame"/>) per tick after polling input, then draws the scene. It runs the start-up phases (<see cref="StartupHooks"/>): after the code
/// is loaded when it is made, before the first scene right before <see cref="Loaded"/>, after the first scene right
/// after it; and it gives the native side its window (<see cref="Playhost.Native.DesktopWindow"/>). Focus changes
/// reach the scene's behaviours; closing the window, or
/// <see cref="Application.Quit"/>, ends <see cref="Game.Run()"/> after the scene hears it is quitting.
/// </summary>
public class DesktopHost : Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly HostOptions _options;
    private KeyboardState _keys;
    private MouseState _mouse;
    private bool _quitSent;
    private bool _resizing;
    private bool _paused;
    private int _drawn;

    // What a scene load leaves goes back on a schedule of its own.
    private readonly SceneHeapRelease _heapRelease = new(CollectAfterLoad, static () => NativeHeap.Trim());
    private int _sleepTimeout = int.MinValue;
    private string? _title;
    private int _followedRate = -1;
    private bool _uncappedNoted;
    private NativeWindowHooks? _nativeHooks;
    // What a window frame may spend compiling new programs before it leaves the rest to the next frames.
    private static readonly TimeSpan WindowCompileBudget = TimeSpan.FromMilliseconds(30);
    private bool _piped;
    private bool _mustDraw = true;
    private ulong _onScreen;
    private ScreenFrames? _onScreenFrames;
    private bool _frameIncomplete;
    private Playhost.Host _host;
    // The window's text input between two frames, handed to the input of the next one.
    private readonly char[] _typed = new char[Playhost.Input.MaxTextPerFrame];
    private int _typedCount;

    /// <param name="options">The window's size, title and frame rate.</param>
    /// <param name="host">The engine state it runs; the current host unless given.</param>
    /// <exception cref="WindowUnavailableException">No display answers; the message says why.</exception>
    public DesktopHost(HostOptions? options = null, Playhost.Host? host = null)
        : this(OpenDisplay(), options, host)
    {
    }

    // The display is opened before the framework makes its window, which it would otherwise make anywhere.
    private DesktopHost(bool opened, HostOptions? options, Playhost.Host? host)
    {
        Debug.Assert(opened, "the display opens or throws");
        _host = host ?? Playhost.Host.Current;
        using var entered = Host.Use();
        StartupHooks.Run(StartupPhase.AfterCodeLoaded);
        _options = options ?? new HostOptions();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(_options.Width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(_options.Height);
        ArgumentOutOfRangeException.ThrowIfNegative(_options.TargetFramesPerSecond);
        // A display smaller than the asked size gets a window that fits it; a larger one the size as asked.
        var display = WindowFit.UsableDisplay(Window.Handle);
        var (width, height) = WindowFit.Size(_options.Width, _options.Height, display.Width, display.Height);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // The pipeline binds the window again after its own targets: what was drawn must survive that.
        _graphics.PreparingDeviceSettings += static (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        IsMouseVisible = true;
        if (_options.TargetFramesPerSecond == 0)
        {
            IsFixedTimeStep = false;
        }
        else
        {
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / _options.TargetFramesPerSecond);
        }
    }

    /// <summary>
    /// Runs the frames until the window closes, as <see cref="Game.Run()"/> does; a graphics device that cannot be made
    /// on the display ends it before the first frame with <see cref="WindowUnavailableException"/>.
    /// </summary>
    public void RunWindow()
    {
        try
        {
            Run();
        }
        catch (NoSuitableGraphicsDeviceException e)
        {
            throw new WindowUnavailableException(DesktopDisplay.NoDevice(e), e);
        }
    }

    private static bool OpenDisplay()
    {
        DesktopDisplay.Open();
        return true;
    }

    /// <summary>
    /// The scene, input and frame this window runs and draws. Set between frames, the window runs and draws that
    /// host from the next frame on with the same device (a test's own engine on the one GL context); main thread only.
    /// </summary>
    public Playhost.Host Host
    {
        get => _host;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(value, _host))
            {
                _host = value;
                _onScreenFrames = null;
                _mustDraw = true;
            }
        }
    }

    public SceneRenderer Renderer { get; private set; } = null!;

    /// <summary>Replays the active render pipeline's work on this device.</summary>
    public PipelineReplay Replay { get; private set; } = null!;

    /// <summary>The render context the active pipeline records into.</summary>
    public ScriptableRenderContext RenderContext { get; private set; } = null!;

    /// <summary>Raised once the device exists, before the first frame: build the scene here.</summary>
    public event Action<DesktopHost>? Loaded;

    /// <summary>Raised after each drawn frame.</summary>
    public event Action<DesktopHost>? Drawn;

    /// <summary>Raised after each update, drawn or not: an idle screen updates without drawing.</summary>
    public event Action<DesktopHost>? Updated;

    /// <summary>True when pointer events come from SDL's queue (every press counts), false when polled.</summary>
    public bool ReadsEventQueue => SdlEventWatch.IsInstalled;

    /// <summary>Draws the current lists into a new target of the screen's size; the back buffer cannot be read everywhere.</summary>
    public RenderTarget2D RenderToTarget()
    {
        var target = new RenderTarget2D(GraphicsDevice, Screen.Width, Screen.Height, false, SurfaceFormat.Color, DepthFormat.Depth24, 0,
            RenderTargetUsage.PreserveContents);
        var previous = GraphicsDevice.GetRenderTargets();
        DrawFrame(target, target.Width, target.Height);
        GraphicsDevice.SetRenderTargets(previous);
        return target;
    }

    /// <summary>
    /// Draws the current lists into <paramref name="target"/> (null: the window): through the active render pipeline
    /// with the canvases over its final image, or as the 2D host without one.
    /// </summary>
    public void DrawFrame(RenderTarget2D? target, int width, int height)
    {
        using var entered = Host.Use();
        PlayFrame(target, width, height, RecordFrame());
    }

    /// <summary>Frames the window left undrawn because they would have shown the same pixels as the one on screen.</summary>
    public long UnchangedFrames { get; private set; }

    /// <summary>
    /// The frames that stand whole on screen: presented complete, or left undrawn as the same as the one there. A
    /// frame drawn while its programs still compile (the canvases over black) is not one of them.
    /// </summary>
    public static long FramesOnScreen(Playhost.Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Service(static () => new ScreenFrames()).Count;
    }

    private ScreenFrames OnScreen => _onScreenFrames ??= Host.Service(static () => new ScreenFrames());

    /// <summary>
    /// Records the frame, then draws and presents it only when what it hands the device differs from the frame on
    /// screen (or the window asked for a new one): an idle screen costs its updates, not its draws. A host that
    /// runs uncapped draws every frame, as benchmarks expect.
    /// </summary>
    protected override bool BeginDraw()
    {
        if (!base.BeginDraw())
        {
            return false;
        }

        using var entered = Host.Use();
        _piped = RecordFrame();
        if (!IsFixedTimeStep)
        {
            return true;
        }

        var pp = GraphicsDevice.PresentationParameters;
        var fingerprint = new FrameFingerprint();
        fingerprint.Add(pp.BackBufferWidth);
        fingerprint.Add(pp.BackBufferHeight);
        fingerprint.Add(_piped);
        fingerprint.Add(HostFrame.World);
        fingerprint.Add(HostFrame.Canvas);
        if (_piped)
        {
            Replay.AddCaptured(ref fingerprint);
        }
        else if (Camera.Main is { } camera)
        {
            // Without a pipeline the 2D host draws through the main camera.
            fingerprint.AddBits(camera.SceneObject.Transform.LocalToWorldMatrix);
            fingerprint.Add(camera.Orthographic);
            fingerprint.Add(camera.OrthographicSize);
            fingerprint.Add(camera.FieldOfView);
            fingerprint.AddBits(camera.BackgroundColor);
            fingerprint.Add((int)camera.ClearFlags);
        }

        if (!_mustDraw && !fingerprint.AnimatesByClock && _onScreen == fingerprint.Value)
        {
            Replay.DropCaptured();
            UnchangedFrames++;
            OnScreen.Count++;
            return false;
        }

        _mustDraw = false;
        _onScreen = fingerprint.Value;
        return true;
    }

    // The pipeline's work of the frame is kept, not drawn: true when a pipeline recorded it.
    private bool RecordFrame()
    {
        Replay.BeginCapture();
        try
        {
            return RenderPipelineManager.RenderFrame(RenderContext);
        }
        finally
        {
            Replay.EndCapture();
        }
    }

    private void PlayFrame(RenderTarget2D? target, int width, int height, bool piped, TimeSpan? compileBudget = null)
    {
        GraphicsDevice.SetRenderTarget(target);
        // A frame whose cameras the pipeline leaves out (none is its main one) still starts from black, so nothing
        // of an earlier frame, a closed dialog say, stays under the canvases.
        GraphicsDevice.Clear(XColor.Black);
        _frameIncomplete = false;
        Replay.FinalTarget = target;
        Replay.World = HostFrame.World;
        if (!piped)
        {
            Replay.DropCaptured();
            Renderer.Draw(HostFrame.World, HostFrame.Canvas, Camera.Main, width, height);
            return;
        }

        Replay.PlayCaptured(compileBudget);
        GraphicsDevice.SetRenderTarget(target);
        if (Replay.LastFrameIncomplete)
        {
            // Not half a stage: the canvases over black until every program of the frame is there.
            GraphicsDevice.Clear(XColor.Black);
            _mustDraw = true;
            _frameIncomplete = true;
        }

        GraphicsDevice.Viewport = new Viewport(0, 0, width, height);
        Renderer.DrawCanvas(HostFrame.Canvas, width, height);
    }

    /// <summary>Saves the current frame as PNG.</summary>
    public void SaveFrame(string path)
    {
        using var target = RenderToTarget();
        using var file = File.Create(path);
        target.SaveAsPng(file, target.Width, target.Height);
    }

    protected override void Initialize()
    {
        using var entered = Host.Use();
        Application.Title = _options.Title;
        ShowTitle();
        Window.AllowUserResizing = _options.Resizable;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
        Activated += (_, _) =>
        {
            using var focused = Host.Use();
            _mustDraw = true;
            Scene.SetFocus(true);
        };
        Deactivated += (_, _) =>
        {
            using var unfocused = Host.Use();
            // Keys and buttons held when focus went are never seen released.
            Host.ForgetInput();
            _keys = default;
            _mouse = default;
            _mustDraw = true;
            Scene.SetFocus(false);
        };
        Screen.SetSize(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
        SdlEventWatch.Install();
        _nativeHooks = NativeWindowHooks.Create(this);
        Playhost.Native.DesktopWindow.Hooks = _nativeHooks;
        base.Initialize();
    }

    protected override void LoadContent()
    {
        using var entered = Host.Use();
        Renderer = new SceneRenderer(GraphicsDevice);
        Replay = new PipelineReplay(GraphicsDevice, Renderer);
        RenderContext = new ScriptableRenderContext(Replay);
        DeviceFacts.Fill(Window.Handle);
        // A quit asked before the first scene (a stop signal) ends the start-up where it stands: no later phase runs,
        // no scene is built, and the first frame exits.
        if (Application.IsQuitRequested)
        {
            return;
        }

        StartupHooks.Run(StartupPhase.BeforeFirstScene);
        if (Application.IsQuitRequested)
        {
            return;
        }

        Loaded?.Invoke(this);
        if (Application.IsQuitRequested)
        {
            return;
        }

        SceneManager.SceneLoaded += ScheduleHeapTrim;
        if (SceneManager.BuildList.Count > 0)
        {
            SceneManager.LoadSceneNow(SceneManager.BuildList[0], LoadSceneMode.Single);
        }

        StartupHooks.Run(StartupPhase.AfterFirstSceneLoaded);
    }

    protected override void Update(GameTime gameTime)
    {
        using var entered = Host.Use();
        if (Application.IsQuitRequested)
        {
            Exit();
            return;
        }

        FollowTargetFrameRate();
        FollowSleepTimeout();
        PollInput();
        _nativeHooks?.Update();
        Host.RunFrame((float)gameTime.ElapsedGameTime.TotalSeconds);
        ShowTitle();
        base.Update(gameTime);
        TrimHeapWhenDue();
        Updated?.Invoke(this);
    }

    private void ScheduleHeapTrim(SceneHandle scene, LoadSceneMode mode)
    {
        Replay?.SceneLoaded();
        _heapRelease.SceneLoaded(System.Diagnostics.Stopwatch.GetTimestamp(), System.Diagnostics.Stopwatch.Frequency);
    }

    // What the call took is logged: it lands on a frame of the new scene.
    private static void CollectAfterLoad()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        SceneHeapRelease.Collect();
        PlayhostLog.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"[DesktopHost] collected after a scene load in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms"));
    }

    private void TrimHeapWhenDue() => _heapRelease.Update(System.Diagnostics.Stopwatch.GetTimestamp());

    // The screen saver stays off while the application asks never to sleep; SDL's own default is off as well.
    private void FollowSleepTimeout()
    {
        var timeout = Screen.SleepTimeout;
        if (timeout == _sleepTimeout)
        {
            return;
        }

        _sleepTimeout = timeout;
        ScreenSaver.Set(enabled: timeout != SleepTimeout.NeverSleep);
    }

    protected override void Draw(GameTime gameTime)
    {
        using var entered = Host.Use();
        var pp = GraphicsDevice.PresentationParameters;
        PlayFrame(null, pp.BackBufferWidth, pp.BackBufferHeight, _piped, WindowCompileBudget);
        // GPU copies of destroyed textures go about once a second.
        if (++_drawn % 60 == 0)
        {
            Renderer.ReleaseDestroyedTextures();
        }

        base.Draw(gameTime);
        if (!_frameIncomplete)
        {
            OnScreen.Count++;
        }

        Drawn?.Invoke(this);
    }

    /// <summary>Asks for the end the window's close gives, from any thread: the next frame exits.</summary>
    public void RequestQuit()
    {
        using var entered = Host.Use();
        Application.Quit();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        using var entered = Host.Use();
        if (!_quitSent)
        {
            _quitSent = true;
            Scene.Quit();
        }

        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            SdlEventWatch.Uninstall();
            using (Host.Use())
            {
                SceneManager.SceneLoaded -= ScheduleHeapTrim;
                RenderPipelineManager.DisposePipeline();
            }

            Replay?.Dispose();
            if (ReferenceEquals(Playhost.Native.DesktopWindow.Hooks, _nativeHooks))
            {
                Playhost.Native.DesktopWindow.Hooks = null;
            }

            Renderer?.Dispose();
        }

        base.Dispose(disposing);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        using var entered = Host.Use();
        var bounds = Window.ClientBounds;
        // Minimised windows report no area; keep the last size until they come back.
        if (_resizing || bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        _resizing = true;
        try
        {
            if (_graphics.PreferredBackBufferWidth != bounds.Width || _graphics.PreferredBackBufferHeight != bounds.Height)
            {
                _graphics.PreferredBackBufferWidth = bounds.Width;
                _graphics.PreferredBackBufferHeight = bounds.Height;
                _graphics.ApplyChanges();
            }

            Screen.SetSize(bounds.Width, bounds.Height);
            _mustDraw = true;
        }
        finally
        {
            _resizing = false;
        }
    }

    // An integer check a frame; the time step changes only when the application asked for another rate.
    private void FollowTargetFrameRate()
    {
        var rate = Application.TargetFrameRate;
        if (rate == _followedRate)
        {
            return;
        }

        _followedRate = rate;
        if (!IsFixedTimeStep)
        {
            // Benchmarks measure the device, not the application's wish.
            if (rate > 0 && !_uncappedNoted)
            {
                _uncappedNoted = true;
                PlayhostLog.Log($"Target frame rate {rate} requested; the host runs uncapped");
            }

            return;
        }

        var aim = rate > 0 ? rate : _options.TargetFramesPerSecond;
        if (aim <= 0)
        {
            // Made uncapped and capped later by its owner: the step it was given stands.
            return;
        }

        var step = TimeSpan.FromSeconds(1.0 / aim);
        if (step != TargetElapsedTime)
        {
            TargetElapsedTime = step;
            PlayhostLog.Log($"The host aims at {aim} frames a second");
        }
    }

    // A reference check a frame; the window hears of a new title only when it changed.
    private void ShowTitle()
    {
        var title = Application.Title;
        if (!ReferenceEquals(title, _title) && title is not null)
        {
            _title = title;
            Window.Title = title;
        }
    }

    private void SetPaused(bool paused)
    {
        if (paused != _paused)
        {
            _paused = paused;
            Scene.SetPause(paused);
        }
    }

    // Text as the window's text input composes it; Backspace and Enter come as keys too and are read as keys.
    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (!char.IsControl(e.Character) && _typedCount < _typed.Length)
        {
            _typed[_typedCount++] = e.Character;
        }
    }

    private void PollInput()
    {
        Playhost.Input.BeginFrame();
        Playhost.Input.AddText(_typed.AsSpan(0, _typedCount));
        _typedCount = 0;
        var height = Screen.Height;
        if (SdlEventWatch.IsInstalled)
        {
            foreach (var e in SdlEventWatch.Events)
            {
                var position = new Vector2(e.X, height - 1 - e.Y);
                switch (e.Kind)
                {
                    case SdlEventWatch.Kind.Move:
                        Playhost.Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Move, position));
                        break;
                    case SdlEventWatch.Kind.Down:
                        Playhost.Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Down, position));
                        break;
                    case SdlEventWatch.Kind.Up:
                        Playhost.Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Up, position));
                        break;
                    // The right button is the second finger.
                    case SdlEventWatch.Kind.SecondDown or SdlEventWatch.Kind.SecondUp:
                        Playhost.Input.AddPointerSample(new PointerSample(1,
                            e.Kind == SdlEventWatch.Kind.SecondDown ? PointerSampleKind.Down : PointerSampleKind.Up, position));
                        break;
                    case SdlEventWatch.Kind.Wheel:
                        Playhost.Input.AddScroll(new Vector2(e.X, e.Y));
                        break;
                    case SdlEventWatch.Kind.KeyDown or SdlEventWatch.Kind.KeyUp:
                        Playhost.Input.SetKey((KeyCode)e.X, e.Kind == SdlEventWatch.Kind.KeyDown);
                        break;
                    // Minimise and restore are the application's pause; focus alone is not.
                    case SdlEventWatch.Kind.Minimized or SdlEventWatch.Kind.Restored:
                        SetPaused(e.Kind == SdlEventWatch.Kind.Minimized);
                        _mustDraw = true;
                        break;
                    // What the window showed was lost (uncovered, say): the frame on screen is drawn again.
                    case SdlEventWatch.Kind.Exposed:
                        _mustDraw = true;
                        break;
                }
            }

            SdlEventWatch.Clear();
            return;
        }

        PollMouse(height);
        var keys = Keyboard.GetState();
        foreach (var (key, code) in KeyMap.Pairs)
        {
            var down = keys.IsKeyDown(key);
            if (down != _keys.IsKeyDown(key))
            {
                Playhost.Input.SetKey(code, down);
            }
        }

        _keys = keys;
    }

    // Without the event queue: state changes between polls become events.
    private void PollMouse(int height)
    {
        var mouse = Mouse.GetState(Window);
        var position = new Vector2(mouse.X, height - 1 - mouse.Y);
        if (mouse.X != _mouse.X || mouse.Y != _mouse.Y)
        {
            Playhost.Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Move, position));
        }

        if (mouse.LeftButton != _mouse.LeftButton)
        {
            Playhost.Input.AddPointerSample(new PointerSample(0,
                mouse.LeftButton == ButtonState.Pressed ? PointerSampleKind.Down : PointerSampleKind.Up, position));
        }

        if (mouse.RightButton != _mouse.RightButton)
        {
            Playhost.Input.AddPointerSample(new PointerSample(1,
                mouse.RightButton == ButtonState.Pressed ? PointerSampleKind.Down : PointerSampleKind.Up, position));
        }

        if (mouse.ScrollWheelValue != _mouse.ScrollWheelValue)
        {
            Playhost.Input.AddScroll(new Vector2(0, (mouse.ScrollWheelValue - _mouse.ScrollWheelValue) / 120f));
        }

        _mouse = mouse;
    }
}

/// <summary>The count behind <see cref="DesktopHost.FramesOnScreen"/>, one per host; main thread only.</summary>
internal sealed class ScreenFrames
{
    public long Count;
}
