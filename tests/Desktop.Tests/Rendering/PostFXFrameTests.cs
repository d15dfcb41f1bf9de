/*
 * Draws a flat unlit square through the render pipeline under a post-processing preset and asserts
 * on pixels read back from the frame. Frame renews the host, builds the square, loads the preset
 * from JSON members, wraps it in a pipeline asset through Post and lets FrameScenes draw it. The
 * edge and tween tests take the same steps by hand, because they change the scene or the preset in
 * between. Limits are loose and largely compare one frame with another, so no exact colours are
 * pinned down.
 */
using Playhost;
using QorRender;
using Vantor.Graphics.CustomSettings;
using Vantor.Graphics.PostProcessing;
using static Desktop.Tests.Rendering.PipelineScenes;
using PrimitiveType = Playhost.PrimitiveType;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests.Rendering;

/// <summary>Tone mapping, grading, vignette, bloom and FXAA drawn by the desktop host and read back.</summary>
[Collection(GpuCollection.Name)]
public sealed class PostFXFrameTests : IDisposable
{
    private const int W = GpuFixture.Width;
    private const int H = GpuFixture.Height;
    /// <summary>
    /// Static because xUnit builds a new instance for each test case; an instance counter would
    /// hand out the same preset address again.
    /// </summary>
    private static int _made;
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public PostFXFrameTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A preset of the given stored members, e.g. "\"_enableBloom\": true".</summary>
    internal static PostFXPreset Preset(string members)
    {
        var address = "Tests/PostFXFrame" + Interlocked.Increment(ref _made);
        TextResources.Add(address + ".json", "{ " + members + " }");
        try
        {
            // The text is stored with the .json ending but loaded without it. It is needed only
            // during this call, so the finally block removes it even when loading throws.
            return Resources.Load<PostFXPreset>(address) ?? throw new InvalidOperationException("The preset did not load.");
        }
        finally
        {
            TextResources.Remove(address + ".json");
        }
    }

    internal static PipelineAsset Post(PostFXPreset preset) => Pipeline(c =>
    {
        // Pipeline runs this callback after its own SetShaders call, so the post-processing shader
        // replaces the null given there.
        c.SetShaders(BuiltInShaderDefinitions.Blit, BuiltInShaderDefinitions.DeferredLights, BuiltInShaderDefinitions.PostFX);
        c.PostFXPreset = preset;
    });

    // A camera at the origin looking along +z at an unlit square 5 units ahead, on black.
    private static Camera Square(Color color, float size = 1.5f)
    {
        var camera = Camera(Vector3.Zero, Vector3.Zero);
        camera.BackgroundColor = Color.Black;
        var material = new Material(BuiltInShaderDefinitions.Unlit);
        material.SetColor("_BaseColor", color);
        var square = Primitives.Create(PrimitiveType.Cube, "square", material);
        square.SceneObject.Transform.Position = new Vector3(0, 0, 5);
        // The front face lies at z = 4.95, where a 50° view spans 2 × 4.95 × tan 25°, about 4.6
        // units. Size 1.5 is thus about a third of that span, 0.6 a small spot, and 30 runs past
        // the frame's edges.
        square.SceneObject.Transform.LocalScale = new Vector3(size, size, 0.1f);
        return camera;
    }

    private XColor[] Frame(Color color, string members, float size = 1.5f) => _gpu.Run(_ =>
    {
        _host.Renew();
        Square(color, size);
        return FrameScenes.Frame(_gpu, Post(Preset(members)));
    });

    private static XColor Centre(XColor[] frame) => FrameScenes.At(frame, W / 2, H / 2);

    // 1.2 in the colour space of materials is about 1.5 in linear light.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_bright_pixel_above_one_is_tone_mapped_below_white(int mode)
    {
        var plain = Centre(Frame(new Color(1.2f, 1.2f, 1.2f, 1), "\"_toneMappingMode\": 0"));
        var mapped = Centre(Frame(new Color(1.2f, 1.2f, 1.2f, 1), "\"_toneMappingMode\": " + mode));
        Assert.Equal(255, plain.G);
        // The upper limit shows that the highlight no longer clips, the lower one that the curve
        // has not simply crushed it to dark.
        Assert.InRange(mapped.G, 120, 251);
    }

    [Fact]
    public void The_vignette_darkens_the_corners_and_keeps_the_centre()
    {
        var grey = new Color(0.6f, 0.6f, 0.6f, 1);
        var plain = Frame(grey, string.Empty, size: 30);
        var vignette = Frame(grey, "\"_enableVignette\": true, \"_vignettePower\": 2");
        Assert.True(Brightness(FrameScenes.At(vignette, 2, 2)) < Brightness(FrameScenes.At(plain, 2, 2)) - 60,
            $"corner {FrameScenes.At(vignette, 2, 2)}, without {FrameScenes.At(plain, 2, 2)}");
        // Brightness sums three channels, so 12 allows a drift of about 4 per channel.
        Assert.InRange(Brightness(Centre(vignette)) - Brightness(Centre(plain)), -12, 12);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void Bloom_spreads_a_halo_around_a_bright_spot(int mode, int iterations)
    {
        var members = $"\"_bloomMode\": {mode}, \"_bloomIterations\": {iterations}, \"_bloomPower\": 1, \"_bloomOffset\": 1";
        var plain = Frame(new Color(6, 6, 6, 1), members, size: 0.6f);
        var bloom = Frame(new Color(6, 6, 6, 1), "\"_enableBloom\": true, " + members, size: 0.6f);
        // Just beside the spot, and well away from it.
        var beside = (X: (W / 2) + 10, Y: H / 2);
        // Proves that the probe lies outside the spot itself, so light found there in the other
        // frame comes from bloom.
        Assert.Equal(0, Brightness(FrameScenes.At(plain, beside.X, beside.Y)));
        Assert.True(Brightness(FrameScenes.At(bloom, beside.X, beside.Y)) > 30, $"beside the spot {FrameScenes.At(bloom, beside.X, beside.Y)}");
        Assert.True(Brightness(FrameScenes.At(bloom, 2, 2)) < Brightness(FrameScenes.At(bloom, beside.X, beside.Y)));
    }

    [Fact]
    public void FXAA_softens_a_hard_slanted_edge()
    {
        int Steps(XColor[] frame)
        {
            var between = 0;
            foreach (var c in frame)
            {
                // White on black leaves only blended edge pixels in this band; the limits 30 and
                // 225 themselves are not counted.
                between += c.G is > 30 and < 225 ? 1 : 0;
            }

            return between;
        }

        XColor[] Draw(bool fxaa) => _gpu.Run(_ =>
        {
            _host.Renew();
            Square(Color.White, size: 2);
            var cube = GameObjectAt("square");
            // A slanted edge crosses the pixel grid in stair steps, which gives FXAA something to
            // blend. The turn must come after Square, which creates the object looked up here.
            cube.Transform.Rotation = Quaternion.Euler(0, 0, 17);
            return FrameScenes.Frame(_gpu, Post(Preset(fxaa ? "\"_enableFXAA\": true" : string.Empty)));
        });

        var hard = Steps(Draw(false));
        var smooth = Steps(Draw(true));
        Assert.True(smooth > hard + 20, $"pixels between black and white: {hard} without, {smooth} with FXAA");
    }

    [Fact]
    public void A_look_up_strip_that_swaps_red_and_blue_turns_a_red_square_blue()
    {
        const int n = 16;
        // The strip is 256 × 16: sixteen tiles side by side. The tile number goes to red and the
        // column inside the tile to blue, so x = 15, y = 0 (tile 0, last column) holds pure blue.
        // The first division is between integers and must stay so, or red would ramp within a
        // tile.
        var strip = Texture.Generate("swap", n * n, n, static (x, y) => new Color(x / n / (n - 1f), y / (n - 1f), x % n / (n - 1f), 1));
        Resources.Register("Tests/SwapStrip", strip);
        var swapped = Centre(Frame(new Color(0.9f, 0.1f, 0.05f, 1), "\"_colorGradingMode\": 1, \"_colorGradingLUT\": \"Tests/SwapStrip\""));
        Assert.True(swapped.B > 200 && swapped.R < 60, $"the red square graded {swapped}");
    }

    [Fact]
    public void The_low_health_tween_halfway_tints_the_corners_half_way_to_red()
    {
        XColor Corner(float? at) => _gpu.Run(_ =>
        {
            _host.Renew();
            Square(new Color(0.6f, 0.6f, 0.6f, 1), size: 30);
            var preset = Preset("\"_enableVignette\": true, \"_vignetteColor\": { \"r\": 1, \"g\": 0, \"b\": 0, \"a\": 0 }");
            if (at is { } t)
            {
                var settings = new SceneObject("settings");
                // The object stays inactive until both components are wired, so work that waits
                // for activation finds the preset and the fade already set.
                settings.SetActive(false);
                settings.AddComponent<RenderSettingsApplier>().postFXPreset = preset;
                var fade = DataAsset.CreateInstance<PostProcessingTween>();
                fade.VignetteColor = new FlaggedValue<ColorGradient>(new ColorGradient((new Color(1, 0, 0, 0), 0), (new Color(1, 0, 0, 1), 1)), true);
                var tweener = settings.AddComponent<PostProcessingTweener>();
                (tweener.FadeInOut, tweener.Preset) = (fade, settings.GetComponent<RenderSettingsApplier>());
                settings.SetActive(true);
                tweener.Play();
                // Moves the tween to the fraction t of its length; the zero step after it adds no
                // time.
                tweener.Step(t * fade.Duration);
                tweener.Step(0);
            }

            return FrameScenes.At(FrameScenes.Frame(_gpu, Post(preset)), 1, 1);
        });

        var none = Corner(null);
        var half = Corner(0.5f);
        var full = Corner(1);
        // Green is the telling channel: blending grey towards red takes green away, while red
        // should not fall. The margin of 30 on both sides keeps the halfway frame distinct from
        // either end.
        Assert.True(none.G > half.G + 30 && half.G > full.G + 30 && half.R >= none.R - 5, $"corners {none}, {half}, {full}");
    }

    private static SceneObject GameObjectAt(string name) =>
        MeshRenderer.All.First(r => r.SceneObject.Name == name).SceneObject;
}
