using System.Diagnostics;
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Playhost.Desktop;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Bench.WindowHost;

/// <summary>
/// One round of a frame benchmark: frame times at p50 and p99 (ms), draw calls, quads and managed bytes per frame, and
/// the round's frames and length in seconds.
/// </summary>
internal readonly record struct QuadFrameSample(double P50, double P99, double DrawCalls, double QuadsPerFrame, double Bytes, int Frames = 0, double Seconds = 0)
{
    /// <summary>Managed bytes per second of the round: a cost that comes with time, not frames, is this figure.</summary>
    public double BytesPerSecond => Seconds > 0 ? Bytes * Frames / Seconds : 0;

    public string Row(string name) => FormattableString.Invariant(
        $"| {name} | {P50:0.00} | {P99:0.00} | {1000 / P50:0.0} | {DrawCalls:0.0} | {QuadsPerFrame:0} | {Bytes:0} |");
}

/// <summary>
/// The desktop host of the frame benchmarks, vsync off and unthrottled; in bare mode it draws plain quads and runs no
/// scene, the baseline a frame is measured beside in the same run.
/// </summary>
internal class BareQuadsHost : DesktopHost
{
    // Made once, so that keeping the frames' times allocates nothing while they are measured.
    private readonly double[] _times = new double[200_000];
    private readonly Vector2[] _positions = new Vector2[20_000];
    private readonly int _width;
    private readonly int _height;
    private Texture2D _tile = null!;

    protected BareQuadsHost(string title, int width, int height)
        : base(new HostOptions { Title = title, Width = width, Height = height, TargetFramesPerSecond = 0, Resizable = false })
    {
        _width = width;
        _height = height;
        Loaded += _ => Build();
    }

    public bool Bare { get; set; }

    public int Quads { get; set; }

    public int LastDrawCalls { get; private set; }

    public long LastQuads { get; private set; }

    /// <summary>
    /// <paramref name="warm"/> frames, then frames counted for <paramref name="seconds"/>, each made by
    /// <paramref name="frame"/> (which runs one frame of this host): their times, draw calls, quads and bytes.
    /// </summary>
    public QuadFrameSample Measure(double seconds, int warm, Action frame) => Measure(seconds, warm, frame, 0);

    /// <summary>
    /// As <see cref="Measure(double, int, Action)"/>, each frame begun on a frame clock of <paramref name="fps"/> frames a
    /// second (the rest of its period slept), as a window with vsync runs; 0 runs the frames back to back.
    /// </summary>
    public QuadFrameSample Measure(double seconds, int warm, Action frame, double fps)
    {
        for (var i = 0; i < Smoke.WarmFrames(warm); i++)
        {
            frame();
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var frames = 0;
        long drawCalls = 0;
        long quads = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        var period = fps > 0 ? 1000 / fps : 0;
        while (clock.Elapsed.TotalSeconds < seconds && frames < _times.Length)
        {
            if (period > 0)
            {
                while (clock.Elapsed.TotalMilliseconds < frames * period)
                {
                    Thread.Sleep(1);
                }

                // On the clock a frame's time is its own work, not the sleep before it.
                last = clock.Elapsed.TotalMilliseconds;
            }

            frame();
            var now = clock.Elapsed.TotalMilliseconds;
            _times[frames++] = now - last;
            last = now;
            drawCalls += LastDrawCalls;
            quads += LastQuads;
        }

        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        var elapsed = clock.Elapsed.TotalSeconds;
        Array.Sort(_times, 0, frames);
        return new QuadFrameSample(_times[frames / 2], _times[Math.Min(frames - 1, (int)(frames * 0.99))], drawCalls / (double)frames,
            quads / (double)frames, bytes, frames, elapsed);
    }

    protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
    {
        if (!Bare)
        {
            base.Update(gameTime);
        }
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        if (Bare)
        {
            var before = GraphicsDevice.Metrics;
            DrawBare();
            var used = GraphicsDevice.Metrics - before;
            LastDrawCalls = (int)used.DrawCount;
            LastQuads = used.SpriteCount;
            return;
        }

        base.Draw(gameTime);
        LastDrawCalls = Renderer.LastFrame.DrawCalls;
        LastQuads = Renderer.LastFrame.Quads;
    }

    private void DrawBare()
    {
        GraphicsDevice.Clear(XColor.Black);
        var batch = Renderer.Batch;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        var n = Math.Min(Quads, _positions.Length);
        for (var i = 0; i < n; i++)
        {
            batch.Draw(_tile, new XRectangle((int)_positions[i].X, (int)_positions[i].Y, 24, 24), XColor.White);
        }

        batch.End();
    }

    private void Build()
    {
        var tile = Playhost.Texture.Generate("tile", 32, 32, (x, y) => new Playhost.Color(x / 31f, y / 31f, 0.5f, 1));
        _tile = Renderer.GpuTexture(tile)!;
        var random = new Random(7);
        for (var i = 0; i < _positions.Length; i++)
        {
            _positions[i] = new Vector2(random.Next(0, _width - 24), random.Next(0, _height - 24));
        }
    }
}
