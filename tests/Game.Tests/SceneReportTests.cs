/*
 * Builds small scenes on the GPU fixture's thread, attaches a SceneReport that writes into a list,
 * and checks the lines it gains. The tests share one pattern: renew the host, fix the screen size,
 * configure the report, change the scene, run a frame and copy the lines out. Where a later change
 * is under test, a line count taken beforehand separates its lines from earlier ones. Assertions
 * run after _gpu.Run returns, on the copied results.
 */
using Desktop.Tests;
using Playhost;
using Vantor.Game;

namespace Game.Tests;

/// <summary>The report's lines in process, on the hidden host's thread: written on change only, and free when nothing changed.</summary>
[Collection(GpuCollection.Name)]
public sealed class SceneReportTests : IDisposable
{
    private readonly GpuFixture _gpu;
    /// <summary>
    /// xUnit builds the class anew for each test case, so each gets its own host, released in
    /// Dispose; the fixture is handed in and not disposed here.
    /// </summary>
    private readonly GpuFixture.GpuHost _host;

    public SceneReportTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Lines_are_written_when_they_change_and_an_unchanged_scene_allocates_nothing()
    {
        var (first, quiet, allocated, after) = _gpu.Run(_ =>
        {
            _host.Renew();
            Screen.SetSize(640, 400);
            var lines = new List<string>(16);
            new SceneObject("report").AddComponent<SceneReport>().Configure(lines.Add);
            var ready = RectTransform.Create("ready");
            ready.AnchorMin = ready.AnchorMax = ready.Pivot = new Vector2(0, 0);
            ready.AnchoredPosition = new Vector2(10, 20);
            ready.SizeDelta = new Vector2(100, 30);
            ready.SceneObject.AddComponent<Button>();
            HostFrame.Run(0.016f);
            var first = lines.ToArray();

            // These passes run before the allocation counter is read, so buffers filled on first
            // use don't count. Lines they write would still show in quiet, which is measured from
            // the end of first.
            for (var i = 0; i < 3; i++)
            {
                Scene.LateUpdate();
            }

            // The counter covers the current thread alone, so it must be read on the thread that
            // runs Scene.LateUpdate.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                Scene.LateUpdate();
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var quiet = lines.Count - first.Length;

            // Both changes fall before one frame, so after must hold exactly two lines, the
            // screen's ahead of the button's.
            Screen.SetSize(800, 600);
            PlayhostObject.Destroy(ready.SceneObject);
            HostFrame.Run(0.016f);
            return (first, quiet, allocated, lines.Skip(first.Length).ToArray());
        });

        Assert.Equal(2, first.Length);
        Assert.Equal("screen 640x400", first[0]);
        Assert.StartsWith("button ready ", first[1], StringComparison.Ordinal);
        Assert.Equal(0, quiet);
        Assert.Equal(0, allocated);
        Assert.Equal(["screen 800x600", "button ready gone"], after);
    }

    [Fact]
    public void List_rows_are_written_in_scene_order_with_their_plate_and_text_and_once_as_gone()
    {
        var lines = _gpu.Run(_ =>
        {
            _host.Renew();
            Screen.SetSize(640, 400);
            var lines = new List<string>(16);
            new SceneObject("report").AddComponent<SceneReport>().Configure(lines.Add);
            var rows = new RectTransform[2];
            for (var i = 0; i < rows.Length; i++)
            {
                var row = rows[i] = RectTransform.Create("row");
                row.AnchorMin = row.AnchorMax = row.Pivot = new Vector2(0, 1);
                // Anchored at the top left with y growing upwards, the rows stand at -100 and
                // -160; the report's y grows downwards, so the second reads 60 more.
                row.AnchoredPosition = new Vector2(20, -100 - (i * 60));
                row.SizeDelta = new Vector2(300, 0);
                Vantor.Screens.Content.ListRow.BuildRow<Vantor.Screens.Content.MemberRow>(row);
                row.Find("plate")!.Find("line")!.SceneObject.GetComponent<TextLabel>()!.Text = i == 0 ? "1. Ann · 570 points" : "2. Bo · 530 points";
            }

            HostFrame.Run(0.016f);
            // Taken after the first frame, so the second array holds only what the new text and
            // the destroyed row cause; the first array takes the two earliest row lines of the
            // whole list.
            var start = lines.Count;
            rows[0].Find("plate")!.Find("line")!.SceneObject.GetComponent<TextLabel>()!.Text = "1. Ann · 600 points";
            PlayhostObject.Destroy(rows[1].SceneObject);
            HostFrame.Run(0.016f);
            return (lines.Where(static l => l.StartsWith("row ", StringComparison.Ordinal)).Take(2).ToArray(), lines.Skip(start).ToArray());
        });

        // The box is the third word of the line, with y as its second number, so the comparison
        // below splits on spaces and then on commas. Spaces in the row's text come later and don't
        // disturb it.
        Assert.Matches(@"^row 0 \d+,\d+,300,\d+ 1\. Ann · 570 points$", lines.Item1[0]);
        Assert.Matches(@"^row 1 \d+,\d+,300,\d+ 2\. Bo · 530 points$", lines.Item1[1]);
        // The second row stands 60 pixels below the first.
        Assert.Equal(int.Parse(lines.Item1[0].Split(' ')[2].Split(',')[1]) + 60, int.Parse(lines.Item1[1].Split(' ')[2].Split(',')[1]));
        Assert.Equal(2, lines.Item2.Length);
        Assert.Matches(@"^row 0 .+ 1\. Ann · 600 points$", lines.Item2[0]);
        Assert.Equal("row 1 gone", lines.Item2[1]);
    }

    [Fact]
    public void A_click_a_button_took_is_written_with_its_name_and_a_focused_field_with_what_it_holds_until_it_loses_the_focus()
    {
        var (tapped, clicked, focused, left) = _gpu.Run(_ =>
        {
            _host.Renew();
            Screen.SetSize(640, 400);
            var lines = new List<string>(32);
            new SceneObject("report").AddComponent<SceneReport>().Configure(lines.Add);
            var canvas = Canvas.Create("popup");
            canvas.SceneObject.AddComponent<GraphicRaycaster>();
            var tapped = 0;
            Vantor.UI.Widgets.Button("ok", canvas.SceneObject.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60), "OK", 22,
                Color.White, () => tapped++);
            var field = new SceneObject("name").AddComponent<InputField>();
            HostFrame.Run(0.016f);

            var start = lines.Count;
            // The button is anchored at half the canvas with no offset, so on a 640x400 screen its
            // middle is (320, 200), where both pointer samples land.
            var centre = new Vector2(320, 200);
            EventSystem.Handle(new PointerSample(0, PointerSampleKind.Down, centre));
            EventSystem.Handle(new PointerSample(0, PointerSampleKind.Up, centre));
            HostFrame.Run(0.016f);
            var clicked = lines.Skip(start).ToArray();

            start = lines.Count;
            // Focus and typing come before a single frame, so one line with the whole text is
            // expected, not one per letter.
            field.ActivateInputField();
            field.Type("ada");
            HostFrame.Run(0.016f);
            var focused = lines.Skip(start).ToArray();

            start = lines.Count;
            EventSystem.SetSelectedObject(null);
            HostFrame.Run(0.016f);
            return (tapped, clicked, focused, lines.Skip(start).ToArray());
        });

        Assert.Equal(1, tapped);
        Assert.Equal(["clicked ok"], clicked);
        Assert.Equal(["focus field ada"], focused);
        Assert.Equal(["focus gone"], left);
    }

    [Theory]
    [InlineData(Vantor.Battle.Content.BattleContent.ReconnectingPopupPath)]
    [InlineData(Vantor.Battle.Content.BattleContent.DisconnectedPopupPath)]
    public void Every_button_a_battle_popup_shows_is_written(string popup)
    {
        var (clickable, lines) = _gpu.Run(_ =>
        {
            _host.Renew();
            Screen.SetSize(640, 400);
            var lines = new List<string>(16);
            new SceneObject("report").AddComponent<SceneReport>().Configure(lines.Add);
            Vantor.Battle.Content.BattleContent.Register(new Vantor.Battle.Content.BattleContent.Settings { Catalog = (Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)Vantor.Content.SampleCatalog.Load() });
            try
            {
                Templates.Instantiate(popup);
                HostFrame.Run(0.016f);
                HostFrame.Run(0.016f);
            }
            finally
            {
                // Runs even when the popup fails to instantiate, so the registration doesn't
                // outlast this case.
                Vantor.Battle.Content.BattleContent.Unregister();
            }

            var clickable = Scene.Objects.Where(static o => !o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<IPointerClickHandler>() is not null).Select(static o => o.Name).ToArray();
            return (clickable, lines.ToArray());
        });

        // The disconnected popup must show one clickable object, the reconnecting one none.
        // Assert.All passes on an empty array, so for the latter the count is the actual check.
        Assert.Equal(popup == Vantor.Battle.Content.BattleContent.DisconnectedPopupPath ? 1 : 0, clickable.Length);
        Assert.All(clickable, name => Assert.Contains(lines, l => l.StartsWith("button " + name + " ", StringComparison.Ordinal)));
    }
}
