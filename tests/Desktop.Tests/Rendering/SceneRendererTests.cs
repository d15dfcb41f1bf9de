using Playhost;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests.Rendering;

[Collection(GpuCollection.Name)]
public sealed class SceneRendererTests : IDisposable
{
    private const int W = GpuFixture.Width;
    private const int H = GpuFixture.Height;
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public SceneRendererTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Static_scene_draws_world_by_camera_and_canvas_on_top()
    {
        var frame = Render(TestScenes.BuildStatic);

        XColor At(int x, int y) => frame[y * W + x];
        var background = new XColor(26, 26, 77, 255);
        Near(background, At(5, 45));
        // One unit is ten pixels: the red square spans x 30..49, y 35..54 (rows from the top).
        Near(XColor.Red, At(40, 45));
        Near(XColor.Red, At(31, 36));
        Near(background, At(28, 45));
        // Green has the higher order and covers blue where they overlap; blue shows to its left.
        Near(new XColor(0, 255, 0, 255), At(82, 45));
        Near(XColor.Blue, At(72, 45));
        // The line at y = -3 is two pixels thick around row 75.
        Near(XColor.White, At(100, 75));
        Near(background, At(100, 72));

        // Nine-slice frame 40x20 at the top right, 2 px from the edges: its margins stay 2 px wide.
        const int left = W - 2 - 40;
        const int top = 2;
        Near(XColor.White, At(left, top));
        Near(XColor.White, At(left + 1, top + 10));
        Near(XColor.Black, At(left + 3, top + 10));
        Near(XColor.Black, At(left + 36, top + 3));
        Near(XColor.White, At(left + 38, top + 18));

        // The bar is filled from the left up to half of its 40 px.
        const int barTop = H - 2 - 10;
        Near(new XColor(255, 235, 4, 255), At(3, barTop + 5));
        Near(new XColor(255, 235, 4, 255), At(21, barTop + 5));
        Near(background, At(24, barTop + 5));

        // Text: ink inside the label's box, none just outside it.
        var ink = 0;
        for (var y = 2; y < 22; y++)
        {
            for (var x = 2; x < 62; x++)
            {
                ink += At(x, y) != background && !IsWorld(At(x, y)) ? 1 : 0;
            }
        }

        Assert.True(ink > 40, $"only {ink} text pixels");
        for (var x = 0; x < 62; x++)
        {
            Near(background, At(x, 24));
        }
    }

    [Fact]
    public void Static_scene_matches_its_golden_image()
    {
        var frame = Render(TestScenes.BuildStatic);
        var golden = Golden.Load(_gpu, "static-scene.png", frame, W, H);

        Golden.AssertClose(golden, frame, W, H, channelTolerance: 24, maxOffPixels: W * H / 200);
    }

    [Fact]
    public void Resize_refits_the_camera_and_stretched_canvas_rectangles()
    {
        var frame = _gpu.Run(device =>
        {
            TestScenes.BuildStatic();
            var stretched = RectTransform.Create("backdrop", Canvas.All[0].SceneObject.Transform);
            stretched.Stretch();
            stretched.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.0f);
            Screen.SetSize(320, 90);
            try
            {
                return Draw(320, 90);
            }
            finally
            {
                Screen.SetSize(W, H);
            }
        });

        XColor At(int x, int y) => frame[y * 320 + x];
        // The view widens: the red square at x = -4 now sits 40 px left of the centre at 160.
        Near(XColor.Red, At(120, 45));
        Near(XColor.White, At(320 - 42, 2));
    }

    [Fact]
    public void Changed_texture_pixels_are_uploaded_again()
    {
        var (first, second) = _gpu.Run(device =>
        {
            var canvas = Canvas.Create("c");
            var rect = TestScenes.Rect("img", canvas, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
            var image = rect.SceneObject.AddComponent<Image>();
            image.Sprite = Sprite.Create(Playhost.Texture.Generate("a", 2, 2, (x, y) => Color.Red));
            var a = Draw(W, H);
            image.Sprite = Sprite.Create(Playhost.Texture.Generate("b", 2, 2, (x, y) => Color.Blue));
            var b = Draw(W, H);
            return (a[(H - 5) * W + 5], b[(H - 5) * W + 5]);
        });

        Near(XColor.Red, first);
        Near(XColor.Blue, second);
    }

    // Four images: one texture throughout batches into one draw call, and so do two textures that share the
    // renderer's page; alternating with a texture too tall for the page breaks the batch at every change.
    [Theory]
    [InlineData(false, 2, 1)]
    [InlineData(true, 2, 1)]
    [InlineData(true, Playhost.Desktop.Rendering.TexturePage.BandHeight + 1, 4)]
    public void The_last_frame_counts_its_draw_calls_and_quads(bool alternate, int secondHeight, int drawCalls)
    {
        var counts = _gpu.Run(device =>
        {
            var canvas = Canvas.Create("c");
            var a = Sprite.Create(Playhost.Texture.Generate("a", 2, 2, (x, y) => Color.Red));
            var b = Sprite.Create(Playhost.Texture.Generate("b", 2, secondHeight, (x, y) => Color.Blue));
            for (var i = 0; i < 4; i++)
            {
                var rect = TestScenes.Rect("img" + i, canvas, Vector2.Zero, new Vector2(12 * i, 0), new Vector2(10, 10));
                var image = rect.SceneObject.AddComponent<Image>();
                image.Sprite = alternate && i % 2 == 1 ? b : a;
            }

            Draw(W, H);
            return _gpu.Host.Renderer.LastFrame;
        });

        Assert.Equal(new Playhost.Desktop.Rendering.FrameCounts(drawCalls, 4, 4), counts);
    }

    // A label set from a span hands the renderer its own characters, not a string: the pixels must not differ.
    [Fact]
    public void A_label_set_from_characters_draws_as_one_set_from_a_string()
    {
        XColor[] Label(bool fromSpan) => _gpu.Run(device =>
        {
            _host.Renew();
            var canvas = Canvas.Create("c");
            var rect = TestScenes.Rect("label", canvas, Vector2.Zero, new Vector2(2, 2), new Vector2(120, 30));
            var label = rect.SceneObject.AddComponent<TextLabel>();
            label.FontSize = 18;
            label.Color = Color.White;
            if (fromSpan)
            {
                label.SetText("120 / 120".AsSpan());
            }
            else
            {
                label.Text = "120 / 120";
            }

            return Draw(W, H);
        });

        var fromString = Label(fromSpan: false);
        var fromCharacters = Label(fromSpan: true);

        Assert.Contains(fromString, c => c.R > 128);
        Assert.Equal(fromString, fromCharacters);
    }

    [Fact]
    public void A_glyph_the_font_lacks_is_drawn_from_its_fallback_at_the_fallbacks_own_scale()
    {
        int Blue(bool withFallback) => _gpu.Run(device =>
        {
            _host.Renew();
            var font = FontAsset.CreateSpriteFont("base", 10);
            font.SetGlyph('A', Sprite.Create(Playhost.Texture.Generate("a", 10, 10, (_, _) => Color.Red)));
            var fallback = FontAsset.CreateSpriteFont("fallback", 5);
            fallback.SetGlyph('B', Sprite.Create(Playhost.Texture.Generate("b", 5, 5, (_, _) => Color.Blue)));
            if (withFallback)
            {
                font.FallbackFonts.Add(fallback);
            }

            var canvas = Canvas.Create("c");
            var rect = TestScenes.Rect("label", canvas, Vector2.Zero, new Vector2(2, 2), new Vector2(120, 30));
            var label = rect.SceneObject.AddComponent<TextLabel>();
            label.Font = font;
            label.FontSize = 20;
            label.Color = Color.White;
            label.Text = "AB";
            return Draw(W, H).Count(c => c.B > 200 && c.R < 50 && c.G < 50);
        });

        // Without the fallback the B is the host's white face; with it, a 5-pixel glyph on a 20-pixel line is 20 × 20.
        Assert.Equal(0, Blue(withFallback: false));
        Assert.InRange(Blue(withFallback: true), 18 * 18, 22 * 22);
    }

    // A window of 40 × 40 at (20, 20) clips a red bar running through it and a white one across its top edge; a
    // sibling beside the window is drawn whole.
    [Fact]
    public void What_a_rect_mask_clips_is_drawn_only_inside_it()
    {
        var frame = _gpu.Run(device =>
        {
            var canvas = Canvas.Create("c");
            var window = TestScenes.Rect("window", canvas, Vector2.Zero, new Vector2(20, 20), new Vector2(40, 40));
            window.SceneObject.AddComponent<RectMask2D>();
            var bar = RectTransform.Create("bar", window);
            bar.AnchorMin = bar.AnchorMax = bar.Pivot = Vector2.Zero;
            bar.AnchoredPosition = new Vector2(-20, 10);
            bar.SizeDelta = new Vector2(100, 10);
            bar.SceneObject.AddComponent<Image>().Color = Color.Red;
            var top = RectTransform.Create("top", window);
            top.AnchorMin = top.AnchorMax = top.Pivot = Vector2.Zero;
            top.AnchoredPosition = new Vector2(10, 35);
            top.SizeDelta = new Vector2(10, 20);
            top.SceneObject.AddComponent<Image>().Color = Color.White;
            TestScenes.Rect("beside", canvas, Vector2.Zero, new Vector2(70, 20), new Vector2(10, 10)).SceneObject.AddComponent<Image>().Color = Color.Blue;
            return Draw(W, H);
        });

        // Rows from the top: the bar spans screen y 30..40, rows 50..59.
        XColor At(int x, int y) => frame[(H - 1 - y) * W + x];
        Near(XColor.Red, At(21, 35));
        Near(XColor.Red, At(58, 35));
        Near(XColor.Black, At(18, 35));
        Near(XColor.Black, At(61, 35));
        Near(XColor.White, At(35, 58));
        Near(XColor.Black, At(35, 61));
        Near(XColor.Blue, At(75, 25));
    }

    private static bool IsWorld(XColor c) => c == XColor.Red || c == XColor.Blue;

    private XColor[] Render(Action build) => _gpu.Run(device =>
    {
        build();
        return Draw(W, H);
    });

    private XColor[] Draw(int width, int height)
    {
        HostFrame.Run(0.016f);
        return _gpu.ReadFrame(width, height);
    }

    internal static void Near(XColor expected, XColor actual, int tolerance = 3) => Assert.True(
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
        && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance,
        $"expected {expected}, got {actual}");
}
