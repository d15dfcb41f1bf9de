using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Playhost.Desktop;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Bench.WindowHost;

/// <summary>
/// The desktop host of the frame benchmarks, vsync off and unthrottled; in bare mode it draws plain quads and runs no
/// scene, the baseline a frame is measured beside in the same run.
/// </summary>
internal class BareQuadsHost : DesktopHost
{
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
