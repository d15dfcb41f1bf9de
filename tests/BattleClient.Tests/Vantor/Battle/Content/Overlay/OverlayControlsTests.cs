/*
 * Builds a SatchelOverlayView over a bare ViewModel, with no battle behind it, and plays the
 * battle's part by writing keys through Set. Input goes the other way: Click and PressEscape feed
 * the host's input and run a frame, after which tests read the PlayerInput sample, a key the view
 * wrote, or an event counted through Count. Texts and visibility are mostly read straight after a
 * write, while layout, clicks and counting currencies need frames. Screen size and application
 * title are static, so both are saved before the constructor changes them and restored in Dispose.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.BattleModes;
using Vantor.Battle.Content.Overlay;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace BattleClient.Tests.Vantor.Battle.Content.Overlay;

/// <summary>The drawn HUD over a bare overlay table: its controls through the event system, its screens and its texts.</summary>
[Collection(WindowCollection.Name)]
public sealed class OverlayControlsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly (int Width, int Height) _screen = (Screen.Width, Screen.Height);
    /// <summary>
    /// Read before the constructor's body sets "Game", so Dispose can give back the title found at
    /// the start.
    /// </summary>
    private readonly string? _title = Application.Title;
    private readonly ViewModel _overlay;
    private readonly SatchelOverlayView _view;
    private readonly PlayerInput _input = DataAsset.CreateInstance<PlayerInput>();

    public OverlayControlsTests()
    {
        Screen.SetSize(640, 400);
        Application.Title = "Game";
        var canvas = Canvas.Create("overlay");
        _overlay = canvas.SceneObject.AddComponent<ViewModel>();
        // The hide event is declared here beside the overlay's own keys because the Escape test
        // subscribes to it.
        _overlay.Table = SatchelOverlayTable.Build([new("info-popup/hide", PropertyType.Event)]);
        _view = canvas.SceneObject.AddComponent<SatchelOverlayView>();
        _view.Input = _input;
        // The battle is started and its packing clock filled before Build, so the tests begin with
        // the packing controls shown.
        Set("battle/is-started", true);
        Set("battle/packing-timer", 12.5f);
        _view.Build();
    }

    public void Dispose()
    {
        _host.Dispose();
        Screen.SetSize(_screen.Width, _screen.Height);
        Application.Title = _title;
    }

    /// <summary>
    /// Columns are the control, whether the shop is frozen, the expected action and the expected
    /// ready flag. Ready isn't a satchel action, so its row expects None together with a true flag.
    /// </summary>
    public static TheoryData<string, bool, SatchelInputAction, bool> Controls => new()
    {
        { SatchelOverlayView.RerollName, false, SatchelInputAction.Reroll, false },
        { SatchelOverlayView.LockName, false, SatchelInputAction.LockReroll, false },
        // A locked shop's control unlocks it.
        { SatchelOverlayView.LockName, true, SatchelInputAction.UnlockReroll, false },
        { SatchelOverlayView.SurrenderName, false, SatchelInputAction.Surrender, false },
        { SatchelOverlayView.ReadyName, false, SatchelInputAction.None, true },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void A_click_on_a_control_reaches_the_player_input(string control, bool frozen, SatchelInputAction action, bool ready)
    {
        // The freeze key has to be written before the click, since the same control locks or
        // unlocks depending on it.
        Set("battle/shop-is-freeze", frozen);

        Click(control);

        var sample = default(InputSample);
        _input.Sample(ref sample);
        Assert.Equal(action, sample.SatchelInput.Action);
        Assert.Equal(ready, sample.PlayerReady);
        // One action moves the version from 0 to 1. Ready leaves it at 0, as it travels in its own
        // flag.
        Assert.Equal(action == SatchelInputAction.None ? 0 : 1, sample.SatchelInput.Version);
    }

    /// <summary>
    /// Each expected scale is the smaller of width / 640 and height / 400. For 1280 by 720 that is
    /// 1.8 out of 2 and 1.8; for 2000 by 400 it is 1 out of 3.125 and 1, so a wide window doesn't
    /// stretch the HUD.
    /// </summary>
    [Theory]
    [InlineData(640, 400, 1f)]
    [InlineData(1280, 720, 1.8f)]
    [InlineData(1920, 1080, 2.7f)]
    [InlineData(2000, 400, 1f)]
    public void The_HUD_scales_evenly_with_the_window_and_keeps_to_its_edges(int width, int height, float scale)
    {
        Screen.SetSize(width, height);
        // The new window size reaches the layout with this frame, so the rectangles are read only
        // after it.
        HostFrame.Run(0.02f);

        Assert.Equal(scale, SatchelOverlayView.ScaleFor(width, height), 3);
        var bar = ((RectTransform)Control(SatchelOverlayView.TopBarName).Transform).ScreenRect;
        // Y counts upwards, so the bar's lower edge is the height less its own: at 1280 by 720,
        // 720 - 46.8 = 673.2.
        Near(new Rect(0, height - 26 * scale, width, 26 * scale), bar);
        var mine = _view.ProtagonistPanel.Rect;
        // Without players the panels are inactive, so the test turns them on by hand to measure
        // them.
        mine.SceneObject.IsActive = true;
        Near(new Rect(8 * scale, 8 * scale, 220 * scale, 104 * scale), mine.ScreenRect);
        var theirs = _view.AntagonistPanel.Rect;
        theirs.SceneObject.IsActive = true;
        // The opponent's panel is held to the right edge, so its right side is checked instead of
        // its left.
        Assert.Equal(width - 8 * scale, theirs.ScreenRect.X + theirs.ScreenRect.Width, 2);

        // A click at the new scale shows that the controls are hit where they are drawn, not only
        // that they are drawn in place.
        Click(SatchelOverlayView.ReadyName);
        var sample = default(InputSample);
        _input.Sample(ref sample);
        Assert.True(sample.PlayerReady);
    }

    [Fact]
    public void The_battle_view_toggle_writes_its_key_and_follows_a_reset()
    {
        var toggle = _overlay.GetBoolean("packing/show-battle-items", true)!;

        Click(SatchelOverlayView.ShowBattleItemsName);
        Assert.True(toggle.Value);
        Assert.Equal("Bag view", Control(SatchelOverlayView.ShowBattleItemsName).GetComponentInChildren<TextLabel>()!.Text);
        // The shop's controls make room for the battle bags; Ready stays.
        Assert.False(Control(SatchelOverlayView.RerollName).ActiveInHierarchy);
        Assert.True(Control(SatchelOverlayView.ReadyName).ActiveInHierarchy);

        toggle.Value = false;
        // The key was cleared from outside, and the toggle must have taken that over.
        Assert.False(Control(SatchelOverlayView.ShowBattleItemsName).GetComponent<Toggle>()!.IsOn);
        // Had the toggle kept its old state, this click would write false; true proves that it
        // started from the reset.
        Click(SatchelOverlayView.ShowBattleItemsName);
        Assert.True(toggle.Value);
    }

    [Fact]
    public void Packing_controls_show_only_while_packing_and_Ready_waits_once_pressed()
    {
        Assert.True(Control(SatchelOverlayView.ReadyName).ActiveInHierarchy);
        // Pressing Ready leaves the control visible but dead, so it can't be pressed twice.
        Set("battle/player-ready", true);
        Assert.False(Control(SatchelOverlayView.ReadyName).GetComponent<Button>()!.Interactable);
        Assert.True(_view.ProtagonistPanel.IsReadyShown);

        // A packing clock at zero ends packing as far as the view is concerned; the four controls
        // go without a frame.
        Set("battle/packing-timer", 0f);
        foreach (var name in new[] { SatchelOverlayView.ReadyName, SatchelOverlayView.RerollName, SatchelOverlayView.LockName, SatchelOverlayView.ShowBattleItemsName })
        {
            Assert.False(Control(name).ActiveInHierarchy, name);
        }

        // Surrender isn't tied to packing: it stays through the fight and goes only once the
        // battle is finished.
        Assert.True(Control(SatchelOverlayView.SurrenderName).ActiveInHierarchy);
        Set("battle/is-finished", true);
        Assert.False(Control(SatchelOverlayView.SurrenderName).ActiveInHierarchy);
    }

    [Fact]
    public void The_versus_screen_hides_when_the_countdown_begins()
    {
        Set("show-versus", true);
        Assert.True(_view.IsVersusShown);

        // The count is written before the flag, so the countdown has its number when it appears.
        Set("battle/start-countdown", 3);
        Set("battle/is-start-countdown", true);

        Assert.False(_view.IsVersusShown);
        // The view also clears the key itself, so the key and the drawn screen agree afterwards.
        Assert.False(_overlay.GetBoolean("show-versus", true)!.Value);
        Assert.True(_view.IsCountdownShown);
        Assert.Equal("3", _view.CountdownText.Text);
        Set("battle/is-start-countdown", false);
        Assert.False(_view.IsCountdownShown);
    }

    [Fact]
    public void Without_a_countdown_the_versus_screen_hides_once_the_packing_clock_runs()
    {
        // The clock is set to zero first, so that the later jump to 30 is a fill and not a running
        // clock.
        Set("battle/packing-timer", 0f);
        Set("show-versus", true);
        // The round system fills the clock in the versus screen's own pass; only a running clock ends it.
        Set("battle/packing-timer", 30f);
        Assert.True(_view.IsVersusShown);

        // The drop from 30 to 29.95 is what counts as running, and it ends the versus screen.
        Set("battle/packing-timer", 29.95f);

        Assert.False(_view.IsVersusShown);
        Assert.False(_overlay.GetBoolean("show-versus", true)!.Value);
    }

    // The keys a squad battle's sides fill, and a duel's empty ones: what the versus screen, the teammate line above
    // the local panel and the result screen then read.
    public static TheoryData<string, string, string, (string, string, string, string), string, string> Sides => new()
    {
        { string.Empty, string.Empty, string.Empty, (string.Empty, string.Empty, string.Empty, string.Empty), string.Empty, string.Empty },
        { "PlayerB", "Bot", "PlayerB", ("Your team", "with PlayerB", "Opponents", "with Bot"), "Teammate PlayerB \u00b7 \u2665 2", "Played with PlayerB" },
        // A side of one: the other still reads as a squad battle's.
        { "PlayerB", string.Empty, "PlayerB", ("Your team", "with PlayerB", "Opponents", string.Empty), "Teammate PlayerB \u00b7 \u2665 2", "Played with PlayerB" },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_squad_battle_shows_the_sides_on_the_versus_screen_the_teammate_over_the_local_panel_and_on_the_result(
        string allies, string enemies, string teammate, (string, string, string, string) versus, string line, string result)
    {
        Set("protagonist-name", "PlayerA");
        Set("enemy-name", "PlayerC");
        Set("protagonist-team", allies);
        Set("enemy-team", enemies);
        // The teammate's lives are written in the duel's row too, where the empty nickname alone
        // must keep the line empty and hidden.
        Set("teammate/lives", 2);
        Set("teammate/nickname", teammate);
        Set("show-versus", true);
        Assert.True(_view.IsVersusShown);
        Assert.Equal(versus, _view.VersusSides);
        Assert.Equal(line, _view.TeammateText);
        Assert.Equal(teammate.Length > 0, Control(SatchelOverlayView.TeammateName).ActiveInHierarchy);

        Set("teammate/lives", 1);
        Set("battle/result", "victory");
        Set("battle/is-finished", true);
        // The names hold no digits, so the lives count is the only "2" to be replaced; the duel's
        // empty line stays empty.
        Assert.Equal(line.Replace("2", "1", StringComparison.Ordinal), _view.TeammateText);
        Assert.Equal(result, _view.ResultTeamText);
    }

    [Fact]
    public void A_teammate_who_never_joined_is_named_so_over_the_local_panel_and_on_the_result_until_he_comes()
    {
        Set("protagonist-team", "PlayerB");
        Set("teammate/lives", 3);
        Set("teammate/nickname", "PlayerB");
        Set("teammate/never-joined", true);
        // The flag adds its words to the line but doesn't hide the lives.
        Assert.Equal("Teammate PlayerB never joined \u00b7 \u2665 3", _view.TeammateText);

        // His empty bag fights on and loses its lives; the result says he was never there.
        Set("teammate/lives", 1);
        Set("battle/result", "victory");
        Set("battle/is-finished", true);
        Assert.Equal(("Teammate PlayerB never joined \u00b7 \u2665 1", "PlayerB never joined the battle"), (_view.TeammateText, _view.ResultTeamText));

        // One who came late played beside the player after all.
        Set("teammate/never-joined", false);
        // Clearing the flag alone must change both texts back, even with the result screen already
        // up.
        Assert.Equal(("Teammate PlayerB \u00b7 \u2665 1", "Played with PlayerB"), (_view.TeammateText, _view.ResultTeamText));
    }

    [Fact]
    public void Escape_leaves_on_the_result_screen_and_closes_the_popup_before_it()
    {
        // Both counters subscribe before the first key press, so each later pair holds totals
        // since the start of the test.
        var leaves = Count("battle/leave");
        var hides = Count("info-popup/hide");

        PressEscape();
        // Before the result screen, Escape asks for the popup to close and doesn't leave the
        // battle.
        Assert.Equal((0, 1), (leaves(), hides()));

        // The packing clock is stopped first, so that the round's defeat is shown outside packing.
        Set("battle/packing-timer", 0f);
        Set("battle/is-defeat", true);
        Assert.True(_view.IsRoundResultShown);
        Assert.Equal("Round lost", _view.RoundResultText.Text);
        Set("battle/result", "victory");
        Set("battle/is-finished", true);
        Assert.True(_view.IsResultShown);
        // The result screen covers everything, the last round's banner and the effects included.
        Assert.False(_view.IsRoundResultShown);
        // The check asks for the very last child, so anything added to the HUD root after the
        // result screen would fail it.
        Assert.Same(Control(SatchelOverlayView.ResultName).Transform, _view.HudRoot.GetChild(_view.HudRoot.ChildCount - 1));
        Assert.Equal("Victory", _view.ResultTitle.Text);
        PressEscape();
        // On the result screen the same key now raises leave, and the hide count stays at one.
        Assert.Equal((1, 1), (leaves(), hides()));

        Click(SatchelOverlayView.LeaveName);
        Assert.Equal(2, leaves());
        // Once the scene is changing, the button goes dead, so leave can't be asked for again
        // through it.
        Set("battle/switch-scene-in-progress", true);
        Assert.False(Control(SatchelOverlayView.LeaveName).GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void The_result_screen_names_the_tavern_and_its_level_rather_than_its_id()
    {
        Set("battle/tavern/id", "cellar-tavern");
        Set("battle/tavern/value", 1);
        Set("battle/result", "victory");
        Set("battle/is-finished", true);

        // The name expected here is the id "cellar-tavern" with a space for the hyphen and a
        // capital first letter.
        Assert.Equal("Cellar tavern \u00b7 level 1", ResultLine("tavern"));
    }

    // The text of the result screen's line of that name.
    private string ResultLine(string name)
    {
        // Searches depth first: a child's own name is tested before its descendants, the first
        // match wins, and null means the whole branch has none.
        static SceneObject? Under(Transform parent, string name)
        {
            for (var i = 0; i < parent.ChildCount; i++)
            {
                var child = parent.GetChild(i);
                if ((child.SceneObject.Name == name ? child.SceneObject : Under(child, name)) is { } found)
                {
                    return found;
                }
            }

            return null;
        }

        // A missing line gives "no line tavern" instead of null, so the failed comparison says
        // which line was absent.
        return Under(Control(SatchelOverlayView.ResultName).Transform, name)?.GetComponent<TextLabel>()?.Text ?? "no line " + name;
    }

    [Fact]
    public void Texts_follow_their_keys_and_the_window_title_shows_the_round()
    {
        Set("battle/round", 2);
        // With nine lives each, a match can see eight losses on both sides and one deciding round:
        // 8 + 8 + 1 = 17.
        Set("battle/max-round", 9);
        Set("battle/player-gold", 15);
        Set("battle/player-crystal", 4);
        // Seconds are rounded up, so 61.2 reads as 62, or 1:02; further down, 9.01 reads as 0:10.
        Set("battle/packing-timer", 61.2f);

        // Nine lives each: a match lasts at most 17 rounds.
        Assert.Equal("Round 2 / 17", _view.RoundText.Text);
        Assert.Equal("Game \u2014 Round 2 / 17", Application.Title);

        // The currencies count up to their new values.
        Frames(40);
        Assert.Equal("\u25cf 15", _view.GoldText.Text);
        Assert.Equal("\u25c6 4", _view.CrystalsText.Text);
        Assert.Equal("Packing 1:02", _view.TimerText.Text);
        // The timer text turns from packing to the fight once the packing clock is at zero and the
        // round clock is filled.
        Set("battle/packing-timer", 0f);
        Set("battle/round-timer", 9.01f);
        Assert.Equal("Fight 0:10", _view.TimerText.Text);
        // Past the lives' count the rounds go on, still under the last possible one.
        Set("battle/round", 10);
        Assert.Equal("Round 10 / 17", _view.RoundText.Text);
        Assert.Equal("Game \u2014 Round 10 / 17", Application.Title);
        // A count past every bound stands alone rather than read as more than all.
        Set("battle/round", 18);
        Assert.Equal("Round 18", _view.RoundText.Text);
        Assert.Equal("Game \u2014 Round 18", Application.Title);

        // Removing the view must give the window its plain title back. The destruction is followed
        // by a frame before the title is read.
        PlayhostObject.Destroy(_view);
        Host.Current.RunFrame(0.02f);
        Assert.Equal("Game", Application.Title);
    }

    [Fact]
    public void Panels_show_their_players_and_chips_a_debuff_without_a_view_id_is_a_plain_chip()
    {
        var players = _overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
        // With an empty player collection there is nobody to show, so the panel is off until the
        // rows are announced.
        Assert.False(_view.ProtagonistPanel.Rect.SceneObject.IsActive);
        players.Insert(0, 2);
        players.Notify();
        // The row's place decides the side: row 0 feeds the local player's panel and row 1 the
        // opponent's.
        var me = players.GetItem(0);
        var enemy = players.GetItem(1);
        me.GetString("player/nickname", true)!.Value = "Player";
        me.GetInteger("player/max-health", true)!.Value = 20;
        me.GetInteger("player/health", true)!.Value = 11;
        enemy.GetInteger("player/max-health", true)!.Value = 30;
        // Health below zero is drawn as 0, so -2 of 30 reads "0 / 30", while the key keeps its
        // value.
        enemy.GetInteger("player/health", true)!.Value = -2;
        enemy.GetBoolean("player/is-afk", true)!.Value = true;
        enemy.GetInteger("player/fatigue/value", true)!.Value = 7;
        enemy.GetBoolean("player/is-fatigue", true)!.Value = true;
        var debuffs = enemy.GetMutableCollection("player/debuffs", true)!;
        debuffs.Insert(0, 2);
        debuffs.Notify();
        debuffs.GetItem(0).GetString("effect/view-id", true)!.Value = "poison";
        debuffs.GetItem(0).GetInteger("effect/amount", true)!.Value = 3;
        // This row gets no view id, so its chip shows only the multiplied amount.
        debuffs.GetItem(1).GetInteger("effect/amount", true)!.Value = 2;
        // Surrender is a key of the overlay, not of a player's row, and must mark the opponent's
        // panel alone.
        Set("opponent/is-surrendered", true);

        Assert.True(_view.ProtagonistPanel.Rect.SceneObject.IsActive);
        Assert.Equal("Player", _view.ProtagonistPanel.NameLabel.Text);
        Assert.Equal("11 / 20", _view.ProtagonistPanel.HealthText.Text);
        Assert.Equal("0 / 30", _view.AntagonistPanel.HealthText.Text);
        Assert.Equal(new[] { "poison 3", "\u00d72" }, _view.AntagonistPanel.ChipTexts);
        Assert.True(_view.AntagonistPanel.IsIdleShown);
        Assert.True(_view.AntagonistPanel.IsFatigueShown);
        Assert.True(_view.AntagonistPanel.IsSurrenderedShown);
        Assert.False(_view.ProtagonistPanel.IsSurrenderedShown);

        // An amount changes in place; the chips follow without a structural change.
        debuffs.GetItem(0).GetInteger("effect/amount", true)!.Value = 4;
        Assert.Equal(new[] { "poison 4", "\u00d72" }, _view.AntagonistPanel.ChipTexts);
        // Removes one row starting at index 0. Unlike the change of amount above, this alters the
        // structure and is announced with Notify.
        debuffs.Remove(0, 1);
        debuffs.Notify();
        Assert.Equal(new[] { "\u00d72" }, _view.AntagonistPanel.ChipTexts);
    }

    [Fact]
    public void Keys_written_again_every_pass_allocate_nothing_once_warm()
    {
        var players = _overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
        players.Insert(0, 2);
        players.Notify();
        var health = players.GetItem(0).GetInteger("player/health", true)!;
        var timer = _overlay.GetFloat("battle/packing-timer", true)!;
        var gold = _overlay.GetInteger("battle/player-gold", true)!;
        // The clock runs from 9.9 down to 9.2, which all round up to 10 seconds. Health takes
        // seven values from 50 to 56 and gold five from 10 to 14, so the written values soon
        // repeat.
        void Pass(int i)
        {
            // The clock runs within one shown second; health and gold change as in a fight.
            timer.Value = 9.9f - (i % 8) * 0.1f;
            health.Value = 50 + (i % 7);
            gold.Value = 10 + (i % 5);
        }

        // Fifty passes go through each of the eight, seven and five values at least six times, so
        // what is built on first use exists before measuring starts.
        for (var i = 0; i < 50; i++)
        {
            Pass(i);
        }

        // Only this thread's allocations are counted, so work on other threads can't spoil the
        // zero below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++)
        {
            Pass(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Compares to two decimals, since scaled sizes such as 26 * 2.7 needn't come out exact in
    /// floating point.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    /// <summary>
    /// The value's runtime type picks the property type, and anything but bool, int or float counts
    /// as a string. The literal therefore matters: 30f finds a float key, while 30 would look for
    /// an integer one and fail the assertion below.
    /// </summary>
    private void Set<T>(string key, T value)
    {
        var property = _overlay.LookupProperty(new PropertyKey(key, value switch
        {
            bool => PropertyType.Boolean,
            int => PropertyType.Integer,
            float => PropertyType.Float,
            _ => PropertyType.String,
        })) as IMutableProperty<T>;
        Assert.NotNull(property);
        property.Value = value;
    }

    /// <summary>
    /// Returns a function rather than a number, because the count goes on rising after the call;
    /// each reading gives the total so far.
    /// </summary>
    private Func<int> Count(string key)
    {
        var count = 0;
        _overlay.GetEvent(key, true)!.Subscribe(() => count++);
        return () => count;
    }

    /// <summary>
    /// Throws on an unknown name, so a test stops at the missing control instead of failing later
    /// on a null.
    /// </summary>
    private SceneObject Control(string name) => _view.FindControl(name) ?? throw new InvalidOperationException("no control " + name);

    // A press and release at the control's centre, as the window delivers them.
    private void Click(string name)
    {
        var control = Control(name);
        // A hidden control fails here by name, before a tap that has nothing to hit could look
        // like a control that does nothing.
        Assert.True(control.ActiveInHierarchy, name + " is hidden");
        ControlTap.Queue(control);
        HostFrame.Run(0.02f);
        // A new input frame is begun after the tap has been delivered, so the next step starts
        // from there.
        Playhost.Input.BeginFrame();
    }

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            HostFrame.Run(0.02f);
        }
    }

    /// <summary>
    /// The key is held down for exactly one run frame and then released. Input frames are begun
    /// before and after, so two presses in one test stay separate.
    /// </summary>
    private static void PressEscape()
    {
        Playhost.Input.BeginFrame();
        Playhost.Input.SetKey(KeyCode.Escape, true);
        HostFrame.Run(0.02f);
        Playhost.Input.SetKey(KeyCode.Escape, false);
        Playhost.Input.BeginFrame();
    }
}
