/*
 * Runs the gallery screen on an offscreen GPU host and checks its bindings under input, the reuse
 * of cells in the cached row, and its pixels against golden images. Engine work happens inside
 * _gpu.Run, and every test there begins with Attach, which renews the host and builds a new
 * screen. The input helpers queue samples and run the frames that consume them; Text and Cells
 * then read the scene. Scene and Input are static, so what one step leaves behind is what the next
 * one sees.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using ReactiveBindings;
using XColor = Microsoft.Xna.Framework.Color;

namespace Game.Tests.Gallery;

/// <summary>The gallery screen offscreen: it follows its view model both ways under pointer and keys, and draws as its golden images.</summary>
[Collection(GpuCollection.Name)]
public sealed class GalleryTests : IDisposable
{
    private const int W = GalleryScreen.Width;
    private const int H = GalleryScreen.Height;
    private readonly GpuFixture _gpu;
    private readonly GpuFixture.GpuHost _host;

    public GalleryTests(GpuFixture gpu)
    {
        _gpu = gpu;
        // xUnit creates an instance of the class per test case, so each case has its own host on
        // the shared fixture, and Dispose releases it.
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_screen_follows_its_view_model_and_writes_pointer_and_key_edits_back()
    {
        var seen = _gpu.Run(_ =>
        {
            var lines = new List<string>();
            var screen = Attach(lines.Add);
            Frame();
            var shown = (screen.Field.Text, screen.Toggle.IsOn, screen.Slider.Value, Text("greeting"), Text("percent"), Text("switched"));
            // 25 is the volume of 0.25 times 100, and OFF appears alone because Text leaves out
            // the inactive ON panel.
            Assert.Equal(("Ann", false, 0.25f, "Hello, Ann!", "25", "OFF"), shown);

            Click(GalleryScreen.ButtonAt);
            Click(GalleryScreen.ToggleAt);
            Drag(GalleryScreen.SliderLeft, GalleryScreen.SliderRight);
            Click(GalleryScreen.FieldAt);
            // One Backspace for each letter of "Ann", so that only the newly typed text remains.
            Type(KeyCode.Backspace, KeyCode.Backspace, KeyCode.Backspace);
            TypeText("zed");
            Type(KeyCode.Return);
            Frame();
            Assert.Equal(("Hello, zed!", "1", "ON"), (Text("greeting"), Text("taps"), Text("switched")));

            // The view model's side: the widgets follow.
            screen.Property<float>("volume", PropertyType.Float).Value = 0.5f;
            screen.Property<bool>("on", PropertyType.Boolean).Value = false;
            Frame();
            Assert.Equal((0.5f, false, "50", "OFF"), (screen.Slider.Value, screen.Toggle.IsOn, Text("percent"), Text("switched")));

            // Neither click may get through the lock; the checks on the last line and on the
            // number of taps lines below prove it.
            screen.Lock(true);
            Click(GalleryScreen.ButtonAt);
            Click(GalleryScreen.ToggleAt);
            return lines;
        });

        Assert.Equal(["taps 1", "on True"], seen.Take(2));
        // 0.25 is the starting value and 0.50 is written by the test itself, so a line with any
        // other volume must come from the drag.
        Assert.Contains(seen, l => l.StartsWith("volume ", StringComparison.Ordinal) && l != "volume 0.25" && l != "volume 0.50");
        Assert.Contains("name zed", seen);
        // This line stems from the model's write before the lock. A toggle click that got through
        // would have added "on True" after it.
        Assert.Equal("on False", seen[^1]);
        Assert.Equal(1, seen.Count(l => l.StartsWith("taps", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_cached_row_touches_only_the_cell_that_changed()
    {
        _gpu.Run(_ =>
        {
            var screen = Attach(null);
            Frame();
            var row = Scene.Objects.Single(o => o.Name == "gallery").Transform.Find("cells")!;
            var before = Cells(row);
            screen.SetCell(1, "b", "cold");
            Frame();
            var after = Cells(row);
            // The names are hash codes of the scene objects, so equal lists mean that the cells
            // were kept and not built again.
            Assert.Equal(before.Select(c => c.Name), after.Select(c => c.Name));
            // Cells a and c keep their colours; b goes from hot to cold, hence the single false in
            // the middle.
            Assert.Equal([true, false, true], before.Zip(after, (b, a) => b.Color == a.Color));
            return 0;
        });
    }

    [Theory]
    [InlineData(false, "gallery-first.png")]
    [InlineData(true, "gallery-second.png")]
    public void Two_states_match_their_golden_images(bool second, string golden)
    {
        var frame = _gpu.Run(_ =>
        {
            var screen = Attach(null);
            if (second)
            {
                screen.Property<string?>("name", PropertyType.String).Value = "Zoe";
                screen.Property<bool>("on", PropertyType.Boolean).Value = true;
                screen.Property<float>("volume", PropertyType.Float).Value = 0.8f;
                screen.Property<int>("taps", PropertyType.Integer).Value = 3;
                // Compared with the a, b, c that Attach sets, a leaves, b and c change state, and
                // d and e are new, so the picture also covers a changed list.
                screen.SetCells(("b", "cold"), ("c", "hot"), ("d", "idle"), ("e", "hot"));
            }

            return Draw();
        });

        // Comes before the comparison, so the drawn frame is passed on even when the assertion
        // then fails.
        Golden.Save(_gpu, frame, W, H, golden);
        var expected = Golden.Load(_gpu, golden, frame, W, H);
        // Up to 480 of the 96,000 pixels, half a percent, may be off by more than the channel
        // tolerance.
        Golden.AssertClose(expected, frame, W, H, channelTolerance: 24, maxOffPixels: W * H / 200);
    }

    private GalleryScreen Attach(Action<string>? report)
    {
        // Must come first: it renews the engine with an empty scene, into which the camera and the
        // screen are then placed.
        GalleryHost.Start(_host, W, H);
        new SceneObject("camera").AddComponent<Camera>();
        var screen = GalleryScreen.Build(report);
        // Set before attaching, so the bindings find three cells from the start.
        screen.SetCells(("a", "idle"), ("b", "hot"), ("c", "cold"));
        _ = screen.Attach(null, new Kernel(), CancellationToken.None);
        return screen;
    }

    /// <summary>
    /// Name holds the object's hash code, not its scene name, to tell a reused cell from a rebuilt
    /// one.
    /// </summary>
    private static List<(string Name, Color Color)> Cells(Transform row) =>
        [.. row.Children.Where(c => c.SceneObject.IsActive).Select(c => (c.SceneObject.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture), c.SceneObject.GetComponent<Image>()!.Color))];

    private static string Text(string name)
    {
        // Single throws unless exactly one gallery is in the scene, so a screen left over from
        // elsewhere fails loudly.
        var o = Scene.Objects.Single(s => s.Name == "gallery").Transform;
        var found = Find(o, name) ?? throw new InvalidOperationException(name);
        var labels = new List<string>();
        Collect(found, labels);
        return string.Join("|", labels);
    }

    /// <summary>
    /// Depth first, testing a node before its children, so the first match in child order wins.
    /// Inactive nodes are found too.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.Name == name)
        {
            return t;
        }

        foreach (var child in t.Children)
        {
            if (Find(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static void Collect(Transform t, List<string> into)
    {
        // Skips the whole branch below an inactive node; this is how the switched area reads as ON
        // or OFF and not both.
        if (!t.SceneObject.IsActive)
        {
            return;
        }

        if (t.SceneObject.GetComponent<TextLabel>() is { } label)
        {
            into.Add(label.Text);
        }

        foreach (var child in t.Children)
        {
            Collect(child, into);
        }
    }

    private static void Frame() => HostFrame.Run(0.016f);

    private static void Click(Vector2 at)
    {
        // The press and the release arrive in the same frame, so one Frame call completes the
        // click.
        Input.BeginFrame();
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Move, at));
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Down, at));
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Up, at));
        Frame();
    }

    private static void Drag(Vector2 from, Vector2 to)
    {
        Input.BeginFrame();
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Move, from));
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Down, from));
        Frame();
        // Four moves, each in a frame of its own, at 25, 50, 75 and 100 percent of the way: x goes
        // from 15 over 56.25, 97.5 and 138.75 to 180. The f in 4f prevents an integer division
        // that would give 0 for the first three.
        for (var i = 1; i <= 4; i++)
        {
            Input.BeginFrame();
            Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Move, from + (to - from) * (i / 4f)));
            Frame();
        }

        Input.BeginFrame();
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Up, to));
        Frame();
    }

    private static void Type(params KeyCode[] keys)
    {
        foreach (var key in keys)
        {
            // Down and up get separate frames, so repeating a key, as with the three Backspaces,
            // counts as new presses.
            Input.BeginFrame();
            Input.SetKey(key, true);
            Frame();
            Input.BeginFrame();
            Input.SetKey(key, false);
            Frame();
        }
    }

    // Text arrives as the window's text input gives it, a frame at a time.
    private static void TypeText(string text)
    {
        foreach (var c in text)
        {
            Input.BeginFrame();
            Input.AddText([c]);
            Frame();
        }
    }

    private XColor[] Draw()
    {
        // The second frame draws with the cell positions that RowSlot set late in the first.
        Frame();
        Frame();
        return _gpu.ReadFrame(W, H);
    }
}
