/*
 * Drives ScreenService through screen changes and checks its history, its popups, seasonal reskins
 * and failed changes. The constructor registers templates, fills the screen, reskin and popup
 * maps, and mounts the service in a kernel, so each test starts mounted but with no screen shown.
 * ShowScreen needs frames to finish; Run steps them, while tests that study an unfinished or
 * failing change hold the task and step by hand.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Screens;
using Vantor.Services;
using Vantor.Services.Styles;

namespace App.Tests.Vantor.Services;

public sealed class ScreenServiceTests : FrameFixture
{
    private readonly Kernel _kernel = new();
    private readonly ResourceService _resources = new();
    private readonly PopupService _popups;
    private readonly Analytics _analytics = new();
    private readonly Season _season = new();
    private readonly ScreenMapAsset _map = DataAsset.CreateInstance<ScreenMapAsset>();
    private readonly ScreenReskinMapAsset _reskins = DataAsset.CreateInstance<ScreenReskinMapAsset>();
    private readonly ScreenService _service;

    public ScreenServiceTests()
    {
        foreach (var name in new[] { "Home", "HomeWinter", "Shop", "Profile", "Rewards" })
        {
            Templates.Register("Screens/" + name, () =>
            {
                var o = new SceneObject(name);
                o.AddComponent<TestScreen>();
                return o;
            });
        }

        Templates.Register("Popups/Offer", static () =>
        {
            var o = new SceneObject("Offer view");
            o.AddComponent<ViewModel>();
            return o;
        });

        _map.Add(Entry(ScreenId.Default, "Screens/Home"));
        _map.Add(Entry(ScreenId.Shop, "Screens/Shop"));
        _map.Add(Entry(ScreenId.Profile, "Screens/Profile"));
        // No template is registered under this address, which gives the tests a screen that is
        // mapped but cannot be loaded. Friends, by contrast, has no entry at all.
        _map.Add(Entry(ScreenId.Quests, "Screens/Gone"));
        // Only the home screen has an override, and only for "winter"; other styles have to fall
        // back to the address in the main map.
        _reskins.styleOverrides = [new() { id = ScreenId.Default, styleId = "winter", path = "Screens/HomeWinter" }];
        _popups = new PopupService(_resources);
        var popupMap = DataAsset.CreateInstance<PopupMapAsset>();
        popupMap.Add(new PopupMapAsset.Entry { key = PopupId.Offer, value = "Popups/Offer" });
        _popups.OverridePopupMap(popupMap, null);
        _service = new ScreenService(_map, _reskins, _resources, _analytics, new BattleSeasonStyleProvider(_season), _popups, null);
        Run(_kernel.Push(_service, default));
    }

    [Fact]
    public void The_stack_walks_back_through_saved_screens_and_skips_unsaved_ones()
    {
        Run(_service.ShowScreen(ScreenId.Default, default));
        Assert.Equal("Home", Shown());
        var data = new Data(4);
        Run(_service.ShowScreen(ScreenId.Shop, data, default));
        Run(_service.ShowScreen(ScreenId.Profile, default));
        // History holds the screens that were left, newest first, without the current one: Profile
        // is showing, so Shop comes before Default.
        Assert.Equal([ScreenId.Shop, ScreenId.Default], _service.History.Select(h => h.Id));

        Run(_service.ShowScreen(ScreenId.Previous, default));
        Assert.Equal(ScreenId.Shop, _service.ActualScreen);
        // Going back hands the screen the very data object it was first shown with.
        Assert.Same(data, _service.CurrentScreen!.ScreenData);
        Run(_service.ShowScreen(ScreenId.Previous, default));
        Assert.Equal(ScreenId.Default, _service.ActualScreen);
        Assert.Empty(_service.History);

        // Leaving without saving: going back skips the screen that was left.
        Run(_service.ShowScreen(ScreenId.Shop, default));
        // The flag concerns the screen being left, not the one being shown: Shop is dropped, so
        // Previous goes from Profile straight to Default.
        Run(_service.ShowScreen(ScreenId.Profile, default, saveInHistory: false));
        Run(_service.ShowScreen(ScreenId.Previous, default));
        Assert.Equal(ScreenId.Default, _service.ActualScreen);

        Run(_service.ShowScreen(ScreenId.Shop, default));
        // Going home by its id clears the history instead of saving Shop on top of the earlier
        // Default.
        Run(_service.ShowScreen(ScreenId.Default, default));
        Assert.Empty(_service.History);
        // Every screen left on the way was detached.
        Assert.Single(Scene.Objects, o => o.ActiveInHierarchy && o.GetComponent<TestScreen>() is not null);
    }

    [Fact]
    public void Repeated_requests_are_ignored_while_in_process_or_actual()
    {
        Run(_service.ShowScreen(ScreenId.Default, default));
        Run(_service.ShowScreen(ScreenId.Shop, default));
        // Left unfinished on purpose, so that the same request arrives while this one is in
        // process. The repeat completes at once and changes nothing.
        var first = _service.ShowScreen(ScreenId.Previous, default);
        Assert.True(_service.ShowScreen(ScreenId.Previous, default).IsCompletedSuccessfully);
        Run(first);
        Assert.Equal(ScreenId.Default, _service.ActualScreen);
        // Default is already showing, so the request ends without a frame.
        Assert.True(_service.ShowScreen(ScreenId.Default, default).IsCompletedSuccessfully);
    }

    [Fact]
    public void Popups_of_a_left_screen_close_and_come_back_on_return()
    {
        Run(_service.ShowScreen(ScreenId.Default, default));
        Run(_service.ShowScreen(ScreenId.Shop, default));
        using var hold = new CancellationTokenSource();
        // The task is dropped because the popup stays open under the held token; waiting for it
        // here would use up the frame limit.
        _ = _popups.ShowPopup(PopupId.Offer, Priority.High, hold.Token);
        Step(2);
        Assert.Single(LiveOffers());

        Run(_service.ShowScreen(ScreenId.Profile, default));
        Assert.Empty(LiveOffers());
        // Leaving Shop closes its popup but remembers it, and the return to Shop takes the entry
        // out again to show it.
        Assert.Equal(1, _popups.HistoryCount);

        Run(_service.ShowScreen(ScreenId.Previous, default));
        Step(2);
        Assert.Equal(0, _popups.HistoryCount);
        // A plain popup shown again with a never-cancelled token closes at once.
        Assert.Empty(LiveOffers());
        Assert.Empty(_popups.PendingPriorities);
    }

    [Fact]
    public void The_home_screen_follows_the_season_style_and_falls_back_without_a_reskin()
    {
        _season.ActiveSeasonStyleId = new StyleId("winter");
        Run(_service.ShowScreen(ScreenId.Default, default));
        Assert.Equal("HomeWinter", Shown());

        // The new style does not touch the screen already shown. It is looked up when home is next
        // shown, and "spring" has no override, so the plain Home appears.
        _season.ActiveSeasonStyleId = new StyleId("spring");
        Run(_service.ShowScreen(ScreenId.Shop, default));
        Run(_service.ShowScreen(ScreenId.Previous, default));
        Assert.Equal("Home", Shown());
    }

    [Fact]
    public void A_change_that_finds_nothing_leaves_the_previous_screen_usable()
    {
        using var log = new LogCapture();
        Run(_service.ShowScreen(ScreenId.Default, default));
        Run(_service.ShowScreen(ScreenId.Shop, default));
        var shop = _service.CurrentScreen;

        // An unmapped id is logged and the task still ends normally, so Run does not throw.
        Run(_service.ShowScreen(ScreenId.Friends, default));
        Assert.True(log.WaitFor(l => l.Contains("Can't find address for Friends, style [Default Style]", StringComparison.Ordinal)));
        AssertStillOn(shop);

        var missing = _service.ShowScreen(ScreenId.Quests, default);
        // Stepped by hand, since Run would rethrow the failure. Task.Exception wraps it in an
        // AggregateException, hence InnerException in the next check.
        Step(3);
        Assert.IsType<InvalidOperationException>(missing.Exception!.InnerException);
        Assert.Equal([("screen-service/prefab-nre", "prefab-address=Screens/Gone", true)], _analytics.Events);
        AssertStillOn(shop);

        // Both can be asked again, and the service still moves on.
        Run(_service.ShowScreen(ScreenId.Friends, default));
        Run(_service.ShowScreen(ScreenId.Profile, default));
        Assert.Equal(ScreenId.Profile, _service.ActualScreen);
        Run(_service.ShowScreen(ScreenId.Previous, default));
        Assert.Equal(ScreenId.Shop, _service.ActualScreen);
    }

    /// <summary>
    /// A failed change must undo what it began: the same screen instance is current and unlocked,
    /// and Shop has not been pushed onto the history, which still holds just Default.
    /// </summary>
    private void AssertStillOn(IScreen? shop)
    {
        Assert.Equal(ScreenId.Shop, _service.ActualScreen);
        Assert.Same(shop, _service.CurrentScreen);
        Assert.False(((TestScreen)shop!).Locked);
        Assert.Equal([ScreenId.Default], _service.History.Select(h => h.Id));
    }

    /// <summary>
    /// The shown object is an instance whose name may carry a "(Clone)" suffix; removing it gives
    /// the template's name to compare.
    /// </summary>
    private string Shown() => ((TestScreen)_service.CurrentScreen!).SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal).Trim();

    /// <summary>
    /// Matches by prefix because of a possible name suffix, and by activity so that an inactive
    /// template object is not counted as an open popup.
    /// </summary>
    private static List<SceneObject> LiveOffers() => Scene.Objects.Where(o => o.Name.StartsWith("Offer view", StringComparison.Ordinal) && o.ActiveInHierarchy).ToList();

    private static ScreenMapAsset.Entry Entry(ScreenId id, string address) => new() { key = id, value = address };

    /// <summary>
    /// Steps up to 20 frames until the task ends, then rethrows its original exception, if it has
    /// one, unwrapped.
    /// </summary>
    private static void Run(Task task)
    {
        for (var i = 0; i < 20 && !task.IsCompleted; i++)
        {
            Step();
        }

        Assert.True(task.IsCompleted, "the task did not finish within 20 frames");
        task.GetAwaiter().GetResult();
    }

    private sealed record Data(int N) : IScreenData;

    private sealed class Season : App.Tests.Fixtures.SeasonModelStub;

    private sealed class Analytics : RecordingAnalytics
    {
        /// <summary>
        /// Hides the base list with a flatter shape: arguments are joined as "key=value" text, so
        /// an event can be compared as a plain tuple.
        /// </summary>
        public new List<(string, string, bool)> Events { get; } = [];

        public override void TrackEvent(string eventName, IReadOnlyDictionary<string, object?> arguments, bool flush) =>
            Events.Add((eventName, string.Join(",", arguments.Select(a => a.Key + "=" + a.Value)), flush));
    }

    /// <summary>
    /// Naming IScreen again maps the interface onto this class anew, so a call through IScreen
    /// reaches the recording Lock below and not the base method it hides.
    /// </summary>
    public sealed class TestScreen : AbstractScreen, IScreen
    {
        public bool Locked { get; private set; }

        public bool IsAttached { get; private set; }

        public new void Lock(bool locked) => Locked = locked;

        protected override void OnAttached(IScreenData? screenData) => IsAttached = true;
    }
}
