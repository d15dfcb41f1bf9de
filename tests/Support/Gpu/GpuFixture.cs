using System.Collections.Concurrent;
using Microsoft.Xna.Framework.Graphics;
using Playhost;
using Playhost.Desktop;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests;

/// <summary>
/// One hidden host on a thread of its own: a GL context belongs to the thread that made it, and xunit may run
/// tests on any thread, so every test hands its GL work to this one. The process holds one host at a time.
/// </summary>
public sealed class GpuFixture : IDisposable
{
    public const int Width = 160;
    public const int Height = 90;

    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread _thread;
    private readonly TaskCompletionSource<DesktopHost> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public GpuFixture()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "gl" };
        _thread.Start();
        Host = _ready.Task.GetAwaiter().GetResult();
    }

    public DesktopHost Host { get; }

    public GraphicsDevice Device => Host.GraphicsDevice;

    public T Run<T>(Func<GraphicsDevice, T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work(Device));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action<GraphicsDevice> work) => Run(d =>
    {
        work(d);
        return 0;
    });

    /// <summary>
    /// A fresh engine (scene, clocks, shaders, pipeline...) for one test: made and current on the GL thread, run and
    /// drawn by the window until disposed; the window's own host comes back then. Work handed to <see cref="Run{T}"/>
    /// acts on it; code on the test's thread does not.
    /// </summary>
    public GpuHost NewHost() => Run(_ => new GpuHost(this));

    /// <summary>A test's own engine on the window; see <see cref="NewHost"/>.</summary>
    public sealed class GpuHost : IDisposable
    {
        private readonly GpuFixture _gpu;
        private readonly Playhost.Host _previous;
        private HeadlessHost _host;
        private bool _disposed;

        internal GpuHost(GpuFixture gpu)
        {
            _gpu = gpu;
            _previous = gpu.Host.Host;
            _host = Make();
        }

        /// <summary>Ends the engine and starts another one in its place, for a test that draws two scenes; on the GL thread.</summary>
        public void Renew()
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            End();
            _host = Make();
        }

        public void Dispose()
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _gpu.Run(_ => End());
        }

        // Made with the window's host entered: it shares that host's log (a test listening on its own thread hears
        // it) and starts with the window's screen size and device facts. It stays entered on the GL thread.
        private HeadlessHost Make()
        {
            HeadlessHost host;
            using (_previous.Enter())
            {
                host = new HeadlessHost();
            }

            _gpu.Host.Host = host;
            return host;
        }

        private void End()
        {
            _gpu.Host.Host = _previous;
            _host.Dispose();
        }
    }

    /// <summary>
    /// Draws the scene's current lists into a target of that size and reads its pixels back, top row first. Call it
    /// from work handed to <see cref="Run{T}"/>: the target belongs to the GL thread.
    /// </summary>
    public XColor[] ReadFrame(int width, int height)
    {
        var device = Device;
        using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24, 0, RenderTargetUsage.PreserveContents);
        Host.DrawFrame(target, width, height);
        device.SetRenderTarget(null);
        var data = new XColor[width * height];
        target.GetData(data);
        return data;
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(30));
    }

    private void Loop()
    {
        try
        {
            using var host = new DesktopHost(new HostOptions { Width = Width, Height = Height, Title = "gpu tests", TargetFramesPerSecond = 0 });
            host.RunOneFrame();
            _ready.SetResult(host);
            foreach (var item in _work.GetConsumingEnumerable())
            {
                item();
            }
        }
        catch (Exception e)
        {
            _ready.TrySetException(e);
        }
    }
}

/// <summary>The one GL context of the process (its window, device and thread): the tests on it run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GpuCollection : ICollectionFixture<GpuFixture>
{
    public const string Name = "gpu";
}
