/*
 * Checks the life of a screen from attach through lock to detach, and a raycaster whose hits a
 * shared mask can limit. TestScreen writes its callbacks into the log list, so a test compares the
 * exact order of events. The raycast tests place buttons of 50 by 50 at known points and ask
 * EventSystem what lies there. The mask and the screen size are static state, which Dispose puts
 * back for the tests that follow.
 */
using Deduz;
using Playhost;
using ReactiveBindings.Utils;
using Vantor.Screens;
using Vantor.Services;

namespace App.Tests.Vantor.Screens;

public sealed class ScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly List<string> _log = [];

    public ScreenTests()
    {
        Screen.SetSize(200, 100);
    }

    public void Dispose()
    {
        // A mask left set by a failed test would make the next SetMask throw, so it is lifted here
        // whatever the test did.
        MaskableGraphicRaycaster.SharedMask.Dispose();
        _host.Dispose();
        Screen.SetSize(1280, 720);
    }

    /// <summary>
    /// Log must be set before Attach, since the callbacks write to it without a null check.
    /// MakeScreen does this; Parts may stay empty.
    /// </summary>
    private sealed class TestScreen : AbstractScreen
    {
        public List<string>? Log { get; set; }

        public string[] Parts { get; set; } = [];

        protected override void OnAttached(IScreenData? screenData)
        {
            Log!.Add($"attached {ScreenData}");
            // Retained before the parts are bound. The lifetime releases in reverse order, so this
            // entry comes after those of the parts.
            Lifetime.Retain(DisposeAction.Create(() => Log.Add("released")));
            foreach (var part in Parts)
            {
                // The exception is thrown inside the factory, so a broken part yields nothing to
                // release. BindPart does not let it out, and the loop goes on to the next part.
                BindPart(() => part.StartsWith("broken", StringComparison.Ordinal)
                    ? throw new InvalidOperationException(part)
                    : DisposeAction.Create(() => Log.Add("released " + part)));
            }
        }

        protected override void Disabled() => Log!.Add("disabled");

        protected override void OnDetached()
        {
            Log!.Add("detached");
            base.OnDetached();
        }
    }

    /// <summary>
    /// The record's generated text, "Data { Name = d }", is what the expected log lines contain.
    /// </summary>
    private sealed record Data(string Name) : IScreenData;

    /// <summary>
    /// The canvas is inactive while the screen component is added and given its log; Attach is what
    /// activates it. The button at the lower left is the target for hits at (10, 10).
    /// </summary>
    private TestScreen MakeScreen(bool withRaycaster)
    {
        var canvas = Canvas.Create("screen");
        canvas.SceneObject.SetActive(false);
        if (withRaycaster)
        {
            canvas.SceneObject.AddComponent<GraphicRaycaster>();
        }

        var screen = canvas.SceneObject.AddComponent<TestScreen>();
        screen.Log = _log;
        Button("button", canvas.SceneObject, new Rect(0, 0, 50, 50));
        return screen;
    }

    private static Image Button(string name, SceneObject parent, Rect rect)
    {
        var t = RectTransform.Create(name, parent.Transform);
        t.AnchorMin = t.AnchorMax = t.Pivot = Vector2.Zero;
        t.AnchoredPosition = new Vector2(rect.X, rect.Y);
        t.SizeDelta = rect.Size;
        return t.SceneObject.AddComponent<Image>();
    }

    [Fact]
    public void A_part_that_fails_to_bind_is_left_out_and_the_others_bind_and_release_with_the_screen()
    {
        var screen = MakeScreen(withRaycaster: false);
        screen.Parts = ["tabs", "broken list", "wallet"];
        using var kernel = new Kernel();

        var attached = screen.Attach(new Data("d"), kernel, CancellationToken.None);
        Assert.True(attached.IsCompletedSuccessfully);
        screen.Detach();

        // "tabs" and "wallet" were bound in that order and are released the other way round, then
        // the entry retained before them. "broken list" leaves no trace, and the releases all come
        // before "disabled" and "detached".
        Assert.Equal(["attached Data { Name = d }", "released wallet", "released tabs", "released", "disabled", "detached"], _log);
    }

    [Fact]
    public void Attach_activates_then_hands_over_and_detach_releases_before_destroying()
    {
        var screen = MakeScreen(withRaycaster: true);
        using var kernel = new Kernel();

        var attached = screen.Attach(new Data("d"), kernel, CancellationToken.None);

        Assert.True(attached.IsCompletedSuccessfully);
        Assert.True(screen.SceneObject.IsActive);
        Assert.Same(kernel, screen.Kernel);
        Assert.Equal("button", EventSystem.Raycast(new Vector2(10, 10))?.Name);

        screen.Detach();
        // A second detach must do nothing; a repeated callback would add lines to the log compared
        // below.
        screen.Detach();

        Assert.Equal(["attached Data { Name = d }", "released", "disabled", "detached"], _log);
        Assert.True(screen.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lock_switches_the_raycaster_and_leaves_a_screen_without_one_alone(bool withRaycaster)
    {
        var screen = MakeScreen(withRaycaster);
        using var kernel = new Kernel();
        // Attaching without data is allowed, hence the null.
        screen.Attach(null, kernel, CancellationToken.None);

        screen.Lock(true);
        var locked = EventSystem.Raycast(new Vector2(10, 10))?.Name;
        screen.Lock(false);
        var unlocked = EventSystem.Raycast(new Vector2(10, 10))?.Name;

        // With a raycaster the lock removes the hit, so the name is null. Without one there is
        // nothing to switch off, and the button is hit in both states.
        Assert.Equal(withRaycaster ? null : "button", locked);
        Assert.Equal("button", unlocked);
    }

    [Fact]
    public void Raycast_mask_handle_lifts_only_its_own_setting()
    {
        var canvas = Canvas.Create("canvas");
        var first = MaskableGraphicRaycaster.SetMask([Button("first", canvas.SceneObject, new Rect(0, 0, 50, 50))]);
        first.Dispose();
        var second = MaskableGraphicRaycaster.SetMask([Button("second", canvas.SceneObject, new Rect(100, 0, 50, 50))]);

        // The first handle is already spent. Disposing it again must not clear the mask that the
        // second handle set in the meantime.
        first.Dispose();
        Assert.True(MaskableGraphicRaycaster.SharedMask.IsSet);

        second.Dispose();
        second.Dispose();
        Assert.False(MaskableGraphicRaycaster.SharedMask.IsSet);
        // An empty list still counts as a mask in force, which is not the same as having none.
        using var third = MaskableGraphicRaycaster.SetMask([]);
        Assert.True(MaskableGraphicRaycaster.SharedMask.IsSet);
    }

    [Fact]
    public void Shared_mask_filters_hits_at_or_below_the_threshold_and_is_single()
    {
        // The two canvases sit on either side of the limit: hits at order 90 are filtered by the
        // mask, hits at 91 pass although "high-hit" is not in it.
        var low = Canvas.Create("low", 90);
        low.SceneObject.AddComponent<MaskableGraphicRaycaster>();
        var high = Canvas.Create("high", 91);
        high.SceneObject.AddComponent<MaskableGraphicRaycaster>();
        var lowHit = Button("low-hit", low.SceneObject, new Rect(0, 0, 50, 50));
        Button("high-hit", high.SceneObject, new Rect(0, 0, 50, 50));
        var lowKept = Button("low-kept", low.SceneObject, new Rect(100, 0, 50, 50));
        var hits = new List<RaycastResult>();

        using (MaskableGraphicRaycaster.SetMask([lowKept]))
        {
            // The refused call must also leave the first mask untouched, which the raycasts after
            // it confirm: "low-hit" stays filtered and "low-kept" gets through.
            Assert.Equal("Raycast mask already set",
                Assert.Throws<InvalidOperationException>(() => MaskableGraphicRaycaster.SetMask([lowHit])).Message);
            EventSystem.RaycastAll(new Vector2(10, 10), hits);
            Assert.Equal(["high-hit"], hits.Select(h => h.SceneObject.Name));
            hits.Clear();
            EventSystem.RaycastAll(new Vector2(110, 10), hits);
            Assert.Equal(["low-kept"], hits.Select(h => h.SceneObject.Name));
        }

        hits.Clear();
        EventSystem.RaycastAll(new Vector2(10, 10), hits);
        // With the mask lifted both buttons are hit at the same point, the one on the higher
        // sorting order first.
        Assert.Equal(["high-hit", "low-hit"], hits.Select(h => h.SceneObject.Name));
    }
}
