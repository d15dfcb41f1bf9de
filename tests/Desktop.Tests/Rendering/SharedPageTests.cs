using Playhost;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests.Rendering;

/// <summary>
/// The renderer draws plain shapes, textures made in code, its face's glyphs and canvas meshes from one page through
/// one batch: a frame of them goes out in one call, in the order given, and the glyphs never overwrite the textures.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class SharedPageTests : IDisposable
{
    private const int W = GpuFixture.Width;
    private const int H = GpuFixture.Height;
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public SharedPageTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Rectangles_images_text_and_a_mesh_go_out_in_one_call_each_where_it_was_placed()
    {
        var (counts, frame) = _gpu.Run(device =>
        {
            var canvas = Canvas.Create("c");
            var red = Playhost.Texture.Generate("red", 4, 4, (x, y) => Color.Red);
            var blue = Playhost.Texture.Generate("blue", 4, 4, (x, y) => Color.Blue);
            TestScenes.Rect("plain", canvas, Vector2.Zero, new Vector2(0, 0), new Vector2(20, 20)).SceneObject.AddComponent<Image>().Color = Color.White;
            TestScenes.Rect("red", canvas, Vector2.Zero, new Vector2(30, 0), new Vector2(20, 20)).SceneObject.AddComponent<Image>().Sprite = Sprite.Create(red);
            var label = TestScenes.Rect("label", canvas, Vector2.Zero, new Vector2(0, 30), new Vector2(120, 30)).SceneObject.AddComponent<TextLabel>();
            label.FontSize = 18;
            label.Text = "Fight 0:20";
            TestScenes.Rect("mesh", canvas, Vector2.Zero, new Vector2(60, 0), new Vector2(20, 20)).SceneObject.AddComponent<QuadMesh>().Texture = blue;
            // Over the left half of the plain square, drawn after it: the order is kept across kinds.
            TestScenes.Rect("over", canvas, Vector2.Zero, new Vector2(0, 0), new Vector2(10, 20)).SceneObject.AddComponent<QuadMesh>().Texture = red;
            HostFrame.Run(0.016f);
            var pixels = _gpu.ReadFrame(W, H);
            return (_gpu.Host.Renderer.LastFrame, pixels);
        });

        XColor At(int x, int y) => frame[((H - 1 - y) * W) + x];
        Assert.Equal(1, counts.DrawCalls);
        SceneRendererTests.Near(XColor.Red, At(5, 10));
        SceneRendererTests.Near(XColor.White, At(15, 10));
        SceneRendererTests.Near(XColor.Red, At(40, 10));
        SceneRendererTests.Near(XColor.Blue, At(70, 10));
        var ink = 0;
        for (var y = 30; y < 60; y++)
        {
            for (var x = 0; x < 120; x++)
            {
                ink += At(x, y) != XColor.Black ? 1 : 0;
            }
        }

        Assert.True(ink > 40, $"only {ink} text pixels");
    }

    [Fact]
    public void An_art_page_of_1024_by_2048_is_drawn_from_the_page_in_the_same_call_as_text_and_shapes()
    {
        var (counts, frame) = _gpu.Run(device =>
        {
            var canvas = Canvas.Create("c");
            // Green in its bottom half, red in its top half (rows from the bottom).
            var art = Playhost.Texture.Generate("art", 1024, 2048, (x, y) => y < 1024 ? Color.Green : Color.Red);
            TestScenes.Rect("plain", canvas, Vector2.Zero, new Vector2(0, 0), new Vector2(20, 20)).SceneObject.AddComponent<Image>().Color = Color.White;
            TestScenes.Rect("art", canvas, Vector2.Zero, new Vector2(30, 0), new Vector2(20, 40)).SceneObject.AddComponent<Image>().Sprite = Sprite.Create(art);
            var label = TestScenes.Rect("label", canvas, Vector2.Zero, new Vector2(60, 0), new Vector2(90, 30)).SceneObject.AddComponent<TextLabel>();
            label.FontSize = 18;
            label.Text = "Shop 12";
            TestScenes.Rect("plain over", canvas, Vector2.Zero, new Vector2(0, 50), new Vector2(20, 20)).SceneObject.AddComponent<Image>().Color = Color.Blue;
            HostFrame.Run(0.016f);
            var pixels = _gpu.ReadFrame(W, H);
            PlayhostObject.Destroy(art);
            return (_gpu.Host.Renderer.LastFrame, pixels);
        });

        XColor At(int x, int y) => frame[((H - 1 - y) * W) + x];
        Assert.Equal(1, counts.DrawCalls);
        SceneRendererTests.Near(XColor.White, At(10, 10));
        SceneRendererTests.Near(new XColor(0, 255, 0), At(40, 10));
        SceneRendererTests.Near(XColor.Red, At(40, 30));
        SceneRendererTests.Near(XColor.Blue, At(10, 60));
    }

    [Fact]
    public void Glyphs_of_many_sizes_leave_the_textures_on_the_page_as_they_were()
    {
        var (before, after) = _gpu.Run(device =>
        {
            var canvas = Canvas.Create("c");
            var checker = Playhost.Texture.Generate("checker", 8, 8, (x, y) => ((x + y) % 2 == 0) ? new Color(1, 0.5f, 0, 1) : new Color(0, 0.5f, 1, 1));
            TestScenes.Rect("checker", canvas, Vector2.Zero, Vector2.Zero, new Vector2(64, 64)).SceneObject.AddComponent<Image>().Sprite = Sprite.Create(checker);
            HostFrame.Run(0.016f);
            var first = _gpu.ReadFrame(W, H);
            for (var size = 6; size <= 60; size += 3)
            {
                var label = TestScenes.Rect("label " + size, canvas, Vector2.Zero, new Vector2(70, 0), new Vector2(90, 80)).SceneObject.AddComponent<TextLabel>();
                label.FontSize = size;
                label.Text = "Qwg0123456789%/";
                HostFrame.Run(0.016f);
                PlayhostObject.Destroy(label.SceneObject);
            }

            HostFrame.Run(0.016f);
            return (first, _gpu.ReadFrame(W, H));
        });

        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var i = ((H - 1 - y) * W) + x;
                Assert.Equal(before[i], after[i]);
            }
        }
    }

    /// <summary>A canvas graphic that draws its rectangle as a mesh of two triangles of its texture.</summary>
    private sealed class QuadMesh : Graphic
    {
        private readonly CanvasMesh _mesh = new();

        public Playhost.Texture? Texture { get; set; }

        protected override void Collect(DrawList list, int sequence, float alpha)
        {
            var renderer = SceneObject.GetComponent<CanvasRenderer>() ?? SceneObject.AddComponent<CanvasRenderer>();
            var r = RectTransform.Rect;
            _mesh.Clear();
            _mesh.SetVertexCount(4);
            _mesh.SetIndexCount(6);
            var corners = new[] { new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax) };
            for (var i = 0; i < 4; i++)
            {
                _mesh.Positions[i] = new Vector3(corners[i].X, corners[i].Y, 0);
                _mesh.Uvs[i] = new Vector2(i % 2, i / 2);
                _mesh.Colors[i] = new Color32(255, 255, 255, 255);
            }

            ushort[] indices = [0, 1, 2, 1, 3, 2];
            indices.CopyTo(_mesh.Indices);
            renderer.SetMesh(_mesh);
            renderer.SetTexture(Texture);
            renderer.Collect(list, sequence, RectTransform, DrawnColor(alpha));
        }
    }
}
