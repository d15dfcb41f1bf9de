using Playhost;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests.Rendering;

[Collection(GpuCollection.Name)]
public sealed class CooldownBandTests : IDisposable
{
    private const int W = GpuFixture.Width;
    private const int H = GpuFixture.Height;
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public CooldownBandTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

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

    // A sprite of a texture on the renderer's page, its band in the sprite's own rows (the texture's middle half,
    // as a view on a shared page names them), upright and turned half round: the darkened part turns with it.
    [Theory]
    [InlineData(0.25f, 0f)]
    [InlineData(0.75f, 0f)]
    [InlineData(0.25f, 180f)]
    public void A_sprite_on_a_shared_page_is_darkened_within_its_own_rows(float progress, float turn)
    {
        var frame = _gpu.Run(device =>
        {
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.OrthographicSize = 4.5f;
            camera.BackgroundColor = Color.Black;
            // Rows 4 to 11 of 16 from the top are the sprite's: four units high, rows 25..64 of the frame.
            var texture = Playhost.Texture.Generate("page", 16, 16, (x, y) => new Color(200 / 255f, 200 / 255f, 200 / 255f, 1));
            var sprite = new SceneObject("tile").AddComponent<SpriteRenderer>();
            sprite.Sprite = Sprite.Create(texture, new Rect(4, 4, 8, 8), pixelsPerUnit: 2);
            sprite.Size = new Vector2(4, 4);
            sprite.SceneObject.Transform.Rotation = Quaternion.Euler(0, 0, turn);
            sprite.Material = new Material(BuiltInShaders.CooldownBand);
            sprite.Material.SetVector(BuiltInShaders.ProgressProperty, new Vector4(0, progress, 0.25f, 0.75f));
            HostFrame.Run(0.016f);
            return _gpu.ReadFrame(W, H);
        });

        XColor At(int x, int y) => frame[y * W + x];
        var lit = new XColor(200, 200, 200, 255);
        var dark = new XColor(80, 80, 80, 255);
        var darkRows = (int)MathF.Round((1 - progress) * 40);
        for (var row = 26; row < 64; row += 3)
        {
            // Upright the dark part is on top; turned half round, at the bottom.
            var fromTop = row - 25;
            var darkened = turn == 0 ? fromTop < darkRows - 1 : 40 - fromTop < darkRows - 1;
            var litForSure = turn == 0 ? fromTop > darkRows + 1 : 40 - fromTop > darkRows + 1;
            if (darkened || litForSure)
            {
                SceneRendererTests.Near(darkened ? dark : lit, At(80, row), 4);
            }
        }
    }
}
