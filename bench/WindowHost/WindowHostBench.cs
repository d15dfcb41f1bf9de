/*
 * Compares drawing through the host with drawing the same picture straight through the sprite
 * batch. Run creates one BenchHost, lets it run a frame, then sets its Mode before every
 * measurement; the overridden Update and Draw read that Mode each frame to pick the path. Build
 * fills the host's scene and the plain arrays of the bare loop from the same random positions, so
 * both paths show the same layout. The modes alternate bare and host, and the ratio column relies
 * on that order.
 */
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Playhost;
using Playhost.Desktop;
using Playhost.Desktop.Graphics;
using Playhost.Desktop.Text;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Bench.WindowHost;

/// <summary>
/// Frames per second of a UI-like frame (2,000 textured quads and 200 text labels at 1280x720) through the whole
/// host, with and without one full-screen pass, beside a bare sprite-batch loop drawing the same quads and texts.
/// A frame loop with one GL context does not fit BenchmarkDotNet's invocation model, so this is a plain timed
/// loop: warm-up, then frames counted over a fixed span (best of three interleaved rounds), and managed bytes
/// allocated per frame on this thread (the worst round).
/// </summary>
public static class WindowHostBench
{
    private const int Quads = 2000;
    private const int Labels = 200;
    private const int Width = 1280;
    private const int Height = 720;
    private static int Rounds => Smoke.Rounds(3);

    public static int Run(string[] args)
    {
        // The first argument is the span in seconds, read with a dot as the decimal mark whatever
        // the machine's culture; without one that parses it is 2.
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 2;
        using var host = new BenchHost();
        host.RunOneFrame();
        FrameLoop.PrintDevice(host);
        Console.WriteLine("| Frame | fps | ms/frame | p50 ms | p99 ms | vs bare | draw calls/frame | B/frame |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        // Rounds interleave the modes and the best round counts: the build machine is shared and its load moves.
        var modes = new[] { Mode.Bare, Mode.Host, Mode.BarePass, Mode.HostPass };
        // Entries start as zeros, so the first round with a positive frame rate replaces them.
        var best = new FrameLoop.Figures[modes.Length];
        var drawCalls = new double[modes.Length];
        for (var round = 0; round < Rounds; round++)
        {
            for (var m = 0; m < modes.Length; m++)
            {
                host.Mode = modes[m];
                // Cleared before each measurement, so that PerFrame below is not mixed with the
                // frames of the mode before.
                host.Draws.Reset();
                var result = FrameLoop.MeasureFrames(host, seconds);
                drawCalls[m] = Math.Max(drawCalls[m], host.Draws.PerFrame);
                var bytes = Math.Max(result.Bytes, best[m].Bytes);
                // Rate and percentiles come together from the fastest round, while the bytes keep
                // the highest of the rounds: 900 fps with 40 B, then 950 fps with 10 B, leaves 950
                // fps with 40 B.
                best[m] = result.Fps > best[m].Fps ? result with { Bytes = bytes } : best[m] with { Bytes = bytes };
            }
        }

        for (var m = 0; m < modes.Length; m++)
        {
            var r = best[m];
            // A host mode is divided into the bare mode just before it in the array: bare 1200 fps
            // over host 800 fps gives 1.50x, the host frame taking half as long again. Reordering
            // the modes would break this.
            var ratio = modes[m] is Mode.Host or Mode.HostPass ? $"{best[m - 1].Fps / r.Fps:0.00}x" : "1.00x";
            Console.WriteLine(FormattableString.Invariant(
                $"| {Describe(modes[m])} | {r.Fps:0.0} | {1000 / r.Fps:0.00} | {r.P50:0.00} | {r.P99:0.00} | {ratio} | {drawCalls[m]:0.0} | {r.Bytes:0} |"));
        }

        Application.Quit();
        return 0;
    }

    private static string Describe(Mode mode) => mode switch
    {
        Mode.Bare => "bare sprite batch",
        Mode.Host => "host frame",
        Mode.BarePass => "bare sprite batch + full-screen pass",
        _ => "host frame + full-screen pass",
    };

    private enum Mode
    {
        Bare,
        Host,
        BarePass,
        HostPass,
    }

    /// <summary>
    /// The scene objects exist in every mode; the bare modes just neither update nor draw them.
    /// </summary>
    private sealed class BenchHost : DesktopHost
    {
        private readonly XVector2[] _positions = new XVector2[Quads];
        private readonly XVector2[] _labelPositions = new XVector2[Labels];
        private readonly string[] _texts = new string[Labels];
        private Texture2D _tile = null!;
        private RenderTarget2D _scene = null!;
        private ShaderEffect _pass = null!;
        private SpriteFontBase _font = null!;

        public BenchHost()
            : base(new HostOptions { Title = "bench", Width = Width, Height = Height, TargetFramesPerSecond = 0, Resizable = false })
        {
            // Build needs the graphics device and the renderer, so it runs on Loaded and not in
            // the constructor.
            Loaded += _ => Build();
        }

        public Mode Mode { get; set; }

        protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
        {
            // A bare frame skips the host's own update, which keeps that work out of the baseline.
            if (Mode is Mode.Host or Mode.HostPass)
            {
                base.Update(gameTime);
            }
        }

        public DrawCount Draws { get; } = new();

        protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
        {
            // Read right before and after DrawFrame, so the difference holds the draw calls of
            // this frame alone.
            var before = GraphicsDevice.Metrics;
            DrawFrame();
            Draws.Frame(before, GraphicsDevice.Metrics);
        }

        private void DrawFrame()
        {
            var pass = Mode is Mode.BarePass or Mode.HostPass;
            if (pass)
            {
                GraphicsDevice.SetRenderTarget(_scene);
            }

            if (Mode is Mode.Host or Mode.HostPass)
            {
                Renderer.Draw(HostFrame.World, HostFrame.Canvas, Camera.Main, Width, Height);
            }
            else
            {
                DrawBare();
            }

            if (pass)
            {
                // The scene target must be unbound before it can be sampled as a texture; null
                // makes the back buffer the target again.
                GraphicsDevice.SetRenderTarget(null);
                _pass.FitTo(Width, Height);
                // Immediate mode submits the quad at its Draw call instead of at End, so the
                // effect is fitted to the size beforehand.
                Renderer.Batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, null, null, _pass.Effect);
                Renderer.Batch.Draw(_scene, new XRectangle(0, 0, Width, Height), XColor.White);
                Renderer.Batch.End();
            }
        }

        private void DrawBare()
        {
            GraphicsDevice.Clear(XColor.Black);
            var batch = Renderer.Batch;
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            for (var i = 0; i < Quads; i++)
            {
                batch.Draw(_tile, new XRectangle((int)_positions[i].X, (int)_positions[i].Y, 24, 24), XColor.White);
            }

            for (var i = 0; i < Labels; i++)
            {
                _font.DrawText(batch, _texts[i], _labelPositions[i], XColor.White);
            }

            batch.End();
        }

        private void Build()
        {
            var tileTexture = Playhost.Texture.Generate("tile", 32, 32, (x, y) => new Color(x / 31f, y / 31f, 0.5f, 1));
            var sprite = Sprite.Create(tileTexture);
            // The bare loop draws the renderer's own GPU texture for the sprite's image, so both
            // paths sample the same texels.
            _tile = Renderer.GpuTexture(tileTexture)!;
            _font = Fonts.Default.Get(14);
            _scene = new RenderTarget2D(GraphicsDevice, Width, Height);
            _pass = ShaderEffect.Load(GraphicsDevice, BuiltInEffects.ColorTransform);
            _pass["Multiply"].SetValue(new Microsoft.Xna.Framework.Vector4(0.9f, 0.9f, 1.1f, 1));
            _pass["Add"].SetValue(new Microsoft.Xna.Framework.Vector4(0.02f, 0.02f, 0, 0));

            new SceneObject("camera").AddComponent<Camera>();
            var canvas = Canvas.Create("canvas");
            // The fixed seed repeats the same layout on every run, which keeps runs comparable.
            var random = new Random(7);
            for (var i = 0; i < Quads; i++)
            {
                var rect = RectTransform.Create("tile", canvas.SceneObject.Transform);
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
                // The upper bound is exclusive, so x is at most 1255 and the 24-pixel tile stays
                // inside the 1280 width.
                var x = random.Next(0, Width - 24);
                var y = random.Next(0, Height - 24);
                rect.AnchoredPosition = new Vector2(x, y);
                rect.SizeDelta = new Vector2(24, 24);
                rect.SceneObject.AddComponent<Image>().Sprite = sprite;
                // Canvas positions count up from the bottom edge, batch positions down from the
                // top: a tile at y 100 has its top at 720 - 100 - 24 = 596.
                _positions[i] = new XVector2(x, Height - y - 24);
            }

            for (var i = 0; i < Labels; i++)
            {
                var rect = RectTransform.Create("label", canvas.SceneObject.Transform);
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
                var x = random.Next(0, Width - 120);
                var y = random.Next(0, Height - 20);
                rect.AnchoredPosition = new Vector2(x, y);
                rect.SizeDelta = new Vector2(120, 20);
                var label = rect.SceneObject.AddComponent<TextLabel>();
                label.Text = $"Label {i:000} x{x}";
                label.FontSize = 14;
                label.Alignment = TextAnchor.UpperLeft;
                // The finished string is kept, so the bare loop formats nothing per frame and its
                // byte count stays free of that.
                _texts[i] = label.Text;
                _labelPositions[i] = new XVector2(x, Height - y - 20);
            }
        }
    }
}
