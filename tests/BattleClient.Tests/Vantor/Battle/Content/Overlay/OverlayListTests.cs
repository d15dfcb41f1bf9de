using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.BattleModes;
using Vantor.Battle.Content.Overlay;
using Vantor.Battle.Satchel;

namespace BattleClient.Tests.Vantor.Battle.Content.Overlay;

/// <summary>The HUD's lists: chip rows, the full stat list, the popup's triggers and the result screen's player rows.</summary>
public sealed class OverlayListTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly (int Width, int Height) _screen = (Screen.Width, Screen.Height);
    private readonly ViewModel _overlay;
    private readonly SatchelOverlayView _view;

    public OverlayListTests()
    {
        Screen.SetSize(640, 400);
        var canvas = Canvas.Create("overlay");
        _overlay = canvas.SceneObject.AddComponent<ViewModel>();
        _overlay.Table = ItemPopupViewTests.Table();
        _view = canvas.SceneObject.AddComponent<SatchelOverlayView>();
        _view.Build();
    }

    public void Dispose()
    {
        _host.Dispose();
        Screen.SetSize(_screen.Width, _screen.Height);
    }

    [Theory]
    [InlineData(3, 0, new[] { 0f, 52, 104 }, 152f)]
    [InlineData(3, 1, new[] { 0f, 52 }, 100f)]
    [InlineData(1, 1, new float[0], 0f)]
    public void Debuff_chips_stand_side_by_side_and_their_row_is_as_wide_as_the_chips_shown(int shown, int removed, float[] lefts, float width)
    {
        var players = _overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
        players.Insert(0, 1);
        players.Notify();
        var debuffs = players.GetItem(0).GetMutableCollection("player/debuffs", true)!;
        debuffs.Insert(0, shown);
        debuffs.Notify();
        debuffs.Remove(0, removed);
        debuffs.Notify();

        var row = _view.ProtagonistPanel.DebuffRow;
        var chips = Enumerable.Range(0, row.ChildCount).Select(row.GetChild).Where(c => c.SceneObject.IsActive).Cast<RectTransform>();
        Assert.Equal(lefts, chips.Select(c => c.ScreenRect.X - row.ScreenRect.X));
        Assert.Equal(width, row.Size.X);
    }

    [Fact]
    public void The_full_stat_list_shows_the_rows_in_view_and_the_wheel_brings_up_the_last_one()
    {
        Set("battle/packing-timer", 10f);
        var stats = _overlay.GetMutableCollection(ProtagonistBagStatsSystem.LongListKey, true)!;
        string[] ids = ["dps", "health", "health_regen", "stamina", "stamina_regen", "stamina_usage", "stamina_cons"];
        stats.Insert(0, ids.Length);
        stats.Notify();
        for (var i = 0; i < ids.Length; i++)
        {
            stats.GetItem(i).GetString("stat/id", true)!.Value = ids[i];
            stats.GetItem(i).GetString("stat/value", true)!.Value = "1";
        }

        HostFrame.Run(0.02f);
        Assert.Equal("Damage/s 1", _view.PlayerStats.RowTexts.First());

        // Six rows fit; the seventh starts at the viewport's bottom edge, so it is hidden below it.
        var viewport = _view.PlayerStats.Rect.ScreenRect;
        Assert.True(_view.PlayerStats.List!.List.FrameItems.Last().Transform is RectTransform last && last.ScreenRect.YMax <= viewport.Y + 3 + 0.01f);

        Wheel(_view.PlayerStats.Rect, -3);
        Assert.Equal("Stamina use 1", _view.PlayerStats.RowTexts.Last());
        Assert.DoesNotContain("Damage/s 1", _view.PlayerStats.RowTexts);
    }

    [Fact]
    public void A_stat_list_filled_before_the_hud_is_built_shows_its_rows()
    {
        var canvas = Canvas.Create("filled overlay");
        var overlay = canvas.SceneObject.AddComponent<ViewModel>();
        overlay.Table = ItemPopupViewTests.Table();
        overlay.GetFloat("battle/packing-timer", true)!.Value = 10f;
        var stats = overlay.GetMutableCollection(ProtagonistBagStatsSystem.ShortListKey, true)!;
        string[] ids = ["dps", "health_regen", "stamina_usage"];
        stats.Insert(0, ids.Length);
        for (var i = 0; i < ids.Length; i++)
        {
            stats.GetItem(i).GetString("stat/id", true)!.Value = ids[i];
            stats.GetItem(i).GetString("stat/value", true)!.Value = "2";
        }

        stats.Notify();
        var view = canvas.SceneObject.AddComponent<SatchelOverlayView>();
        view.Build();
        HostFrame.Run(0.02f);

        Assert.Equal(["Damage/s 2", "Heal/s 2", "Uses/s 2"], view.BagStats.RowTexts);
        Assert.All(view.BagStats.List!.Shown, static r => Assert.Equal(StatListView.RowHeight, ((RectTransform)r.SceneObject.Transform).SizeDelta.Y));
    }

    [Fact]
    public void The_popup_lists_as_many_trigger_lines_as_it_has_room_for_and_the_wheel_scrolls_through_the_rest()
    {
        var triggers = _overlay.GetMutableCollection(InfoPopupSystem.ActionsCollectionProp, true)!;
        triggers.Insert(0, 8);
        triggers.Notify();
        for (var i = 0; i < 8; i++)
        {
            var trigger = triggers.GetItem(i);
            trigger.GetString(InfoPopupSystem.TriggerTypeProp, true)!.Value = "Trigger " + i;
            trigger.GetFloat(InfoPopupTable.SizeProp, true)!.Value = InfoPopupTable.TriggerSize(hasType: true, abilities: 2);
            var abilities = trigger.GetMutableCollection(InfoPopupSystem.ActionsEffectsCollectionProp, true)!;
            abilities.Insert(0, 2);
            abilities.Notify();
            abilities.GetItem(0).GetString(InfoPopupSystem.AbilityTypeProp, true)!.Value = "Poison " + i;
            abilities.GetItem(1).GetString(InfoPopupSystem.AbilityTypeProp, true)!.Value = "Heal " + i;
        }

        _overlay.GetString(InfoPopupSystem.NameProp, true)!.Value = "iron-mace";
        _overlay.GetBoolean(InfoPopupSystem.IsVisibleProp, true)!.Value = true;
        for (var i = 0; i < 15; i++)
        {
            HostFrame.Run(0.02f);
        }

        var popup = _view.ItemPopup;
        var list = popup.Triggers!;
        Assert.Equal(ItemPopupView.MaxListLines * InfoPopupTable.LineHeight, list.Viewport.Size.Y);
        Assert.Equal(["Trigger 0:", "\u2022 Poison 0", "\u2022 Heal 0", "Trigger 1:"], popup.Lines.Take(4));
        Assert.DoesNotContain("Trigger 7:", popup.Lines);
        Assert.InRange(list.List.FrameItems.Count, 4, 5);

        Wheel(list.Viewport, -20);
        Assert.Contains("\u2022 Heal 7", popup.Lines);
        Assert.DoesNotContain("Trigger 0:", popup.Lines);
    }

    [Fact]
    public void The_result_screen_lists_the_players_top_first_and_a_row_follows_its_player()
    {
        var players = _overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
        players.Insert(0, 2);
        players.Notify();
        (string Name, int Rating, int Lives)[] rows = [("Player", 1215, 2), ("Sorrel", 833, 0)];
        for (var i = 0; i < rows.Length; i++)
        {
            players.GetItem(i).GetString("player/nickname", true)!.Value = rows[i].Name;
            players.GetItem(i).GetInteger("player/rating", true)!.Value = rows[i].Rating;
            players.GetItem(i).GetInteger("player/lives", true)!.Value = rows[i].Lives;
        }

        Assert.Empty(_view.ResultPlayerRowTexts);
        Set("battle/is-finished", true);
        HostFrame.Run(0.02f);
        Assert.Equal(["Player \u2605 1215 \u2665 2", "Sorrel \u2605 833 \u2665 0"], _view.ResultPlayerRowTexts);

        players.GetItem(1).GetInteger("player/rating", true)!.Value = 850;
        Assert.Equal("Sorrel \u2605 850 \u2665 0", _view.ResultPlayerRowTexts.Last());
    }

    [Fact]
    public void A_squad_battles_result_opens_at_the_local_players_row_above_the_opponents()
    {
        var players = _overlay.GetMutableCollection(SatchelOverlayTable.PlayersKey, true)!;
        players.Insert(0, 4);
        players.Notify();
        string[] names = ["Player", "Sorrel", "Bramble", "Friend"];
        for (var i = 0; i < names.Length; i++)
        {
            players.GetItem(i).GetString("player/nickname", true)!.Value = names[i];
            players.GetItem(i).GetInteger("player/rating", true)!.Value = 1000 + i;
            players.GetItem(i).GetInteger("player/lives", true)!.Value = i;
        }

        Set("battle/is-finished", true);
        HostFrame.Run(0.02f);
        // Two rows fit; the list opens at the local player and the opponent, not at the last players.
        Assert.Equal(["Player \u2605 1000 \u2665 0", "Sorrel \u2605 1001 \u2665 1"], _view.ResultPlayerRowTexts);
    }

    // Wheel notches over the middle of a rectangle, one frame.
    private static void Wheel(RectTransform over, float notches)
    {
        Playhost.Input.BeginFrame();
        Playhost.Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Move, over.ScreenRect.Center));
        Playhost.Input.AddScroll(new Vector2(0, notches));
        HostFrame.Run(0.02f);
        Playhost.Input.BeginFrame();
        HostFrame.Run(0.02f);
    }

    private void Set<T>(string key, T value)
    {
        var type = value switch
        {
            bool => PropertyType.Boolean,
            float => PropertyType.Float,
            _ => PropertyType.Integer,
        };
        ((IMutableProperty<T>)_overlay.LookupProperty(new PropertyKey(key, type))!).Value = value;
    }
}
