/*
 * Drives the item popup and the two stat lists of a SatchelOverlayView by writing overlay keys on
 * a ViewModel, then reads back the texts, visibility, scale and place. The constructor sets a 640
 * by 400 screen, gives the view model its table, and only then adds and builds the view. Most
 * popup tests fill an item's figures with Fill and then call Show, which writes its place, turns
 * visibility on and runs one frame; ShowMaceWithTriggers adds a trigger, two abilities and an
 * effect hint in between. The screen size is static state, so Dispose puts it back for the tests
 * that follow.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.BattleModes;
using Vantor.Battle.Content.Overlay;
using Vantor.Battle.Satchel;
using Vantor.Battle.Utility;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace BattleClient.Tests.Vantor.Battle.Content.Overlay;

/// <summary>The drawn item popup and stat lists over the overlay's keys, as the popup and stats systems write them.</summary>
public sealed class ItemPopupViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Both stat lists take the same row properties, so one array serves the two collections in
    /// Table.
    /// </summary>
    private static readonly P[] StatItem = StatListView.ItemProperties;

    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the size from before
    /// SetSize changes it.
    /// </summary>
    private readonly (int Width, int Height) _screen = (Screen.Width, Screen.Height);
    private readonly ViewModel _overlay;
    private readonly SatchelOverlayView _view;

    public ItemPopupViewTests()
    {
        Screen.SetSize(640, 400);
        var canvas = Canvas.Create("overlay");
        _overlay = canvas.SceneObject.AddComponent<ViewModel>();
        // The table must be in place before Build, so that the keys are already declared when the
        // view binds to them.
        _overlay.Table = Table();
        _view = canvas.SceneObject.AddComponent<SatchelOverlayView>();
        _view.Build();
    }

    /// <summary>The overlay's keys with the item popup's and both stat lists, as the battle content builds them.</summary>
    internal static ReactiveBindings.Detail.Table Table() => SatchelOverlayTable.Build([.. InfoPopupTable.Properties],
        new TableJson.Collection(ProtagonistBagStatsSystem.ShortListKey, StatItem),
        new TableJson.Collection(ProtagonistBagStatsSystem.LongListKey, StatItem),
        InfoPopupTable.Triggers, InfoPopupTable.Hints);

    public void Dispose()
    {
        _host.Dispose();
        Screen.SetSize(_screen.Width, _screen.Height);
    }

    [Fact]
    public void The_popup_grows_in_from_its_corner_each_time_it_shows()
    {
        ShowMaceWithTriggers();
        var popup = _view.ItemPopup.Rect;
        for (var show = 0; show < 2; show++)
        {
            // Show has already run one frame, so the popup must be part way: at least 0.85, yet
            // still short of full size.
            Assert.InRange(popup.LocalScale.X, 0.85f, 0.99f);
            // Fifteen frames of 0.02 s make 0.3 s, by which time the growth must have ended at
            // exactly one.
            for (var i = 0; i < 15; i++)
            {
                HostFrame.Run(0.02f);
            }

            Assert.Equal(Vector3.One, popup.LocalScale);
            // No frame runs between hiding and showing, so the popup has to restart its growth on
            // the key change itself. The second round of the loop checks that the scale is small
            // again.
            _overlay.GetBoolean(InfoPopupSystem.IsVisibleProp, true)!.Value = false;
            _overlay.GetBoolean(InfoPopupSystem.IsVisibleProp, true)!.Value = true;
            HostFrame.Run(0.02f);
        }
    }

    [Fact]
    public void A_tapped_item_shows_its_figures_triggers_abilities_and_effects_beside_it()
    {
        var abilities = ShowMaceWithTriggers();

        var popup = _view.ItemPopup;
        Assert.True(popup.IsShown);
        Assert.Equal("iron-mace  \u26052", popup.Title);
        // Poison has a chance and zero charges, so its line ends in 25% with no multiplier. Armor
        // gain has an empty chance and three charges, so it ends in the multiplier alone.
        Assert.Equal(
            new[] { "rare", "Damage 10\u201320", "Stamina 2   Cooldown 1.5 s", "On hit:", "\u2022 Poison 2 25%", "\u2022 Armor gain 4 \u00d73", "Effects: poison" },
            popup.Lines);
        // Right of the two-cell-wide item: its centre plus one cell (18 pixels here, where the board's 16:9 view fits
        // the window's width) and a gap, once it has grown in.
        for (var i = 0; i < 15; i++)
        {
            HostFrame.Run(0.02f);
        }

        var rect = popup.Rect.ScreenRect;
        Assert.Equal(100 + 18 + 8, rect.X, 2);
        // The middle is compared rather than an edge, so the popup's own height doesn't enter the
        // check.
        Assert.Equal(200, rect.Y + rect.Height / 2, 2);

        // Another grade changes a figure in place; the popup follows after the pass.
        _overlay.GetInteger(InfoPopupSystem.DamageMaxProp, true)!.Value = 24;
        // Only the second ability's charges change, from 3 to 4; its row stays the same and no
        // Notify is called.
        abilities.GetItem(1).GetInteger(InfoPopupSystem.AbilityChargesProp, true)!.Value = 4;
        HostFrame.Run(0.02f);
        Assert.Contains("Damage 10\u201324", popup.Lines);
        Assert.Contains("\u2022 Armor gain 4 \u00d74", popup.Lines);
    }

    [Fact]
    public void A_shown_popup_with_triggers_is_not_laid_out_again_until_a_key_changes()
    {
        ShowMaceWithTriggers();
        var popup = _view.ItemPopup;
        var title = popup.Title;
        // A few refreshes come first, so that one-time costs of the first calls stay outside the
        // measured stretch.
        for (var i = 0; i < 3; i++)
        {
            popup.Refresh();
        }

        // The counter covers the current thread alone, so allocations by tests on other threads
        // don't disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            popup.Refresh();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The same string instance shows that the title was kept, where an equal text could also
        // have been built anew.
        Assert.Same(title, popup.Title);
    }

    [Fact]
    public void The_close_control_raises_hide_and_the_popup_follows_its_visibility()
    {
        Fill("wooden-club", level: 1);
        Show(new Vector2(300, 200), 100, 100);
        var hides = 0;
        // The subscription must precede the tap, or the event would pass uncounted.
        _overlay.GetEvent(InfoPopupSystem.HideEventProp, true)!.Subscribe(() => hides++);

        var close = _view.FindControl(ItemPopupView.CloseName)!;
        // The tap is only queued here; the frame that follows delivers it to the control.
        ControlTap.Queue(close);
        HostFrame.Run(0.02f);
        Playhost.Host.Current.ForgetInput();

        Assert.Equal(1, hides);
        // The test writes the visibility key itself, in place of a system answering the event, and
        // expects the popup to be gone without another frame.
        _overlay.GetBoolean(InfoPopupSystem.IsVisibleProp, true)!.Value = false;
        Assert.False(_view.ItemPopup.IsShown);
    }

    /// <summary>
    /// In the first row the left edge is 100 + 20 + 8 = 128 and the bottom 200 - 50 = 150. In the
    /// second the right side would end at 560 + 20 + 8 + 210 = 798, past 640, so the popup goes
    /// left to 322. In the third the bottom would be 20 - 50 = -30 and is held at 8; in the fourth
    /// the top bar's 26 and the margin of 8 hold it at 266.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2> Places => new()
    {
        // item centre, its half size -> the popup's lower-left corner for a 210 x 100 popup in a 640 x 400 HUD
        { new(100, 200), new(20, 10), new(128, 150) },
        // No room on the right: it goes to the left of the item.
        { new(560, 200), new(20, 10), new(560 - 20 - 8 - 210, 150) },
        // Near the bottom and under the top bar it stays inside.
        { new(100, 20), new(10, 10), new(118, 8) },
        { new(100, 390), new(10, 10), new(118, 400 - 26 - 8 - 100) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_popup_stands_beside_the_item_and_inside_the_HUD(Vector2 centre, Vector2 half, Vector2 expected) =>
        Assert.Equal(expected, ItemPopupView.PositionFor(centre, half, new Vector2(210, 100), new Vector2(640, 400), SatchelOverlayView.TopBarHeight));

    [Fact]
    public void Stat_lists_show_caption_value_and_a_change_while_there_is_one()
    {
        // Shown while packing.
        _overlay.GetFloat("battle/packing-timer", true)!.Value = 10;
        var list = _overlay.GetMutableCollection(ProtagonistBagStatsSystem.ShortListKey, true)!;
        // Rows are inserted and announced first and filled afterwards, so the list has to follow
        // the values as they arrive.
        list.Insert(0, 2);
        list.Notify();
        Stat(list.GetItem(0), "dps", "7.5", "(+2)", true);
        Stat(list.GetItem(1), "health_regen", "0", string.Empty, false);

        Assert.Equal(new[] { "Damage/s 7.5 (+2)", "Heal/s 0" }, _view.BagStats.RowTexts);
        // The change text is still "(+2)" in its key; clearing the flag alone must take it off the
        // row.
        list.GetItem(0).GetBoolean("stat/has-change", true)!.Value = false;
        Assert.Equal(new[] { "Damage/s 7.5", "Heal/s 0" }, _view.BagStats.RowTexts);
        // Only the short list received rows, so the player's list must stay empty.
        Assert.Empty(_view.PlayerStats.RowTexts);
    }

    // The mace with one trigger of two abilities and one effect hint, shown beside a two-cell item: its abilities.
    private IMutableCollection ShowMaceWithTriggers()
    {
        Fill("iron-mace", level: 2);
        var triggers = _overlay.GetMutableCollection(InfoPopupSystem.ActionsCollectionProp, true)!;
        triggers.Insert(0, 1);
        triggers.Notify();
        var trigger = triggers.GetItem(0);
        trigger.GetString(InfoPopupSystem.TriggerTypeProp, true)!.Value = "On hit";
        // The size is worked out for two abilities and must stay in step with the two rows
        // inserted below.
        trigger.GetFloat(InfoPopupTable.SizeProp, true)!.Value = InfoPopupTable.TriggerSize(hasType: true, abilities: 2);
        var abilities = trigger.GetMutableCollection(InfoPopupSystem.ActionsEffectsCollectionProp, true)!;
        abilities.Insert(0, 2);
        abilities.Notify();
        Ability(abilities.GetItem(0), "Poison", "2", "25%", 0);
        Ability(abilities.GetItem(1), "Armor gain", "4", string.Empty, 3);
        var hints = _overlay.GetMutableCollection(InfoPopupSystem.BuffsDetailsCollectionProp, true)!;
        hints.Insert(0, 1);
        hints.Notify();
        hints.GetItem(0).GetString(InfoPopupSystem.BuffsDetailsId, true)!.Value = "poison";
        // Showing comes last, so the popup appears with its figures, trigger, abilities and hint
        // already written.
        Show(new Vector2(100, 200), 200, 100);
        return abilities;
    }

    /// <summary>
    /// Writes the item's figures but not its visibility, so nothing appears until Show is called.
    /// </summary>
    private void Fill(string name, int level)
    {
        _overlay.GetString(InfoPopupSystem.NameProp, true)!.Value = name;
        _overlay.GetInteger(InfoPopupSystem.MergeStepProp, true)!.Value = level;
        _overlay.GetString(InfoPopupSystem.RarityProp, true)!.Value = "rare";
        _overlay.GetBoolean("item/show-stats", true)!.Value = true;
        _overlay.GetInteger(InfoPopupSystem.DamageMinProp, true)!.Value = 10;
        _overlay.GetInteger(InfoPopupSystem.DamageMaxProp, true)!.Value = 20;
        _overlay.GetString(InfoPopupSystem.StaminaUsageProp, true)!.Value = "2";
        _overlay.GetString(InfoPopupSystem.CooldownProp, true)!.Value = "1.5";
    }

    /// <summary>
    /// Place and size are written before the visibility flag, so the popup has them when it
    /// appears. Sizes count 100 to a cell: 200 by 100 is an item two cells wide and one high.
    /// </summary>
    private void Show(Vector2 screen, int sizeX, int sizeY)
    {
        _overlay.GetFloat(InfoPopupSystem.PosXProp, true)!.Value = screen.X;
        _overlay.GetFloat(InfoPopupSystem.PosYProp, true)!.Value = screen.Y;
        _overlay.GetInteger(InfoPopupSystem.SizeXProp, true)!.Value = sizeX;
        _overlay.GetInteger(InfoPopupSystem.SizeYProp, true)!.Value = sizeY;
        _overlay.GetBoolean(InfoPopupSystem.IsVisibleProp, true)!.Value = true;
        HostFrame.Run(0.02f);
    }

    private static void Ability(IViewModel ability, string type, string value, string chance, int charges)
    {
        ability.GetString(InfoPopupSystem.AbilityTypeProp, true)!.Value = type;
        ability.GetString(InfoPopupSystem.AbilityValueProp, true)!.Value = value;
        ability.GetString(InfoPopupSystem.AbilityChanceProp, true)!.Value = chance;
        ability.GetInteger(InfoPopupSystem.AbilityChargesProp, true)!.Value = charges;
    }

    private static void Stat(IViewModel stat, string id, string value, string change, bool upgrade)
    {
        stat.GetString("stat/id", true)!.Value = id;
        stat.GetString("stat/value", true)!.Value = value;
        stat.GetString("stat/change-value", true)!.Value = change;
        // The flag is derived from the text: "(+2)" sets it and an empty string clears it, so the
        // two can't disagree at first.
        stat.GetBoolean("stat/has-change", true)!.Value = change.Length > 0;
        stat.GetBoolean("stat/is-upgrade", true)!.Value = upgrade;
    }
}
