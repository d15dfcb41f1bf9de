/*
 * Writes to the view model behind SatchelOverlayView and checks how gold, health bars, the versus
 * and result screens, the round banner and notices move in response. The constructor fixes the
 * screen size and gives the view model its table before the view is built on the same object.
 * Frames advances the host, Follow samples a value after each frame, and Player seats a player
 * whose bar has already settled at full. The screen size is static, so Dispose puts the earlier
 * one back.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.BattleModes;
using Vantor.Battle.Content.Overlay;
using Vantor.UI.TweenAnimations;

namespace BattleClient.Tests.Vantor.Battle.Content.Overlay;

/// <summary>The drawn HUD's motion over a bare overlay table, frame by frame at 0.02 s.</summary>
public sealed class HudMotionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the size from before
    /// SetSize.
    /// </summary>
    private readonly (int Width, int Height) _screen = (Screen.Width, Screen.Height);
    private readonly ViewModel _overlay;
    private readonly SatchelOverlayView _view;

    public HudMotionTests()
    {
        Screen.SetSize(640, 400);
        var canvas = Canvas.Create("overlay");
        _overlay = canvas.SceneObject.AddComponent<ViewModel>();
        _overlay.Table = SatchelOverlayTable.Build();
        _view = canvas.SceneObject.AddComponent<SatchelOverlayView>().Build();
    }

    public void Dispose()
    {
        _host.Dispose();
        Screen.SetSize(_screen.Width, _screen.Height);
    }

    [Fact]
    public void Gold_counts_in_whole_steps_from_what_it_shows_to_each_new_value()
    {
        var gold = _overlay.GetInteger("battle/player-gold", true)!;
        gold.Value = 10;
        // These 40 frames make 0.8 s, enough for the count to settle, so the next one starts from
        // 10.
        Frames(40);
        Assert.Equal("\u25cf 10", _view.GoldText.Text);

        gold.Value = 60;
        // After 0.2 s the count from 10 to 60 must be past 30 but short of 60, which leaves it in
        // motion for the change that follows.
        var shown = Follow(10, () => _view.GoldCount.Adapter.Value);
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.True(p.Second >= p.First));
        Assert.InRange(shown[^1], 30, 59);

        // Spent midway: it counts down from where it stands, not from the start of the last count.
        var midway = shown[^1];
        gold.Value = 5;
        var down = Follow(40, () => _view.GoldCount.Adapter.Value);
        // The first sample may not exceed the value shown at the change, so the count must not run
        // on towards 60 before it turns.
        Assert.InRange(down[0], 5, midway);
        Assert.All(down.Zip(down.Skip(1)), p => Assert.True(p.Second <= p.First));
        Assert.Equal("\u25cf 5", _view.GoldText.Text);
    }

    /// <summary>
    /// The bar starts full and covers a tenth of the gap in each frame. Health 10 of 20 aims at
    /// 0.5, so one frame gives 1 - 0.1 × 0.5 = 0.95. Health -4 is clamped to an empty bar and gives
    /// 0.9, while 25 is clamped to a full bar and does not move.
    /// </summary>
    [Theory]
    [InlineData(10, 0.95f, 0.5f)]
    [InlineData(-4, 0.9f, 0f)]
    [InlineData(25, 1f, 1f)]
    public void A_health_bar_eases_to_its_clamped_share_a_tenth_of_the_way_per_frame(int health, float afterOneFrame, float settled)
    {
        var me = Player();
        me.GetInteger("player/health", true)!.Value = health;
        Frames(1);
        Assert.Equal(afterOneFrame, _view.ProtagonistPanel.HealthFillShare, 3);
        // The gap shrinks by a factor of 0.9 per frame, so by now it is far below the three
        // decimals compared.
        Frames(100);
        Assert.Equal(settled, _view.ProtagonistPanel.HealthFillShare, 3);
        // The text is clamped only from below: health 25 reads "25 / 20" although the bar stops at
        // full.
        Assert.Equal(Math.Max(0, health) + " / 20", _view.ProtagonistPanel.HealthText.Text);
    }

    [Fact]
    public void A_panel_shown_for_another_player_starts_at_that_players_share()
    {
        var players = _overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
        var me = Player();
        Frames(2);
        // The item at index 0 is swapped before Notify, so the panel goes straight from one player
        // to the other. The new share is 10 / 40 = 0.25 and must show after one frame, where
        // easing from the old full bar would give 0.925.
        players.Remove(0, 1);
        players.Insert(0, 1);
        var other = players.GetItem(0);
        other.GetInteger("player/max-health", true)!.Value = 40;
        other.GetInteger("player/health", true)!.Value = 10;
        players.Notify();
        Assert.NotSame(me, other);
        Frames(1);
        Assert.Equal(0.25f, _view.ProtagonistPanel.HealthFillShare, 3);
    }

    [Fact]
    public void The_versus_screen_fades_in_and_the_result_screen_grows_in_each_time_they_show()
    {
        var versus = _view.FindControl(SatchelOverlayView.VersusName)!;
        var show = _overlay.GetBoolean("show-versus", true)!;
        // The second round proves that the fade starts over from 0 after hiding. Alpha is read
        // before any frame runs, so showing must reset it at once.
        for (var round = 0; round < 2; round++)
        {
            show.Value = true;
            Assert.Equal(0, versus.GetComponent<CanvasGroup>()!.Alpha);
            Frames(25);
            Assert.Equal(1, versus.GetComponent<CanvasGroup>()!.Alpha);
            show.Value = false;
        }

        _overlay.GetBoolean("battle/is-finished", true)!.Value = true;
        var content = _view.FindControl("content")!.Transform;
        Assert.Equal(0.8f, content.LocalScale.X);
        // The largest scale over 0.6 s is taken because the overshoot falls somewhere between the
        // start at 0.8 and the exact full size at the end.
        var widest = Follow(30, () => content.LocalScale.X).Max();
        Assert.True(widest > 1, "the result grows past full size before it settles");
        Assert.Equal(Vector3.One, content.LocalScale);
    }

    [Fact]
    public void The_round_result_drops_in_from_above_in_its_colour_each_time_it_shows_a_new_result()
    {
        var banner = (RectTransform)_view.FindControl("round result")!.Transform;
        var plate = banner.SceneObject.GetComponent<Image>()!;
        var rest = plate.Color;
        _overlay.GetBoolean("battle/is-victory", true)!.Value = true;
        Assert.True(_view.IsRoundResultShown);
        Assert.True(_view.RoundResultAnimation.IsPlaying);
        // No frame has run yet, so the banner must jump to its raised start as soon as the result
        // arrives; it comes to rest at 8.
        Assert.InRange(banner.AnchoredPosition.Y, 48, 64);
        Assert.NotEqual(rest, plate.Color);

        Frames(40);
        Assert.Equal(new Vector2(0, 8), banner.AnchoredPosition);
        // The colour channels are rounded because blending back can leave tiny float differences.
        Assert.Equal((rest.R, rest.G, rest.B, rest.A), (Round(plate.Color.R), Round(plate.Color.G), Round(plate.Color.B), Round(plate.Color.A)));
        Assert.False(_view.RoundResultAnimation.IsPlaying);

        // Victory is cleared before defeat is set, so the banner gets a different result and must
        // start its drop again.
        _overlay.GetBoolean("battle/is-victory", true)!.Value = false;
        _overlay.GetBoolean("battle/is-defeat", true)!.Value = true;
        Assert.True(_view.RoundResultAnimation.IsPlaying);
        Assert.True(banner.AnchoredPosition.Y > 40);
    }

    [Fact]
    public void A_floating_notification_slides_in_while_it_rises()
    {
        _overlay.GetEvent(PresentationNotificationsSystem.NotEnoughGoldPath, true)!.Dispatch();
        var notice = _view.Effects!.Notifications!.pool!.Labels.First();
        // The notice starts 60 to the left and must arrive at 0 within 0.4 s. Only X is compared,
        // since its height changes as it rises.
        Assert.Equal(-60, notice.RectTransform.AnchoredPosition.X);
        Frames(20);
        Assert.Equal(0, notice.RectTransform.AnchoredPosition.X);
        Assert.NotNull(notice.SceneObject.GetComponent<MoveRect>());
    }

    private static float Round(float value) => MathF.Round(value, 4);

    /// <summary>
    /// Both health values are set to 20 and 100 frames are run, so a test that changes health
    /// starts from a full bar at rest.
    /// </summary>
    private IViewModel Player()
    {
        var players = _overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
        players.Insert(0, 1);
        players.Notify();
        var me = players.GetItem(0);
        me.GetInteger("player/max-health", true)!.Value = 20;
        me.GetInteger("player/health", true)!.Value = 20;
        Frames(100);
        return me;
    }

    /// <summary>
    /// Each sample is read after its frame, so the value from before the first frame is not in the
    /// list.
    /// </summary>
    private static List<T> Follow<T>(int frames, Func<T> read)
    {
        var seen = new List<T>();
        for (var i = 0; i < frames; i++)
        {
            Frames(1);
            seen.Add(read());
        }

        return seen;
    }

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The fixed step makes frame counts stand for time: 50 frames are one second.
            HostFrame.Run(0.02f);
        }
    }
}
