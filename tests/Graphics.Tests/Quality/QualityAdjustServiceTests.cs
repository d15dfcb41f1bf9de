/*
 * Checks QualityAdjustService, which asks its adjusters in turn as frames run, and the conditions
 * and changers that adjusters are made of. Steps drives the frames of the current host, and Record
 * notes each call with the frame number it came at. Adjusters made by Counting report a fixed
 * result, which shows where the service stops asking. The frame rate adjuster and the changers are
 * called directly, without the service.
 */
using Playhost;
using TQ.QualityManager;
using TQ.QualityManager.DefaultImplementations;
using TQ.QualityManager.Infrastructure;

namespace Graphics.Tests.Quality;

public sealed class QualityAdjustServiceTests : IDisposable
{
    /// <summary>
    /// Each test gets its own host and so counts frames from the start, which is why exact numbers
    /// such as "first 60" can be expected.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private readonly EngineLogCapture _log = new();
    private readonly List<int> _asked = [];
    private readonly List<string> _calls = [];

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Both thresholds are exclusive: 25 and 55 change nothing, 24.9 lowers and 55.1 raises. From
    /// P1 only B can go down, as A is at its bottom and C is not flexible; going up, A and B tie
    /// and the earlier A moves. P0 has nothing left to lower, so the result is false.
    /// </summary>
    [Theory]
    [InlineData("P1", 24.9f, true, "A0 B0 C0")]
    [InlineData("P1", 25f, false, "A0 B1 C0")]
    [InlineData("P1", 55f, false, "A0 B1 C0")]
    [InlineData("P1", 55.1f, true, "A1 B1 C0")]
    [InlineData("P0", 24.9f, false, "A0 B0 C0")]
    public void The_frame_rate_adjuster_steps_one_setting_outside_its_thresholds(string start, float average, bool changed, string settings)
    {
        var manager = Started(start);
        // The flag picks the side: true is met below the threshold, false above it. The function
        // stands in for the frame counter.
        var adjuster = new FPSBasedQualityAdjuster(manager, new FPSCondition(120, 25, true, Average(average)),
            new FPSCondition(120, 55, false, Average(average)));

        Assert.Equal(changed, adjuster.TryAdjustQuality(manager));
        Assert.Equal(settings, Ladders.Names(manager.Current));
        Assert.NotEmpty(_asked);
        Assert.All(_asked, static frames => Assert.Equal(120, frames));
    }

    [Fact]
    public void Without_frame_samples_the_counter_averages_zero()
    {
        // These conditions get no average function, so they use the scene's counter. Its zero is
        // below 25, so the first one is met before a single frame is sampled.
        Assert.True(new FPSCondition(120, 25, true).IsInCondition());
        Assert.False(new FPSCondition(120, 55, false).IsInCondition());
        Assert.NotNull(Scene.FindFirstObjectOfType<TQ.Common.Playhost.FPSCounterSingletonBehavior>());
    }

    [Fact]
    public void Adjusters_are_asked_on_multiples_of_the_period_in_order_until_one_acts()
    {
        // The period is left at its default, which the calls show to be 60. "second" acts, so
        // "third" is never reached.
        var service = Service(Counting("first", false), Counting("second", true), Counting("third", true));
        Steps(180);
        Assert.Equal(["first 60", "second 60", "first 120", "second 120", "first 180", "second 180"], _calls);

        _calls.Clear();
        // The pause covers frames 181 to 240, and the check due at 240 is not made up for later.
        // The next one comes at 300, since the frame number counts and not the frames since the
        // pause ended.
        service.Paused = true;
        Steps(60);
        Assert.Empty(_calls);
        service.Paused = false;
        Steps(59);
        Assert.Empty(_calls);
        Steps(1);
        Assert.Equal(["first 300", "second 300"], _calls);
    }

    [Fact]
    public void Holding_at_start_up_keeps_later_adjusters_idle_for_its_time_only()
    {
        var clock = 0f;
        // While its condition is met the holding adjuster counts as having acted, which ends the
        // round before "later". The limit is exclusive: 9.99 still holds and 10 does not.
        var service = Service(new HoldQualityOnStartupAdjuster(new TimeSinceStartupCondition(10, true, () => clock)), Counting("later", true));
        service.FramesPeriod = 1;
        Steps(1);
        clock = 9.99f;
        Steps(1);
        Assert.Empty(_calls);
        clock = 10f;
        Steps(1);
        Assert.Equal(["later 3"], _calls);
    }

    [Fact]
    public void A_period_below_one_counts_as_one_with_one_warning()
    {
        var service = Service(Counting("each", true));
        service.FramesPeriod = 0;
        Steps(3);
        Assert.Equal(["each 1", "each 2", "each 3"], _calls);
        // Three frames ran with the bad period, so the warning is not repeated on each of them.
        Assert.Single(_log.TypedLines, static l => l.StartsWith("Warning:", StringComparison.Ordinal) && l.Contains("FramesPeriod 0", StringComparison.Ordinal));
    }

    [Fact]
    public void The_service_is_idle_until_initialised_and_again_once_its_manager_is_gone()
    {
        var service = new SceneObject("quality").AddComponent<QualityAdjustService>();
        Assert.Equal("qualityManager", Assert.Throws<ArgumentNullException>(() => service.Initialize(null!, [])).ParamName);
        Assert.Equal("qualityAdjusters", Assert.Throws<ArgumentNullException>(() => service.Initialize(Started("P0"), null!)).ParamName);
        // A refused Initialize leaves the service as it was.
        Assert.False(service.IsInitialized);

        service.Initialize(Started("P0"));
        service.AddQualityAdjuster(new CustomActionQualityChanger(null, _ => Record("added")), new BoolCondition(true));
        service.AddQualityAdjuster(new CustomActionQualityChanger(null, _ => Record("refused")), new BoolCondition(false));
        service.FramesPeriod = 1;
        Steps(1);
        Assert.Equal(["added 1"], _calls);

        service.QualityManager = null;
        Steps(1);
        Assert.False(service.IsInitialized);
        // A frame without a manager ends the initialised state, and setting the property again
        // does not bring it back: the third frame adds no call.
        service.QualityManager = Started("P0");
        Steps(1);
        Assert.Equal(["added 1"], _calls);
    }

    /// <summary>
    /// A step off the end of a ladder, a class the preset lacks and an undefined action give false
    /// and leave the settings alone; none of them throws.
    /// </summary>
    [Theory]
    [InlineData(BaseQualityChanger.ActionType.UpgradePreset, null, true, "A0 B1 C0")]
    [InlineData(BaseQualityChanger.ActionType.DowngradePreset, null, false, "A0 B0 C0")]
    [InlineData(BaseQualityChanger.ActionType.UpgradeSettings, null, true, "A0 B1 C0")]
    [InlineData(BaseQualityChanger.ActionType.UpgradeSetting, typeof(Resolution), true, "A1 B0 C0")]
    [InlineData(BaseQualityChanger.ActionType.DowngradeSetting, typeof(Resolution), false, "A0 B0 C0")]
    [InlineData(BaseQualityChanger.ActionType.UpgradeSetting, typeof(Intruder), false, "A0 B0 C0")]
    [InlineData((BaseQualityChanger.ActionType)9, null, false, "A0 B0 C0")]
    public void The_base_changer_runs_its_action(BaseQualityChanger.ActionType action, Type? settingType, bool result, string settings)
    {
        var manager = Started("P0");
        Assert.Equal(result, new BaseQualityChanger(manager, action, settingType).ChangeQuality());
        Assert.Equal(settings, Ladders.Names(manager.Current));
        // The empty changer reports success without changing anything, while a missing action or
        // function counts as false.
        Assert.True(new EmptyQualityChanger().ChangeQuality());
        Assert.False(new CustomActionQualityChanger(manager, null).ChangeQuality());
        Assert.False(new FuncCondition(null).IsInCondition());
    }

    /// <summary>
    /// MemoryStateController has no saved preset by default, so the one named here becomes current.
    /// </summary>
    private static QualityManager Started(string preset)
    {
        var manager = Ladders.Build();
        manager.Initialize("h", new MemoryStateController { Default = m => m.Presets.Find(p => p.Name == preset) });
        return manager;
    }

    /// <summary>
    /// Notes how many frames were asked for, so a test can check that the condition passes on its
    /// own window.
    /// </summary>
    private Func<int, float> Average(float value) => frames =>
    {
        _asked.Add(frames);
        return value;
    };

    private QualityAdjustService Service(params QualityAdjuster[] adjusters)
    {
        var service = new SceneObject("quality").AddComponent<QualityAdjustService>();
        service.Initialize(Started("P0"), [.. adjusters]);
        return service;
    }

    /// <summary>
    /// Record stands first in the condition, so the call is noted even when acts is false. With no
    /// conditions in the list, the changer runs whenever the adjuster is asked.
    /// </summary>
    private QualityAdjuster Counting(string name, bool acts) =>
        new([], new CustomActionQualityChanger(null, _ => Record(name) && acts));

    private bool Record(string name)
    {
        _calls.Add(name + " " + Time.FrameCount);
        return true;
    }

    private static void Steps(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Current.RunFrame(1f / 60);
        }
    }
}
