using Playhost;
using Playhost.Rendering;
using static Desktop.Tests.Rendering.PipelineScenes;
using PrimitiveType = Playhost.PrimitiveType;

namespace Desktop.Tests.Window;

/// <summary>A capped window draws a frame only when what it hands the device changed since the frame on screen.</summary>
[Collection(GpuCollection.Name)]
public sealed class UnchangedFrameTests : IDisposable
{
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public UnchangedFrameTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Changes => ["canvas colour", "canvas text", "lit colour", "moved cube", "moved camera", "light"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_scene_is_drawn_once_and_again_after_any_visible_change(string change)
    {
        var (still, changed, after) = _gpu.Run(_ =>
        {
            var camera = Camera(new Vector3(0, 2, -5.5f), new Vector3(15, 0, 0));
            var cube = Shape(PrimitiveType.Cube, new Vector3(0, 0.75f, 0), 1.5f, new Color(0.8f, 0.25f, 0.2f, 1), yaw: 45);
            var sun = Light(LightType.Directional, new Vector3(0, 5, 0), new Vector3(35, -70, 0), Color.White, 1);
            var canvas = Canvas.Create("hud");
            var box = TestScenes.Rect("box", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 20));
            var image = box.SceneObject.AddComponent<Image>();
            image.Color = Color.White;
            var label = RectTransform.Create("label", box).SceneObject.AddComponent<TextLabel>();
            label.Text = "3";
            GraphicsSettings.RenderPipelineAsset = Pipeline();
            return Capped(() =>
            {
                Settle();
                var stillDrawn = Frames(4);
                Action act = change switch
                {
                    "canvas colour" => () => image.Color = Color.Red,
                    "canvas text" => () => label.Text = "4",
                    "lit colour" => () => cube.SharedMaterial!.SetColor("_BaseColor", Color.Green),
                    "moved cube" => () => cube.SceneObject.Transform.Position = new Vector3(0.3f, 0.75f, 0),
                    "moved camera" => () => camera.SceneObject.Transform.Position = new Vector3(0, 2.2f, -5.5f),
                    _ => () => sun.Intensity = 0.5f,
                };
                act();
                var changedDrawn = Frames(1);
                return (stillDrawn, changedDrawn, Frames(3));
            });
        });

        Assert.Equal((0, 1, 0), (still, changed, after));
    }

    [Fact]
    public void A_look_played_by_the_frame_clock_is_drawn_every_frame()
    {
        var drawn = _gpu.Run(_ =>
        {
            new SceneObject("camera").AddComponent<Camera>();
            var canvas = Canvas.Create("hud");
            var sheet = new Material { ShaderName = BuiltInShaderDefinitions.UiEffects };
            sheet.EnableKeyword("TEXTURE_SHEET_ANIMATION");
            var box = TestScenes.Rect("sheet", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
            box.SceneObject.AddComponent<Image>().Material = sheet;
            return Capped(() =>
            {
                Settle();
                return Frames(3);
            });
        });

        Assert.Equal(3, drawn);
    }

    [Fact]
    public void An_uncapped_window_draws_every_frame()
    {
        var drawn = _gpu.Run(_ =>
        {
            Shape(PrimitiveType.Cube, Vector3.Zero, 1, Color.White);
            Camera(new Vector3(0, 2, -5.5f), new Vector3(15, 0, 0));
            GraphicsSettings.RenderPipelineAsset = Pipeline();
            Frames(2);
            return Frames(3);
        });

        Assert.Equal(3, drawn);
    }

    // A window frame compiles a few new programs at a time: frames until one had all it needed.
    private void Settle()
    {
        var frames = 0;
        do
        {
            Frames(1);
        }
        while (_gpu.Host.Replay.LastFrameIncomplete && ++frames < 200);

        Frames(1);
    }

    // Frames run through the window's own loop; how many of them it drew.
    private int Frames(int count)
    {
        var drawn = 0;
        void Count(Playhost.Desktop.DesktopHost _) => drawn++;
        _gpu.Host.Drawn += Count;
        try
        {
            for (var i = 0; i < count; i++)
            {
                _gpu.Host.RunOneFrame();
            }
        }
        finally
        {
            _gpu.Host.Drawn -= Count;
        }

        return drawn;
    }

    private T Capped<T>(Func<T> run)
    {
        var host = _gpu.Host;
        host.IsFixedTimeStep = true;
        host.TargetElapsedTime = TimeSpan.FromMilliseconds(1);
        try
        {
            return run();
        }
        finally
        {
            host.IsFixedTimeStep = false;
        }
    }
}
