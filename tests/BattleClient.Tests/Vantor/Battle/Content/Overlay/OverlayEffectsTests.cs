/*
 * Drives the overlay's short-lived and lasting effects through the view model's keys and events,
 * then checks what appears on screen. The first class places a few named rectangles by hand and
 * attaches the effects to them, so a number, notice or pulse can be checked against known
 * positions. The second builds the whole HUD and compares the screen rectangles of its parts for
 * overlap. The tests write a property or dispatch an event, run frames with Step, and read labels,
 * scales or rectangles back. Both classes resize the global Screen, so each remembers the earlier
 * size and restores it in Dispose.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.BattleModes;
using Vantor.Battle.Content.Overlay;
using Vantor.Battle.Views;
using Vantor.Foundation;

namespace BattleClient.Tests.Vantor.Battle.Content.Overlay;

/// <summary>
/// Every test gets a new canvas, view model and effects from the constructor. The panels and the
/// gold figure are bare rectangles that carry the names in OverlayEffects, with no HUD drawn behind
/// them.
/// </summary>
public sealed class OverlayEffectsTests : ViewsFixture
{
    private readonly ViewModel _overlay;
    private readonly RectTransform _protagonistPanel;
    private readonly RectTransform _opponentPanel;
    private readonly RectTransform _gold;
    private readonly OverlayEffects _effects;
    /// <summary>
    /// Field initialisers run before any constructor body, so this holds the size from before
    /// SetSize changes it.
    /// </summary>
    private readonly (int Width, int Height) _screen = (Screen.Width, Screen.Height);

    /// <summary>
    /// Builds the hierarchy first and attaches the effects last, when the rectangles they hang on
    /// already exist under the root. No crystal figure is made, which is the case the end of the
    /// gold test relies on. The size is fixed at 1280 by 720 because the positions used throughout
    /// the class are points on a screen of that size.
    /// </summary>
    public OverlayEffectsTests()
    {
        Screen.SetSize(1280, 720);
        var canvas = Canvas.Create("overlay");
        _overlay = canvas.SceneObject.AddComponent<ViewModel>();
        _overlay.Table = SatchelOverlayTable.Build();
        var root = (RectTransform)canvas.SceneObject.Transform;
        var hud = RectTransform.Create("hud", root);
        hud.Stretch();
        _protagonistPanel = Rect(hud, OverlayEffects.ProtagonistPanelName, new Vector2(200, 600));
        _opponentPanel = Rect(hud, OverlayEffects.OpponentPanelName, new Vector2(1080, 600));
        var topBar = Rect(hud, "top bar", new Vector2(640, 700));
        _gold = Rect(topBar, OverlayEffects.GoldName, Vector2.Zero);
        _effects = OverlayEffects.AddTo(root, _overlay);
    }

    /// <summary>
    /// Pairs an event key with the text its label must show. The merge row's text is put together
    /// from the id and rarity that the test writes before it dispatches.
    /// </summary>
    public static TheoryData<string, string> Notices => new()
    {
        { PresentationNotificationsSystem.NotEnoughGoldPath, FloatingNotifications.NotEnoughGoldText },
        { PresentationNotificationsSystem.NotEnoughCrystalsPath, FloatingNotifications.NotEnoughCrystalsText },
        { PresentationNotificationsSystem.MergeEventPath, "iron-mace (Epic) is fully merged" },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void A_notification_rises_on_its_event_and_goes(string eventKey, string text)
    {
        // Written for each row of the theory, though just the merge notice shows them. They have
        // to be in place before the dispatch, because the label's text is checked straight after
        // it with no frame in between.
        _overlay.GetString(PresentationNotificationsSystem.MergeIdPath, true)!.Value = "iron-mace";
        _overlay.GetString(PresentationNotificationsSystem.MergeRarityPath, true)!.Value = "Epic";
        Assert.Empty(Shown(_effects.Notifications!.pool!));

        _overlay.GetEvent(eventKey, true)!.Dispatch();
        var label = Assert.Single(Shown(_effects.Notifications.pool!));
        Assert.Equal(text, label.Text);
        var start = label.RectTransform.ScreenRect.Y;
        // Thirty frames are enough to see movement and still short of the label's lifetime, so the
        // next dispatch finds the first label showing and the count becomes two. The hundred
        // frames further down outlast both.
        Step(30);
        Assert.True(label.RectTransform.ScreenRect.Y > start, "the text rises");

        // A second one while the first still shows stands above it; both are gone once their time is up.
        _overlay.GetEvent(eventKey, true)!.Dispatch();
        var both = Shown(_effects.Notifications.pool!);
        Assert.Equal(2, both.Count);
        Step(100);
        Assert.Empty(Shown(_effects.Notifications.pool!));
    }

    /// <summary>
    /// Follows the flag through hidden, shown and hidden again with no Step, so the mark has to
    /// react to the property write itself and not to a later frame.
    /// </summary>
    [Fact]
    public void The_bad_connection_mark_follows_its_key()
    {
        var isBad = _overlay.GetBoolean(ConnectionIssuesPresenter.IsBadKey, true)!;
        Assert.False(_effects.ConnectionMark!.IsShown);
        isBad.Value = true;
        Assert.True(_effects.ConnectionMark.IsShown);
        var mark = _effects.ConnectionMark.mark!.Transform as RectTransform;
        Assert.True(mark!.ScreenRect.XMax <= Screen.Width && mark.ScreenRect.YMax <= Screen.Height, "inside the screen");
        isBad.Value = false;
        Assert.False(_effects.ConnectionMark.IsShown);
    }

    [Fact]
    public void A_players_number_floats_over_its_own_panel()
    {
        var players = _overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
        // Insert takes an index and a count, so this adds two players at once, and Notify then
        // announces the batch. The index in the collection picks the panel: 0 is the protagonist's
        // and 1 the opponent's, the same order as PanelNumbers.
        players.Insert(0, 2);
        players.Notify();

        ShowNumber(players.GetItem(1), "12", ImpactType.Damage);
        // Checked before the other player's number is shown, so a number sent to the wrong panel,
        // or to both, fails here.
        Assert.Empty(_effects.PanelNumbers[0].ActiveViews);
        var view = Assert.Single(_effects.PanelNumbers[1].ActiveViews);
        Assert.Equal("12", view.ShownText);
        Assert.True(InTopHalf(Centre(view.GetRectTransform()!), _opponentPanel), "over the opponent's panel");

        ShowNumber(players.GetItem(0), "+3", ImpactType.Heal);
        Assert.True(InTopHalf(Centre(Assert.Single(_effects.PanelNumbers[0].ActiveViews).GetRectTransform()!), _protagonistPanel));
        Step(60);
        Assert.Empty(_effects.PanelNumbers[0].ActiveViews);
        Assert.Empty(_effects.PanelNumbers[1].ActiveViews);
    }

    [Fact]
    public void An_items_number_floats_over_the_item_and_its_host_follows_and_is_recycled()
    {
        var items = _overlay.GetMutableCollection(EquipmentViewModelReference.CollectionId, true)!;
        items.Insert(0, 2);
        // The fields are filled before Notify, so an item is complete when the collection
        // announces it. The positions are screen points, as the checks against the numbers' own
        // centres show.
        Item(items.GetItem(0), 1, new Vector2(300, 200));
        Item(items.GetItem(1), 2, new Vector2(900, 500));
        items.Notify();
        Assert.Equal(2, _effects.ItemHosts!.Shown.Count);

        ShowNumber(items.GetItem(1), "7", ImpactType.Damage);
        var view = Assert.Single(Presenter(items.GetItem(1)).ActiveViews);
        Assert.Empty(Presenter(items.GetItem(0)).ActiveViews);
        // The tolerance leaves room for the offset that a presenter draws at random from its
        // ranges. Twenty points is far less than the distance between the two items, so a number
        // over the wrong one would still fail.
        Assert.True(Near(Centre(view.GetRectTransform()!), new Vector2(900, 500), 20), $"at {Centre(view.GetRectTransform()!)}");

        // The item moves on screen: its host, and the number in flight, go with it.
        Position(items.GetItem(1), new Vector2(700, 300));
        // Read with no Step after the move, so the number must already stand at the new place. It
        // is the same view as before, not a new number shown at (700, 300).
        Assert.True(Near(Centre(view.GetRectTransform()!), new Vector2(700, 300), 20));

        // A hidden item shows nothing.
        items.GetItem(0).GetBoolean("equipment/is-visible", true)!.Value = false;
        // The host of a hidden item can still be looked up, and its presenter has to ignore the
        // event.
        ShowNumber(items.GetItem(0), "4", ImpactType.Damage);
        Assert.Empty(Presenter(items.GetItem(0)).ActiveViews);

        // An item that goes gives its host back; the next one takes it.
        items.Remove(1, 1);
        items.Notify();
        Step();
        // The host that remains is that of item 0, which is hidden but still in the collection.
        // Shown therefore counts the hosts in use by items, not the items that can be seen.
        Assert.Single(_effects.ItemHosts.Shown);
        items.Insert(1, 1);
        Item(items.GetItem(1), 3, new Vector2(500, 400));
        items.Notify();
        Assert.Equal(2, _effects.ItemHosts.Shown.Count);
        // Two hosts have served three items. Had the freed one not been reused, Made would be 3
        // here.
        Assert.Equal(2, _effects.ItemHosts.Made);
        ShowNumber(items.GetItem(1), "9", ImpactType.Damage);
        // A reused host must take the new item's position: one left where the removed item stood,
        // at (700, 300), would be 200 points off on x and fail.
        Assert.True(Near(Centre(Assert.Single(Presenter(items.GetItem(1)).ActiveViews).GetRectTransform()!), new Vector2(500, 400), 20));
    }

    [Fact]
    public void Gold_rises_pulse_with_their_delta_and_falls_pulse_without_one()
    {
        var pulse = _effects.GoldPulse!;
        Assert.Same(_gold, pulse.figure);
        // The delta is written before the event is dispatched, since the label is read back as
        // "+5" immediately afterwards.
        _overlay.GetInteger("battle/player-gold-increase-delta", true)!.Value = 5;
        _overlay.GetEvent("battle/player-gold-increase", true)!.Dispatch();
        var delta = Assert.Single(Shown(pulse.deltas!));
        Assert.Equal("+5", delta.Text);
        Assert.True(Math.Abs(Centre(delta.RectTransform).X - Centre(_gold).X) < 1, "under its figure");
        // The pulse is sampled twice: after 8 frames, while the figure is visibly larger, and
        // after 60 more, when it is over. The scale is then compared with exactly 1, so the pulse
        // has to end by restoring the scale and not merely come close to it.
        Step(8);
        Assert.True(_gold.LocalScale.X > 1.05f, "the figure swells");
        Step(60);
        Assert.False(pulse.IsPulsing);
        Assert.Equal(1, _gold.LocalScale.X);
        Assert.Empty(Shown(pulse.deltas!));

        // The delta property still holds 5 at this point, so the missing label shows that a
        // decrease ignores it and does not just find it empty.
        _overlay.GetEvent("battle/player-gold-decrease", true)!.Dispatch();
        Assert.True(pulse.IsPulsing);
        Assert.Empty(Shown(pulse.deltas!));
        Step(60);
        Assert.Equal(1, _gold.LocalScale.X);

        // The crystals have no figure in this HUD: their pulse gets a host of its own.
        Assert.True(_effects.CrystalPulse!.figure!.IsChildOf(_effects.SceneObject.Transform));
    }

    /// <summary>
    /// Runs the same busy fifty frames several times and requires one round after the warm one to
    /// allocate no managed memory on this thread. The rest of the method is bookkeeping that tells
    /// a failing run which frame and which phase allocated. That bookkeeping must not allocate
    /// during a clean frame, or it would fail the test by itself.
    /// </summary>
    [Fact]
    public void Effects_in_flight_allocate_nothing_once_warm()
    {
        var players = _overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
        players.Insert(0, 2);
        players.Notify();
        var items = _overlay.GetMutableCollection(EquipmentViewModelReference.CollectionId, true)!;
        items.Insert(0, 1);
        Item(items.GetItem(0), 1, new Vector2(300, 200));
        items.Notify();
        _overlay.GetInteger("battle/player-gold-increase-delta", true)!.Value = 5;
        // Looked up once, ahead of the measured rounds, so that the loop does nothing but write
        // the value.
        var x = items.GetItem(0).GetFloat("equipment/pos-x", true)!;

        // Where a round allocated, frame by frame and phase by phase, so a failure names the step that did.
        var where = new System.Text.StringBuilder(4096);
        var names = Enum.GetNames<FramePhase>();
        // One slot more than there are phases: the last takes the reading after the step. The cost
        // of phase p is then phases[p + 1] minus phases[p]. With readings 100, 100, 340 and a
        // closing 340, the three phases cost 0, 240 and 0 bytes. This needs the enum's values to
        // count up from 0 in the order the phases run, as they serve as indexes.
        var phases = new long[names.Length + 1];
        void Begun(FramePhase phase) => phases[(int)phase] = GC.GetAllocatedBytesForCurrentThread();
        // Kept in a variable so that the delegate exists before measuring starts and the same one
        // is taken off the event at the end.
        Action<FramePhase> begun = Begun;
        Host.Current.PhaseBegun += begun;
        // The most draws and canvases a frame of the round held: a list that grows past the warm round's allocates.
        var most = (World: 0, Canvas: 0, Canvases: 0);
        void Round()
        {
            for (var i = 0; i < 50; i++)
            {
                var at = GC.GetAllocatedBytesForCurrentThread();
                // Frames 0, 10, 20, 30 and 40 each start a panel number, an item number, a notice
                // and a gold pulse. A notice outlives the ten frames between bursts, so several
                // are in flight together and the pools are used at more than one instance deep.
                if (i % 10 == 0)
                {
                    ShowNumber(players.GetItem(1), "12", ImpactType.Damage);
                    ShowNumber(items.GetItem(0), "3", ImpactType.Heal);
                    _overlay.GetEvent(PresentationNotificationsSystem.NotEnoughGoldPath, true)!.Dispatch();
                    _overlay.GetEvent("battle/player-gold-increase", true)!.Dispatch();
                }

                // Moves the item from 300 to 349 over the round, so its host has to follow while
                // numbers are in flight. The reading on the next line separates the cost of the
                // events and this write from the cost of the frame.
                x.Value = 300 + i;
                var events = GC.GetAllocatedBytesForCurrentThread();
                Array.Clear(phases);
                Step();
                var stepped = phases[^1] = GC.GetAllocatedBytesForCurrentThread();
                // Gathered with tuples and Math.Max, which allocate nothing, so the peaks can be
                // tracked in clean frames too.
                most = (Math.Max(most.World, HostFrame.World.Count), Math.Max(most.Canvas, HostFrame.Canvas.Count), Math.Max(most.Canvases, Canvas.All.Count));
                // A frame that allocated nothing skips the report. In the others the report's own
                // allocations fall after this frame's last reading and before the next frame's
                // first, so they are not blamed on a frame, though they do count in the round's
                // total.
                if (stepped == at)
                    continue;
                where.Append(" frame ").Append(i).Append(": events ").Append(events - at).Append(" B, step ").Append(stepped - events).Append(" B (");
                // Every phase runs, in its order, in a frame of the whole scene.
                for (var p = 0; p < names.Length; p++)
                {
                    if (phases[p + 1] != phases[p])
                        where.Append(names[p]).Append(' ').Append(phases[p + 1] - phases[p]).Append(" B ");
                }

                where.Append("; draws ").Append(HostFrame.World.Count).Append('+').Append(HostFrame.Canvas.Count).Append(", canvases ").Append(Canvas.All.Count).Append(')');
                where.Append(';');
            }
        }

        // The dispatcher's manager measures the network each frame unless it is given: not the effects' cost.
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The templates are loaded before the warm round, so neither round counts a first load.
        Pump(Task.WhenAll(Pool.Ids.Select(id => Pool.PreloadEffect(id, CancellationToken.None))));
        // Lets the pools and lists grow to the size this load needs. Its allocations are not
        // checked; its peaks are kept so that a failure can show whether a later round went beyond
        // them.
        Round();
        var warm = most;

        // The runtime may bill a one-off of its own to this thread in any round (a method tiered up on the wall
        // clock, never on a frame count): a cost of the frames dirties every round, a one-off only one.
        var rounds = new System.Text.StringBuilder();
        // Holds the figure of the latest round, and the loop stops at the first clean one. Rounds
        // of 48 and then 0 bytes pass, while 48, 48 and 48 leave 48 here and fail.
        var allocated = 0L;
        for (var round = 0; round < 3; round++)
        {
            where.Clear();
            // Peaks and report start afresh for each round, before the opening reading is taken.
            // The summary of a dirty round is likewise written after its total is known, so
            // neither adds to the measurement.
            most = default;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Round();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated == 0)
            {
                break;
            }

            rounds.Append(" round ").Append(round + 1).Append(": ").Append(allocated).Append(" B:").Append(where)
                .Append(" most draws and canvases ").Append(most.ToString()).Append(';');
        }

        // Taken off before the assertion, which may throw and would otherwise leave the handler on
        // the host.
        Host.Current.PhaseBegun -= begun;
        Assert.True(allocated == 0, $"{rounds} warm {warm}; effects active {Pool.ActiveCount}, collections {GC.CollectionCount(0)}");
    }

    public override void Dispose()
    {
        Screen.SetSize(_screen.Width, _screen.Height);
        base.Dispose();
    }

    /// <summary>
    /// Writes the text and the impact first because the event carries no data: whoever listens
    /// reads the properties when it fires. Items use the same "player/" keys as players, so one
    /// helper serves both.
    /// </summary>
    private static void ShowNumber(IViewModel target, string text, ImpactType impact)
    {
        target.GetString("player/damage-number/value", true)!.Value = text;
        target.GetInteger("player/damage-number/impact-id", true)!.Value = (int)impact;
        target.GetEvent("player/damage-number/show", true)!.Dispatch();
    }

    /// <summary>
    /// Fills an item without announcing it; the caller calls Notify once its batch is complete.
    /// </summary>
    private static void Item(IViewModel item, int id, Vector2 position)
    {
        item.GetInteger("equipment/id", true)!.Value = id;
        item.GetBoolean("equipment/is-visible", true)!.Value = true;
        Position(item, position);
    }

    private static void Position(IViewModel item, Vector2 position)
    {
        item.GetFloat("equipment/pos-x", true)!.Value = position.X;
        item.GetFloat("equipment/pos-y", true)!.Value = position.Y;
    }

    /// <summary>
    /// Includes inactive objects in the search, so that a presenter is found even when its part of
    /// the host is switched off, as it may be for a hidden item. It expects the item to have a host
    /// already.
    /// </summary>
    private DamageNumbersPresenter Presenter(IViewModel item) =>
        _effects.ItemHosts!.HostOf(item)!.SceneObject.GetComponentInChildren<DamageNumbersPresenter>(includeInactive: true)!;

    /// <summary>
    /// A pool keeps its finished labels, so the active ones have to be picked out. The result is a
    /// copy that does not change when labels start or end later.
    /// </summary>
    private static List<TextLabel> Shown(FloatingTextPool pool) => [.. pool.Labels.Where(static l => l.SceneObject.ActiveInHierarchy)];

    /// <summary>
    /// Both anchors sit at the parent's lower left corner, so the position counts from there and
    /// not from the parent's middle.
    /// </summary>
    private static RectTransform Rect(RectTransform parent, string name, Vector2 centre)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = centre;
        rect.SizeDelta = new Vector2(240, 90);
        return rect;
    }

    private static Vector2 Centre(RectTransform rect) => new(rect.ScreenRect.X + (rect.ScreenRect.Width / 2), rect.ScreenRect.Y + (rect.ScreenRect.Height / 2));

    // Numbers start over a panel's name row, not its bars.
    private static bool InTopHalf(Vector2 point, RectTransform panel) =>
        panel.ScreenRect.Contains(point) && point.Y > panel.ScreenRect.Center.Y;

    /// <summary>
    /// Compares the axes separately, so the accepted area is a square: with a distance of 20, a
    /// point 15 off on both axes passes although it is about 21 away.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b, float distance) => Math.Abs(a.X - b.X) <= distance && Math.Abs(a.Y - b.Y) <= distance;
}

/// <summary>Where the lasting effects stand beside the drawn HUD, at the window's size and at the smallest one.</summary>
public sealed class OverlayEffectsLayoutTests : ViewsFixture
{
    private readonly (int Width, int Height) _screen = (Playhost.Screen.Width, Playhost.Screen.Height);

    /// <summary>
    /// Collects the screen rectangles of the HUD's controls and of the effects, then checks them in
    /// groups: everything inside the screen, buttons and mark clear of the controls, effects clear
    /// of each other, and bubbles clear of the controls. The smaller size is the tight case, where
    /// a fixed offset that fits at 1280 by 720 may not.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 400)]
    public void The_emoji_picker_bubbles_and_connection_mark_stay_on_screen_and_clear_of_the_huds_controls(int width, int height)
    {
        Playhost.Screen.SetSize(width, height);
        var canvas = Canvas.Create("overlay");
        var overlay = canvas.SceneObject.AddComponent<ViewModel>();
        overlay.Table = SatchelOverlayTable.Build();
        var players = overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
        players.Insert(0, 2);
        players.Notify();
        global::Vantor.Battle.Emoji.EmojiReactionCollectionPresenter.Present(Catalog, overlay);
        var hud = canvas.SceneObject.AddComponent<SatchelOverlayView>().Build();
        canvas.SceneObject.AddComponent<CharacterAbilitiesView>();
        Step();
        var effects = hud.Effects!;

        // The pulses and the panel numbers hang on the HUD's own figures and panels, not on stand-ins of their own.
        var topBar = hud.FindControl(SatchelOverlayView.TopBarName)!.Transform;
        Assert.True(effects.GoldPulse!.figure!.IsChildOf(topBar) && effects.CrystalPulse!.figure!.IsChildOf(topBar));
        Assert.True(effects.Panels[0].SceneObject.Transform.IsChildOf(hud.ProtagonistPanel.Rect));
        Assert.True(effects.Panels[1].SceneObject.Transform.IsChildOf(hud.AntagonistPanel.Rect));

        var controls = new List<(string Name, Rect Rect)>
        {
            ("protagonist panel", hud.ProtagonistPanel.Rect.ScreenRect),
            ("antagonist panel", hud.AntagonistPanel.Rect.ScreenRect),
            ("top bar", On(hud.FindControl(SatchelOverlayView.TopBarName))),
            ("bag stats", hud.BagStats.Rect.ScreenRect),
            ("player stats", hud.PlayerStats.Rect.ScreenRect),
        };
        foreach (var name in new[] { SatchelOverlayView.ReadyName, SatchelOverlayView.RerollName, SatchelOverlayView.LockName })
        {
            controls.Add((name, On(hud.FindControl(name))));
        }

        foreach (var panel in new[] { hud.ProtagonistPanel.Rect, hud.AntagonistPanel.Rect })
        {
            // If "marks" is not found, null reaches On, which throws. A renamed child therefore
            // fails the test instead of silently leaving the list.
            controls.Add((panel.Name + " marks", On(panel.SceneObject.Transform.Find("marks")?.SceneObject)));
        }

        controls.Add(("character abilities", OverlayEffects.FindByName(canvas.SceneObject.Transform, CharacterAbilitiesView.RootName)!.ScreenRect));

        var emoji = effects.Emoji!;
        Assert.Equal(5, emoji.Buttons.Count);
        var lasting = emoji.Buttons.Select(static b => ("emoji " + b.Name, On(b))).ToList();
        lasting.Add(("connection mark", On(effects.ConnectionMark!.mark)));
        // Measures the parent of the bubble's object, so the whole box around its content is what
        // has to stay clear.
        var protagonistBubble = On(emoji.protagonistBubble!.SceneObject.Transform.Parent!.SceneObject);
        var antagonistBubble = On(emoji.antagonistBubble!.SceneObject.Transform.Parent!.SceneObject);
        var all = lasting.Concat([("protagonist bubble", protagonistBubble), ("antagonist bubble", antagonistBubble)]).ToList();
        foreach (var (name, rect) in all)
        {
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.XMax <= width && rect.YMax <= height, $"{name} at {rect} leaves the screen");
        }

        foreach (var (name, rect) in lasting)
        {
            foreach (var (control, other) in controls)
            {
                Assert.False(Overlap(rect, other), $"{name} at {rect} covers {control} at {other}");
            }
        }

        // Starting j after i compares each pair once and never a rectangle with itself. Five
        // buttons, the mark and two bubbles make 8 rectangles and 28 pairs.
        for (var i = 0; i < all.Count; i++)
        {
            for (var j = i + 1; j < all.Count; j++)
            {
                Assert.False(Overlap(all[i].Item2, all[j].Item2), $"{all[i].Item1} covers {all[j].Item1}");
            }
        }

        // A bubble stands clear of both panels, their names and lives above all, and of every other control, level
        // with its own panel's name and lives row.
        foreach (var (control, other) in controls)
        {
            Assert.False(Overlap(protagonistBubble, other) || Overlap(antagonistBubble, other), $"a bubble at {protagonistBubble} or {antagonistBubble} covers {control} at {other}");
        }

        foreach (var (bubble, panel) in new[] { (protagonistBubble, hud.ProtagonistPanel), (antagonistBubble, hud.AntagonistPanel) })
        {
            Assert.InRange(bubble.Center.Y, panel.HealthText.RectTransform.ScreenRect.YMax, panel.Rect.ScreenRect.YMax);
        }
    }

    // A squad battle's teammate line stands over the local player's marks, under the emoji picker and beside the
    // character's column, whose text it never covers.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 400)]
    public void The_teammate_line_is_clear_of_the_character_column_the_emoji_picker_and_the_marks(int width, int height)
    {
        Playhost.Screen.SetSize(width, height);
        var canvas = Canvas.Create("overlay");
        var overlay = canvas.SceneObject.AddComponent<ViewModel>();
        overlay.Table = SatchelOverlayTable.Build();
        global::Vantor.Battle.Emoji.EmojiReactionCollectionPresenter.Present(Catalog, overlay);
        var hud = canvas.SceneObject.AddComponent<SatchelOverlayView>().Build();
        var column = canvas.SceneObject.AddComponent<CharacterAbilitiesView>();
        Step();
        overlay.GetString(OverlayKeys.TeammateNickname, true)!.Value = "Sorrel";
        overlay.GetInteger(OverlayKeys.TeammateLives, true)!.Value = 3;
        overlay.GetString(OverlayKeys.ProtagonistCharacterId, true)!.Value = "knight";
        overlay.GetString(OverlayKeys.CharacterInfoTriggerType, true)!.Value = "WhenStartBattle";
        overlay.GetFloat(OverlayKeys.BattlePackingTimer, true)!.Value = 10;
        Step();
        Assert.Equal("Teammate Sorrel \u00b7 \u2665 3", hud.TeammateText);
        // Makes sure the column really shows text; with no lines, the overlap checks on its
        // children would pass without testing anything.
        Assert.NotEmpty(column.ShownLines);

        var line = On(hud.FindControl(SatchelOverlayView.TeammateName));
        var abilities = OverlayEffects.FindByName(canvas.SceneObject.Transform, CharacterAbilitiesView.RootName)!;
        var others = new List<(string Name, Rect Rect)> { ("character abilities", abilities.ScreenRect), ("protagonist panel", hud.ProtagonistPanel.Rect.ScreenRect),
            ("marks", On(hud.ProtagonistPanel.Rect.SceneObject.Transform.Find("marks")?.SceneObject)) };
        // Inactive children are left out, as they still have a rectangle but draw nothing that the
        // line could cover.
        others.AddRange(abilities.Children.Where(static c => c.SceneObject.IsActive).Select(static c => ("ability " + c.Name, ((RectTransform)c).ScreenRect)));
        others.AddRange(hud.Effects!.Emoji!.Buttons.Select(static b => ("emoji " + b.Name, On(b))));
        Assert.True(line.X >= 0 && line.Y >= 0 && line.XMax <= width && line.YMax <= height, $"the line at {line} leaves the screen");
        Assert.All(others, o => Assert.False(Overlap(line, o.Rect), $"the teammate line at {line} covers {o.Name} at {o.Rect}"));
    }

    [Fact]
    public void The_result_screen_covers_the_effects_and_takes_their_presses()
    {
        Playhost.Screen.SetSize(1280, 720);
        var canvas = Canvas.Create("overlay");
        var overlay = canvas.SceneObject.AddComponent<ViewModel>();
        overlay.Table = SatchelOverlayTable.Build();
        global::Vantor.Battle.Emoji.EmojiReactionCollectionPresenter.Present(Catalog, overlay);
        var hud = canvas.SceneObject.AddComponent<SatchelOverlayView>().Build();
        var button = hud.Effects!.Emoji!.Buttons[0];
        var point = On(button).Center;
        // Establishes that the button takes a press at this point beforehand, so the different hit
        // further down can only come from the result screen opening.
        Assert.Same(button, EventSystem.Raycast(point));

        overlay.GetBoolean("battle/is-finished", true)!.Value = true;
        Assert.True(hud.IsResultShown);
        var hit = EventSystem.Raycast(point);
        Assert.NotSame(button, hit);
        Assert.True(hit!.Transform.IsChildOf(hud.FindControl(SatchelOverlayView.ResultName)!.Transform), $"{hit.Name} takes the press");
    }

    public override void Dispose()
    {
        Playhost.Screen.SetSize(_screen.Width, _screen.Height);
        base.Dispose();
    }

    /// <summary>
    /// Turns a missing control into an exception with a clear message, where a default rectangle
    /// would slip through the overlap checks.
    /// </summary>
    private static Rect On(SceneObject? control) => ((RectTransform)(control ?? throw new InvalidOperationException("no such control")).Transform).ScreenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: one
    /// ending at x = 100 and one starting at 100 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static bool Inside(Rect a, Rect b) => a.X >= b.X && a.Y >= b.Y && a.XMax <= b.XMax && a.YMax <= b.YMax;
}
