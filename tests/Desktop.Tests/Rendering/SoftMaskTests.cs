using Playhost;
using XColor = Microsoft.Xna.Framework.Color;

namespace Desktop.Tests.Rendering;

/// <summary>The tough hint's dimming: the whole screen darkened except the frame's rectangle, in one pass.</summary>
[Collection(GpuCollection.Name)]
public sealed class SoftMaskTests : IDisposable
{
    private const int W = GpuFixture.Width;
    private const int H = GpuFixture.Height;
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public SoftMaskTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(RenderMode.ScreenSpaceOverlay)]
    [InlineData(RenderMode.ScreenSpaceCamera)]
    [InlineData(RenderMode.ScreenSpaceCamera, true)]
    public void Pixels_inside_the_cut_out_keep_their_brightness_and_the_rest_is_dimmed(RenderMode mode, bool cloned = false)
    {
        var frame = _gpu.Run(device =>
        {
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.BackgroundColor = Color.Black;
            var canvas = Canvas.Create("screen");
            var hint = Canvas.Create("hint", 60);
            hint.RenderMode = mode;
            hint.WorldCamera = camera;
            hint.PlaneDistance = camera.NearClipPlane;
            var back = RectTransform.Create("back", canvas.SceneObject.Transform);
            back.Stretch();
            back.SceneObject.AddComponent<Image>().Color = new Color(0.8f, 0.8f, 0.8f, 1);
            // A 40 x 30 cut-out whose lower left corner is 20 pixels right of and 30 above the screen's.
            var cut = RectTransform.Create("frame", hint.SceneObject.Transform);
            cut.AnchorMin = cut.AnchorMax = cut.Pivot = Vector2.Zero;
            cut.AnchoredPosition = new Vector2(20, 30);
            cut.SizeDelta = new Vector2(40, 30);
            cut.SceneObject.AddComponent<SoftMask>();
            if (cloned)
            {
                var copy = PlayhostObject.Instantiate(hint.SceneObject);
                hint.SceneObject.IsActive = false;
                copy.GetComponent<Canvas>()!.RenderMode = mode;
                copy.GetComponent<Canvas>()!.WorldCamera = camera;
            }

            HostFrame.Run(0.016f);
            return _gpu.ReadFrame(W, H);
        });

        XColor At(int x, int yFromBottom) => frame[((H - 1 - yFromBottom) * W) + x];
        var lit = new XColor(204, 204, 204, 255);
        SceneRendererTests.Near(lit, At(40, 45), 6);
        SceneRendererTests.Near(lit, At(22, 32), 6);
        // 0.65 black over 0.8 grey leaves 0.28.
        var dim = new XColor(71, 71, 71, 255);
        SceneRendererTests.Near(dim, At(10, 45), 8);
        SceneRendererTests.Near(dim, At(40, 70), 8);
        SceneRendererTests.Near(dim, At(120, 10), 8);
    }
}
