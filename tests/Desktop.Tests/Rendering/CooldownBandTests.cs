using Playhost;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests.Rendering;

[Collection(GpuCollection.Name)]
public sealed class CooldownBandTests : IDisposable
{
    private const int W = GpuFixture.Width;
    private const int H = GpuFixture.Height;
    private readonly GpuFixture _gpu;

    public CooldownBandTests(GpuFixture gpu)
    {
        _gpu = gpu;
        gpu.Run(_ => Scene.Reset());
    }

    public void Dispose() => _gpu.Run(_ => Scene.Reset());

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_part_not_yet_recharged_is_darkened_from_the_top(float progress)
    {
        var frame = _gpu.Run(device =>
        {
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.OrthographicSize = 4.5f;
            camera.BackgroundColor = Color.Black;
            // Four units high at one unit = ten pixels: rows 25..64 from the top; a plain one beside it.
            Tile(new Vector3(-2, 0, 0), progress, withMaterial: true);
            Tile(new Vector3(3, 0, 0), progress, withMaterial: false);
            HostFrame.Run(0.016f);
            return _gpu.ReadFrame(W, H);
        });

        XColor At(int x, int y) => frame[y * W + x];
        var lit = new XColor(200, 200, 200, 255);
        var dark = new XColor(80, 80, 80, 255);
        var x = 60;
        // Top row of the tile, just above and below its middle, bottom row.
        SceneRendererTests.Near(progress >= 1 ? lit : dark, At(x, 26), 4);
        SceneRendererTests.Near(progress > 0.5f ? lit : dark, At(x, 43), 4);
        SceneRendererTests.Near(progress >= 0.5f ? lit : dark, At(x, 47), 4);
        SceneRendererTests.Near(progress > 0 ? lit : dark, At(x, 63), 4);
        SceneRendererTests.Near(lit, At(110, 26), 4);
        SceneRendererTests.Near(XColor.Black, At(x, 20), 4);

        static void Tile(Vector3 position, float progress, bool withMaterial)
        {
            var sprite = new SceneObject("tile").AddComponent<SpriteRenderer>();
            sprite.SceneObject.Transform.Position = position;
            sprite.Size = new Vector2(4, 4);
            sprite.Color = new Color(200 / 255f, 200 / 255f, 200 / 255f, 1);
            if (withMaterial)
            {
                sprite.Material = new Material(BuiltInShaders.CooldownBand);
                sprite.Material.SetVector(BuiltInShaders.ProgressProperty, new Vector4(0, progress, 0, 0));
            }
        }
    }
}
