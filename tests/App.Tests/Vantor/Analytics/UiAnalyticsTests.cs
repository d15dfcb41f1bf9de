/*
 * Checks how taps, slider moves and screen or popup names become button_tap events, and when an
 * experiment group turns them off. Mount builds the service over a stub player and pushes it onto
 * the root kernel, where the UI components find it. Tests place components on scene objects,
 * switch these on and off or tap them, and compare the events as tuples through Taps. Several
 * tests depend on configuring a component while its object is inactive, because the components act
 * on activation and deactivation.
 */
using Deduz;
using Playhost;
using ReactiveBindings.Bindings;
using Vantor.Analytics;
using Vantor.Context;
using Vantor.Model;
using Veltrix.Domain.Model.Experiments;

namespace App.Tests.Vantor.Analytics;

public sealed class UiAnalyticsTests : FrameFixture
{
    private readonly RecordingAnalytics _analytics = new();
    private IDisposable? _scope;

    /// <summary>
    /// The scope goes first, so the service leaves the root kernel before the fixture is torn down.
    /// </summary>
    public override void Dispose()
    {
        _scope?.Dispose();
        base.Dispose();
    }

    /// <summary>The service over a player in <paramref name="group"/> of the experiment (none: not enrolled) and in B of another one; no player at all when not <paramref name="loaded"/>.</summary>
    private UiAnalyticsService Mount(ExperimentGroup? group, bool loaded = true)
    {
        // The player is in group B of an unrelated experiment in each enrolled or loaded case, so
        // a service that looked at the wrong experiment would stop tracking and fail.
        var experiments = new Dictionary<ExperimentId, ExperimentGroup> { [new ExperimentId("another-experiment")] = ExperimentGroup.B };
        if (group is { } enrolled)
            experiments[new ExperimentId(UiAnalyticsService.UiAnalyticsExperiment)] = enrolled;
        var player = new TestSupport.StubPlayerModel
        {
            Player = loaded ? TestSupport.MetaPlayers.ReadOnly(global::Vantor.Content.SampleCatalog.Load(), "ada", experiments: new ExperimentsSnapshot(experiments)) : null,
        };
        var service = new UiAnalyticsService(_analytics, player);
        _scope = RootContext.Kernel.GrabScope();
        Assert.True(RootContext.Kernel.Push(service, CancellationToken.None).IsCompletedSuccessfully);
        return service;
    }

    private static T Place<T>(string name) where T : Behaviour, new() => new SceneObject(name).AddComponent<T>();

    private static void Tap(UiAnalyticsButtonTap button) => button.OnPointerClick(new PointerEventData(0));

    private (string?, string?, string?, string?, string?)[] Taps() =>
        [.. _analytics.Events.Select(static e => (Get(e, "screen_name"), Get(e, "button_name"), Get(e, "action"), Get(e, "notification"), Get(e, "result")))];

    /// <summary>
    /// Keys is asked first, so a parameter that was not sent reads as null and can be told apart
    /// from one that was sent with a text.
    /// </summary>
    private static string? Get(RecordingAnalytics.Sent sent, string key) => sent.Keys.Contains(key) ? (string?)sent[key] : null;

    /// <summary>
    /// A null group means no entry for this experiment, which is tracked, as is a player not loaded
    /// yet. ExperimentGroup.None is a real entry and is not tracked, just like B.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, true)]
    [InlineData(ExperimentGroup.A, true, true)]
    [InlineData(ExperimentGroup.B, true, false)]
    [InlineData(ExperimentGroup.None, true, false)]
    public void Only_group_a_or_no_group_is_tracked_but_the_names_move_either_way(ExperimentGroup? group, bool loaded, bool tracked)
    {
        var service = Mount(group, loaded);
        var screen = new SceneObject("lobby");
        // The object is off while its name is set. Switched on from the start, the screen would
        // announce itself before it had a name.
        screen.IsActive = false;
        screen.AddComponent<UiAnalyticsScreen>().screenName = "lobby";
        screen.IsActive = true;

        service.ButtonTap("play", UiAnalyticsButtonTap.ButtonActionId, null);

        Assert.Equal(tracked, service.NeedToTrack);
        // The screen name is kept even for a player who is not tracked; only the sending is
        // switched off.
        Assert.Equal("lobby", UiAnalyticsService.CurrentStringName);
        (string?, string?, string?, string?, string?)[] expected = tracked ? [("lobby", "play", "tap", null, null)] : [];
        Assert.Equal(expected, Taps());
        Assert.All(_analytics.Events, static e => Assert.Equal(("button_tap", false), (e.Name, e.Flush)));
    }

    [Fact]
    public void A_popup_over_a_screen_names_the_taps_until_it_closes()
    {
        var service = Mount(null);
        service.SetScreenName("S");
        var popup = new SceneObject("popup") { IsActive = false };
        popup.AddComponent<UiAnalyticsPopup>().popupName = "P";
        popup.IsActive = true;
        service.ButtonTap("ok", "tap", null);
        // Hiding the popup brings the screen's name back, so the second tap is reported under S
        // again.
        popup.IsActive = false;
        service.ButtonTap("ok", "tap", null);

        Assert.Equal(["P", "S"], Taps().Select(static t => t.Item1));
    }

    [Fact]
    public void A_button_names_itself_by_binding_fallback_or_object_and_reports_its_badge()
    {
        Mount(null);
        var plain = Place<UiAnalyticsButtonTap>("Plain Button");
        var named = Place<UiAnalyticsButtonTap>("Named Button");
        // The binding has only a fallback text, and that wins over the object's name. The plain
        // button has no binding and reports "Plain Button".
        named.nameSource = new StringBinding { fallback = "buy_offer" };
        var badge = new SceneObject("badge");
        named.notification = badge;
        Tap(plain);
        Tap(named);
        // The badge is read at the moment of the tap: visible gives "enabled", hidden gives
        // "disabled", and a button without a badge sends no notification value.
        badge.IsActive = false;
        Tap(named);

        Assert.Equal(
            [(null, "Plain Button", "tap", null, null), (null, "buy_offer", "tap", "enabled", null), (null, "buy_offer", "tap", "disabled", null)],
            Taps());
    }

    /// <summary>
    /// A move from 0.5 to 0.505 is within the tolerance and sends nothing. 0.8 and 0.2 show that
    /// both directions count and that the value is written with two decimals.
    /// </summary>
    [Theory]
    [InlineData(0.505f, null)]
    [InlineData(0.8f, "0.80")]
    [InlineData(0.2f, "0.20")]
    public void A_slider_reports_a_move_beyond_the_tolerance_when_it_is_hidden(float moved, string? result)
    {
        Mount(null);
        var holder = new SceneObject("Volume") { IsActive = false };
        var slider = holder.AddComponent<Slider>();
        holder.AddComponent<UiAnalyticsSlider>();
        // The value set before activation is the starting point that the later move is compared
        // with.
        slider.Value = 0.5f;
        holder.IsActive = true;
        slider.Value = moved;
        // The report leaves on hiding, not while the slider moves, so a drag through many values
        // gives one event.
        holder.IsActive = false;

        (string?, string?, string?, string?, string?)[] expected = result is null ? [] : [(null, "Volume", "slider", null, result)];
        Assert.Equal(expected, Taps());
    }

    [Fact]
    public void Components_without_the_service_change_nothing()
    {
        var screen = new SceneObject("screen") { IsActive = false };
        screen.AddComponent<UiAnalyticsScreen>().screenName = "lost";
        var popup = new SceneObject("popup") { IsActive = false };
        popup.AddComponent<UiAnalyticsPopup>().popupName = "lost popup";
        screen.IsActive = true;
        popup.IsActive = true;
        Tap(Place<UiAnalyticsButtonTap>("button"));

        Assert.Null(UiAnalyticsService.CurrentStringName);
        var service = Mount(null);
        // The names shown before the mount are not caught up on: the new service starts without
        // one.
        Assert.Null(service.GetName());
        Assert.Empty(_analytics.Events);

        // The same components with the service do announce.
        screen.IsActive = false;
        // The name is announced on activation, so the screen has to go off and on again for the
        // service to hear it.
        screen.IsActive = true;
        Assert.Equal("lost", UiAnalyticsService.CurrentStringName);
    }
}
