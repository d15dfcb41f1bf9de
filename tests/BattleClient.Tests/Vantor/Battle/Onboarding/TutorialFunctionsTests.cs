/*
 * Drives a local tutorial battle through script expressions and checks the effect on the world,
 * the views and the player's input. The constructor starts the battle with a probe script, waits
 * for the first packing with items on sale, and pauses it; each test then calls Eval and, where
 * the effect needs a frame, LocalBattleHarness.Step. Tests that need the simulation to advance
 * lift the pause first. Entities are found through component tables, and the helpers at the end
 * pick shop items, read views and imitate a mouse drag.
 */
using System.Text.Json;
using global::Lattix;
using global::Lattix.Network;
using global::Vantor.Battle;
using global::Vantor.Battle.Onboarding;
using global::Vantor.Foundation;
using global::Vantor.Foundation.Components;
using global::Vantor.Foundation.Satchel;
using Playhost;
using QorPlay.Catalog;
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Json;

namespace BattleClient.Tests.Vantor.Battle.Onboarding;

/// <summary>
/// The script functions, values and the input filter over a local tutorial battle whose script does nothing, so
/// each case drives the battle through the evaluator alone; the battle is paused in its first packing.
/// </summary>
public sealed class TutorialFunctionsTests : IDisposable
{
    private const string ProbeScript = "probe";
    /// <summary>
    /// The converter lets a JSON array be read straight into a script Node, which Eval relies on.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { Converters = { JsonExtensions.Converter } };

    private readonly LocalBattleHarness _harness;
    private readonly LocalBattleBootstrap _bootstrap;
    private readonly OnboardingLoop _tutorial;
    private readonly GameState _state;
    /// <summary>
    /// Raised by the probe step's condition, so it counts the passes of the step list.
    /// </summary>
    private int _passes;

    /// <summary>
    /// The script resource must exist before the battle starts and looks for it, and "probe/count"
    /// can only be defined once the battle has made its evaluator. The pause comes last, because
    /// reaching the packing phase needs running ticks.
    /// </summary>
    public TutorialFunctionsTests()
    {
        // One repeatable step that only counts the passes.
        TextResources.Add(LocalBattleBootstrap.OnboardingPathPrefix + ProbeScript + ".json",
            """[{"Repeatable":true,"Condition":["probe/count"],"Action":[]}]""");
        _harness = new LocalBattleHarness(seed: 7, script: ProbeScript);
        _bootstrap = _harness.StartLocalBattle();
        _tutorial = _bootstrap.Tutorial ?? throw new InvalidOperationException("no tutorial");
        _state = _bootstrap.GameState!;
        // Returning false keeps the repeatable step from firing, so its condition is evaluated
        // again on the next pass and the count goes on.
        _tutorial.Evaluator.Define("probe/count", (_, _, _) =>
        {
            _passes++;
            return Node.False;
        }, null);
        Assert.True(LocalBattleHarness.StepUntil(() => Packing && _state.World.GetTableKeys<ShopSlot>().Length > 0, 20 * 20));
        Eval("""["pause", true]""");
    }

    private World World => _state.World;

    private Entity Protagonist => EvaluationSatchelProtagonist.FindProtagonist(World);

    /// <summary>
    /// The packing timer alone is not enough: the versus screen may still be up, so its delay
    /// component must be gone too.
    /// </summary>
    private bool Packing => World.HasComponent<RoundPackingTimer>(_state.BattleEntity) && !World.HasComponent<VersusScreenDelay>(_state.BattleEntity);

    /// <summary>
    /// The resource is removed after the harness is gone, so the probe script does not stay behind
    /// for other tests.
    /// </summary>
    public void Dispose()
    {
        _harness.Dispose();
        TextResources.Remove(LocalBattleBootstrap.OnboardingPathPrefix + ProbeScript + ".json");
    }

    /// <summary>
    /// 259 is 256 + 3, so its low byte is 3 and both cases expect the same value. The current lives
    /// are set along with the maximum, for the player and the bot alike.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(259, 3)]
    public void Max_lives_sets_every_player_and_the_rounds_to_its_low_byte(int count, int expected)
    {
        Eval($"""["battle/max-lives", {count}]""");

        Assert.Equal(expected, World.GetComponentOrDefault<AmountOfRounds>(_state.BattleEntity).Value);
        var players = World.GetTableKeys<MaxLives>().ToArray();
        Assert.Equal(2, players.Length);
        Assert.All(players, p => Assert.Equal((expected, expected), (World.GetComponentOrDefault<MaxLives>(p).Value, World.GetComponentOrDefault<Lives>(p).Value)));
    }

    [Fact]
    public void Pack_duration_resets_the_packing_timer()
    {
        Eval("""["battle/round-pack-duration", 17]""");
        Assert.Equal(17f, World.GetComponentOrDefault<RoundPackingTimer>(_state.BattleEntity).Value);
    }

    [Fact]
    public void Mentor_hints_yield_to_a_higher_priority_until_hidden()
    {
        // The entries are evaluated in order. Priority 3 loses to the 5 already showing, but after
        // the hide even priority 0 is accepted; the last entry's value is that of the final form
        // in its "do".
        Assert.Equal([true, false, true], new[]
        {
            Eval("""["mentor-hint/show", ":first", 5]""").Convert<bool>(),
            Eval("""["mentor-hint/show", ":second", 3]""").Convert<bool>(),
            Eval("""["do", ["mentor-hint/hide"], ["mentor-hint/show", ":third", 0]]""").Convert<bool>(),
        });
        Assert.Equal("third", Eval("""["overlay/get-string", ":mentor-hint"]""").Convert<string>());
        Assert.Equal(0, _tutorial.MentorHintPriority);
    }

    /// <summary>
    /// Two kinds of missing name behave differently: calling an undefined function throws, while
    /// reading an absent overlay property yields 0.
    /// </summary>
    [Fact]
    public void Missing_names_fail_with_arguments_and_missing_properties_only_log()
    {
        var e = Assert.ThrowsAny<Exception>(() => Eval("""["scene/get-string", ":x"]"""));
        Assert.Contains("Evaluation of undefined atom 'scene/get-string'", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, Eval("""["overlay/get-integer", ":no-such-key"]""").Convert<int>());
    }

    [Fact]
    public void Fake_shop_items_keep_the_known_ids_in_argument_order()
    {
        // Five arguments leave two entries. The empty ids and the unknown one are dropped without
        // leaving a gap, so an entry's index need not match its argument's position.
        Eval("""["protagonist/fake-shop-items", ":", ":oak-shield", ":no-such-item", ":wooden-club", ":"]""");

        var entries = World.GetBuffer<FakeShop>(Protagonist).Items.ToArray();
        Assert.Equal(["oak-shield", "wooden-club"], entries.Select(e => _state.SatchelCatalog.GetDefinition(e.Value).Id));
        Assert.All(entries, e => Assert.Equal((Rarity.None, 1), (e.Rarity, e.Level)));
    }

    /// <summary>
    /// The shop has five slots. Three entries fill slots 0 to 2 and leave the rolled items in 3 and
    /// 4; of seven entries only the first five are used.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(7, new[] { 0, 1, 2, 3, 4 })]
    public void A_reroll_takes_the_scripted_items_for_the_first_slots_up_to_the_shop_size(int entries, int[] scripted)
    {
        // Levels no rolled item has mark the scripted entries.
        var protagonist = Protagonist;
        var blueprints = ((IRegistryProvider<EquipmentBlueprint>)_state.SatchelCatalog).GetBlueprints();
        var buffer = World.RequireBuffer<FakeShop>(protagonist);
        for (var j = 0; j < entries; j++)
        {
            // Entry j gets level 20 + j, so a shop item's level tells both that it was scripted
            // and which entry it came from. The modulo keeps the index valid if the catalogue is
            // shorter than the list.
            buffer.Push(new FakeShop { Value = blueprints[j % blueprints.Count], Rarity = Rarity.None, Level = 20 + j });
        }

        World.AddTag<FakeShopTag>(protagonist);
        World.AddComponent(protagonist, new PlayerGold(10));
        // The reroll is carried out by the simulation, so the battle has to run again before the
        // request is made.
        Eval("""["pause", false]""");
        _bootstrap.playerInput.ShopReroll();
        Assert.True(LocalBattleHarness.StepUntil(() => ShopBySlot().Values.Any(static g => g.Grade.Level >= 20), 20));

        var shop = ShopBySlot();
        Assert.Equal([0, 1, 2, 3, 4], shop.Keys.Order());
        foreach (var (slot, (blueprint, grade)) in shop)
        {
            if (scripted.Contains(slot))
            {
                // Slot 2, for example, must hold the blueprint of entry 2 at level 22, which
                // proves that order is kept as well as content.
                Assert.Equal((blueprints[slot % blueprints.Count], 20 + slot), (blueprint, (int)grade.Level));
            }
            else
            {
                Assert.True(grade.Level < 20, "slot " + slot + " lost its rolled item");
            }
        }
    }

    [Fact]
    public void The_anchors_register_under_the_ids_of_what_they_mark()
    {
        string[] ids = ["hud/ready", "hud/reroll", "hud/lock", "hud/gold", "shop/slot-0", "shop/slot-4", "shop/sell-box", "bag/cell-2-3", "bag/cell-0-0"];
        var registry = (global::Vantor.Services.BattleOnboardingService)Deduz.KernelExtensions.Locate<global::Vantor.Services.IOnboardingAnchorRegistry>(global::Vantor.Context.RootContext.Kernel);
        // Anchors may take some frames to register, so up to 40 steps are allowed, and the failure
        // message names the ids still missing.
        Assert.True(LocalBattleHarness.StepUntil(() => ids.All(id => registry.AnchorsOf(id).Count > 0), 40), "missing: " + string.Join(", ", ids.Where(id => registry.AnchorsOf(id).Count == 0)));

        Assert.All(ids, id => Assert.Single(registry.AnchorsOf(id)));
        // A cell's anchor sits on the cell's centre, one grid unit across.
        var cell = registry.AnchorsOf("bag/cell-2-3")[0];
        // Cell (2, 3) starts two units right of and three above the grid origin; adding half a
        // unit each way gives its centre at 2.5 and 3.5.
        var origin = global::Vantor.Battle.Satchel.ViewTables.GridOrigin(
            Deduz.KernelExtensions.RequireProperty<BattleSceneDescriptor>(global::Vantor.Context.RootContext.Kernel).ProtagonistBagRoot, _state.SatchelCatalog);
        Assert.Equal(new Vector3(origin.X + 2.5f, origin.Y + 3.5f, origin.Z), cell.Transform.Position);
    }

    /// <summary>
    /// The club covers two columns of one row. With (3, 3) locked it cannot lie on (2, 3), so the
    /// mark moves up to (2, 4). In column 5 it would need column 6, which is locked, so nothing is
    /// marked; the upright drum needs only column 5 and fits from row 2. With (2, 5) locked, the
    /// drum no longer finds three free rows in column 2.
    /// </summary>
    public static TheoryData<string, int, string, string?> FreeCellCases => new()
    {
        // cells locked first, column, item, the cell marked (the starting club lies on (2, 2) and (3, 2); cells 2 to 5 are unlocked)
        { "", 2, "wooden-club", "bag/cell-2-3" },
        { "3-3", 2, "wooden-club", "bag/cell-2-4" },
        { "2-3 2-4 2-5", 2, "wooden-club", null },
        { "", 4, "wooden-club", "bag/cell-4-2" },
        { "", 5, "wooden-club", null },
        // The drum comes upright: three rows of one column.
        { "", 2, "war-drum", "bag/cell-2-3" },
        { "2-5", 2, "war-drum", null },
        { "", 5, "war-drum", "bag/cell-5-2" },
        { "", 2, "no-such-item", null },
    };

    // Each case follows a mark on column 2, which it takes the place of.
    [Theory]
    [MemberData(nameof(FreeCellCases))]
    public void The_marked_cell_is_the_first_where_the_item_lies_on_free_unlocked_cells(string locked, int column, string item, string? marked)
    {
        var registry = (global::Vantor.Services.BattleOnboardingService)Deduz.KernelExtensions.Locate<global::Vantor.Services.IOnboardingAnchorRegistry>(global::Vantor.Context.RootContext.Kernel);
        // Counts a cell as marked only when its single anchor has a frame that is active in the
        // scene, so a frame that exists but is hidden does not count.
        string[] Marked() => [.. registry.AnchorIds.Where(id => id.StartsWith("bag/cell-", StringComparison.Ordinal)
            && registry.AnchorsOf(id) is [global::Vantor.Presentation.Components.OnboardingAnchorBase { frame.ActiveInHierarchy: true }])];
        Assert.True(LocalBattleHarness.StepUntil(() => registry.AnchorsOf("bag/cell-7-7").Count > 0, 40));
        // A known mark is placed first, so a case that expects none also proves that the old mark
        // is taken away and not merely left unset.
        Eval("""["hint/mark-free-cell", 2, ":wooden-club"]""");
        LocalBattleHarness.Step();
        Assert.Equal(["bag/cell-2-3"], Marked());

        foreach (var cell in locked.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = cell.Split('-');
            Eval($"""["protagonist/bag-cell-state", {at[0]}, {at[1]}, 0]""");
        }

        Eval($"""["hint/mark-free-cell", {column}, ":{item}"]""");
        LocalBattleHarness.Step();
        Assert.Equal(marked is null ? [] : [marked], Marked());

        Eval("""["hint/unmark-cell"]""");
        LocalBattleHarness.Step();
        Assert.Empty(Marked());
    }

    /// <summary>
    /// State 5 is refused and the cell keeps what it had, yet the update tag is still added, so the
    /// tag alone does not prove a change.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(5, false)]
    public void A_bag_cell_takes_only_a_known_state_and_the_protagonist_is_tagged_either_way(int state, bool changes)
    {
        var cell = World.GetTableKeys<BagCellPosition>().ToArray().First(c => World.GetComponentOrDefault<BagCellPosition>(c) is { X: 0, Y: 0 });
        var before = World.GetComponentOrDefault<BagCellState>(cell).State;

        Eval($"""["protagonist/bag-cell-state", 0, 0, {state}]""");

        Assert.Equal(changes ? (CellState)state : before, World.GetComponentOrDefault<BagCellState>(cell).State);
        Assert.True(World.HasTag<BagCellStateUpdateTag>(Protagonist));
    }

    [Fact]
    public void The_bot_is_readied_and_the_finish_names_team_zero()
    {
        Eval("""["do", ["bot/ready-for-fight"], ["battle/finish"]]""");

        // Players are the entities with a ClientId, and Single also checks that just one of them
        // is the bot.
        var bot = World.GetTableKeys<ClientId>().ToArray().Single(p => World.HasTag<BotTag>(p));
        Assert.True(World.GetComponentOrDefault<ReadyForFight>(bot).Ready);
        Assert.Equal(BattleFinishReason.Score, World.GetComponentOrDefault<BattleFinished>(_state.BattleEntity).Reason);
        Assert.Equal(0, World.GetComponentOrDefault<TeamVictory>(_state.BattleEntity).TeamIndex);
    }

    [Fact]
    public void The_last_updated_item_of_a_blueprint_is_found_and_merges_with_its_twin()
    {
        var (first, second) = TwoOfOneBlueprint();
        var id = _state.SatchelCatalog.GetDefinition(World.GetComponentOrDefault<Equipment>(first).Blueprint).Id;
        // Puts the second item's tick five after the first's, so the lookup has one latest item to
        // return. The cast is needed because the sum is an int while the tick is a ushort.
        World.AddComponent(second, new LastUpdatedTick((ushort)(World.GetComponentOrDefault<LastUpdatedTick>(first).Tick + 5)));

        Assert.Equal(second.Index.ToString(System.Globalization.CultureInfo.InvariantCulture), Eval($"""["get-equip-entity", ":{id}"]""").Convert<string>());
        Assert.Equal("0", Eval("""["get-equip-entity", ":no-such-item"]""").Convert<string>());
        // Both are on sale: a shop item needs one owned twin.
        Assert.False(Eval($"""["can-merge", {second.Index}]""").Convert<bool>());
        // Without its shop slot the first item counts as owned, so the second, still on sale, now
        // has a twin to merge with. The reverse stays false because the first one's twin is on
        // sale.
        World.RemoveComponent<ShopSlot>(first);
        Assert.True(Eval($"""["can-merge", {second.Index}]""").Convert<bool>());
        Assert.False(Eval($"""["can-merge", {first.Index}]""").Convert<bool>());
    }

    /// <summary>
    /// The rotate setting acts as a bit mask over rotations: 1 allows only rotation 0, and 5
    /// (binary 101) allows 0 and 2 but not 1. A column or row that is not set does not restrict the
    /// drop, as the case at (3, 3) shows. Allowing moves to storage does not allow a move to the
    /// bag.
    /// </summary>
    public static TheoryData<string, int, int, byte, bool> FilterCases => new()
    {
        // filter settings, column, row, rotation, passes
        { """["set", "input-filter/active", false]""", 7, 7, 3, true },
        { """["do", ["set", "input-filter/move-to-bag", true], ["set", "input-filter/pos-x", 2], ["set", "input-filter/rotate", 1]]""", 2, 4, 0, true },
        { """["do", ["set", "input-filter/move-to-bag", true], ["set", "input-filter/pos-x", 2], ["set", "input-filter/rotate", 1]]""", 2, 4, 1, false },
        { """["do", ["set", "input-filter/move-to-bag", true], ["set", "input-filter/pos-x", 2], ["set", "input-filter/rotate", 1]]""", 3, 4, 0, false },
        { """["do", ["set", "input-filter/move-to-bag", true], ["set", "input-filter/rotate", 5]]""", 3, 3, 2, true },
        { """["do", ["set", "input-filter/move-to-bag", true], ["set", "input-filter/rotate", 5]]""", 3, 3, 1, false },
        { """["do", ["set", "input-filter/move-to-bag", true], ["set", "input-filter/pos-y", 1]]""", 3, 2, 0, false },
        { """["set", "input-filter/move-to-storage", true]""", 3, 3, 0, false },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void The_filter_lets_through_only_the_allowed_drop(string settings, int x, int y, byte rotation, bool passes)
    {
        // The filter is switched on before the case's settings, so the first case can switch it
        // off again and let any drop through.
        Eval("""["set", "input-filter/active", true]""");
        Eval(settings);
        var item = ShopItem();
        var input = _bootstrap.playerInput;

        input.EquipmentMoveTo(World.GetComponentOrDefault<NetworkEntity>(item), true, new BagPosition(x, y), rotation, default);
        // Read after the request but before the frame in which the filter looks at it, so a later
        // difference comes from the refusal.
        var before = World.GetComponentOrDefault<LastUpdatedTick>(item).Tick;
        LocalBattleHarness.Step();

        Assert.Equal(passes ? SatchelInputAction.MoveToBag : SatchelInputAction.None, input.GetCurrentInput().Action);
        Assert.Equal(passes ? "MoveToBag" : "None", Eval("""["str", "input-filter/last-input"]""").Convert<string>());
        // A refused drop sends the item back: its view is refreshed from the world.
        Assert.Equal(!passes, World.GetComponentOrDefault<LastUpdatedTick>(item).Tick != before);
    }

    /// <summary>
    /// Only reroll is allowed here, so the surrender is replaced by None. Once the reroll has
    /// passed, withdrawing the permission does not undo it, because the filter does not judge the
    /// same request twice.
    /// </summary>
    [Fact]
    public void Surrender_and_emoji_are_refused_while_the_filter_is_on_and_a_request_is_looked_at_once()
    {
        Eval("""["do", ["set", "input-filter/active", true], ["set", "input-filter/reroll", true]]""");
        var input = _bootstrap.playerInput;

        input.Surrender();
        LocalBattleHarness.Step();
        Assert.Equal(SatchelInputAction.None, input.GetCurrentInput().Action);
        input.ShopReroll();
        LocalBattleHarness.Step();
        Assert.Equal("Reroll", Eval("""["str", "input-filter/last-input"]""").Convert<string>());

        // The same request is not looked at again, even once the filter would refuse it.
        Eval("""["set", "input-filter/reroll", false]""");
        LocalBattleHarness.Step();
        Assert.Equal(SatchelInputAction.Reroll, input.GetCurrentInput().Action);
        Assert.Equal("Reroll", Eval("""["str", "input-filter/last-input"]""").Convert<string>());
    }

    /// <summary>
    /// Both requests are made before the filter gets a frame, so the second could hide the first
    /// from it. The battle then runs for ten steps to show that the surrender did not get through:
    /// no request tag and no finished battle.
    /// </summary>
    [Fact]
    public void A_refused_request_followed_by_an_allowed_one_within_one_pass_never_reaches_the_simulation()
    {
        Eval("""["do", ["set", "input-filter/active", true], ["set", "input-filter/reroll", true]]""");
        var input = _bootstrap.playerInput;
        var protagonist = Protagonist;

        input.Surrender();
        input.ShopReroll();
        LocalBattleHarness.Step();
        Eval("""["pause", false]""");
        LocalBattleHarness.Step(10);

        Assert.Equal("Reroll", Eval("""["str", "input-filter/last-input"]""").Convert<string>());
        Assert.False(World.HasTag<InputSurrenderRequest>(protagonist));
        Assert.False(World.HasComponent<BattleFinished>(_state.BattleEntity));
    }

    /// <summary>
    /// With a known id, just the views of that blueprint stay draggable. An id the catalogue does
    /// not have locks nothing, so a misspelt one leaves every item free.
    /// </summary>
    [Fact]
    public void The_item_gate_leaves_only_one_blueprint_draggable_and_an_unknown_id_none_locked()
    {
        var views = ItemViews();
        var blueprint = World.GetComponentOrDefault<Equipment>(views[0].Entity).Blueprint;
        var id = _state.SatchelCatalog.GetDefinition(blueprint).Id;

        Eval($"""["set", "equipment/interactable-id", ":{id}"]""");
        LocalBattleHarness.Step();
        Assert.All(views, v => Assert.Equal(World.GetComponentOrDefault<Equipment>(v.Entity).Blueprint == blueprint,
            v.View.Interactivity == global::Vantor.Battle.Views.InteractivityLevel.DragAndSelect));

        Eval("""["set", "equipment/interactable-id", ":no-such-item"]""");
        LocalBattleHarness.Step();
        Assert.All(views, v => Assert.Equal(global::Vantor.Battle.Views.InteractivityLevel.DragAndSelect, v.View.Interactivity));
    }

    /// <summary>
    /// Steps run per frame and not per tick, which is what lets a script lift a pause that it set
    /// itself.
    /// </summary>
    [Fact]
    public void While_paused_the_steps_run_once_per_frame_and_no_tick_runs()
    {
        var tick = _state.Tick;
        var passes = _passes;

        LocalBattleHarness.Step(3);

        Assert.Equal(tick, _state.Tick);
        Assert.Equal(passes + 3, _passes);
    }

    [Fact]
    public void A_refused_drop_with_the_mouse_sends_the_item_back_and_it_can_be_dragged_again()
    {
        // Bag drops are allowed in column 2 alone, with no limit on the row, so the drag to column
        // 3 is the refused one.
        Eval("""["do", ["set", "input-filter/active", true], ["set", "input-filter/move-to-bag", true], ["set", "input-filter/pos-x", 2]]""");
        var descriptor = Deduz.KernelExtensions.RequireProperty<BattleSceneDescriptor>(global::Vantor.Context.RootContext.Kernel);
        var dnd = descriptor.DragAndDrop!;
        var camera = dnd.Camera!;
        var item = ShopItem();
        var view = ItemViews().Single(v => v.Entity == item).View;
        LocalBattleHarness.Step(40);
        Vector2 Screen(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        // Computed once and used for both drags, so the second pick-up succeeds only if the
        // refused item has really gone back to where it was.
        var start = Screen(view.GetCenterPosition());
        var origin = global::Vantor.Battle.Satchel.ViewTables.GridOrigin(descriptor.ProtagonistBagRoot, _state.SatchelCatalog);
        void DragTo(int column)
        {
            dnd.PointerDown(0, start);
            Assert.True(view.IsSelected, "not picked up: " + view.Interactivity + " shop " + view.HasShopSlot + " dragging " + view.IsDragging);
            // Aims at the centre of the cell in row 2: half a unit past the column's left edge and
            // 2.5 units above the grid origin.
            var target = Screen(new Vector3(origin.X + column + 0.5f, origin.Y + 2.5f, 0));
            for (var i = 1; i <= 8; i++)
            {
                dnd.Drag(0, new Vector2(start.X + ((target.X - start.X) * i / 8f), start.Y + ((target.Y - start.Y) * i / 8f)));
                LocalBattleHarness.Step();
            }

            dnd.PointerUp(0, target);
            LocalBattleHarness.Step(30);
        }

        DragTo(3);
        Assert.Equal("None", Eval("""["str", "input-filter/last-input"]""").Convert<string>());
        Assert.True(World.HasComponent<ShopSlot>(item));
        DragTo(2);
        Assert.Equal("MoveToBag", Eval("""["str", "input-filter/last-input"]""").Convert<string>());
    }

    [Fact]
    public void A_shop_item_dragged_with_the_mouse_onto_its_twin_in_the_bag_merges_with_it()
    {
        World.AddComponent(Protagonist, new PlayerGold(20));
        // Scripts clubs into the first two slots; the empty ids add no entries. The tag must be on
        // the protagonist before the reroll, or the shop would not use the list.
        Eval("""["protagonist/fake-shop-items", ":wooden-club", ":wooden-club", ":", ":", ":"]""");
        World.AddTag<FakeShopTag>(Protagonist);
        Eval("""["pause", false]""");
        _bootstrap.playerInput.ShopReroll();
        // Gives the default entity when the slot has no club yet, which is why Shown checks
        // IsValid before it looks for a view.
        Entity Slot(int slot) => World.GetTableKeys<ShopSlot>().ToArray().FirstOrDefault(e => World.GetComponentOrDefault<ShopSlot>(e).Slot == slot
            && World.GetComponentOrDefault<OwnerEntity>(e).LocalEntity == Protagonist && IsClub(e));
        bool Shown(Entity e) => e.IsValid && ItemViews().Any(v => v.Entity == e);
        Assert.True(LocalBattleHarness.StepUntil(() => Shown(Slot(0)) && Shown(Slot(1)), 40), "the scripted clubs never reached the shop");
        var (target, held) = (Slot(0), Slot(1));
        // The first club goes into the bag by a direct request; only the second is moved with the
        // pointer, so the drag under test is the merging one.
        _bootstrap.playerInput.EquipmentMoveTo(World.GetComponentOrDefault<NetworkEntity>(target), true, new BagPosition(3, 3), 0, default);
        var targetView = ItemViews().Single(v => v.Entity == target).View;
        Assert.True(LocalBattleHarness.StepUntil(() => targetView.IsInSatchel, 40), "the first club never reached the bag");
        var heldView = ItemViews().Single(v => v.Entity == held).View;
        LocalBattleHarness.Step(40);

        // Counted before the drag and compared as a difference, so other clubs the player owns do
        // not matter. A merge uses up both clubs and leaves one iron mace.
        var clubs = Owned().Count(IsClub);

        // The pointer goes where the player sees the club in the bag: over its centre.
        Drag(heldView, targetView.GetCenterPosition());

        Assert.True(LocalBattleHarness.StepUntil(() => Owned().Any(e => IdOf(e) == "iron-mace"), 40),
            "no merge: " + string.Join(", ", Owned().Select(e => IdOf(e) + (World.HasComponent<ShopSlot>(e) ? " in the shop" : " at " + World.GetComponentOrDefault<BagPosition>(e)))));
        Assert.Equal(clubs - 2, Owned().Count(IsClub));

        Entity[] Owned() => [.. World.GetTableKeys<Equipment>().ToArray().Where(e => World.GetComponentOrDefault<OwnerEntity>(e).LocalEntity == Protagonist)];
        string IdOf(Entity e) => _state.SatchelCatalog.GetDefinition(World.GetComponentOrDefault<Equipment>(e).Blueprint).Id;
        bool IsClub(Entity e) => World.HasComponent<Equipment>(e) && IdOf(e) == "wooden-club";
    }

    /// <summary>Presses on the view's centre, drags the pointer to the world point in eight frames, holds it and lets go there.</summary>
    private void Drag(global::Vantor.Battle.Views.EquipmentView view, Vector3 to)
    {
        var descriptor = Deduz.KernelExtensions.RequireProperty<BattleSceneDescriptor>(global::Vantor.Context.RootContext.Kernel);
        var dnd = descriptor.DragAndDrop!;
        var camera = dnd.Camera!;
        Vector2 Screen(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        // The start is taken from the view's centre at the time of the call, so the item should
        // have stopped moving before this is called.
        var start = Screen(view.GetCenterPosition());
        var target = Screen(to);
        dnd.PointerDown(0, start);
        Assert.True(view.IsSelected, "not picked up: " + view.Interactivity + " shop " + view.HasShopSlot + " dragging " + view.IsDragging);
        for (var i = 1; i <= 8; i++)
        {
            // Moves an eighth of the way per frame, and i = 8 lands exactly on the target. Each
            // move gets its own step so the view can follow.
            dnd.Drag(0, new Vector2(start.X + ((target.X - start.X) * i / 8f), start.Y + ((target.Y - start.Y) * i / 8f)));
            LocalBattleHarness.Step();
        }

        // Held still a moment, as a hand does before letting go: the item glides after the pointer.
        LocalBattleHarness.Step(20);
        dnd.PointerUp(0, target);
        LocalBattleHarness.Step(30);
    }

    /// <summary>The protagonist's shop items by slot.</summary>
    private Dictionary<int, (EquipmentBlueprint Blueprint, Grade Grade)> ShopBySlot()
    {
        // Filters by owner because the table also holds the other player's shop. Two items in one
        // slot would make ToDictionary throw, so the result has one item per slot.
        var protagonist = Protagonist;
        return World.GetTableKeys<ShopSlot>().ToArray()
            .Where(e => World.HasComponent<Equipment>(e) && World.GetComponentOrDefault<OwnerEntity>(e).LocalEntity == protagonist)
            .ToDictionary(e => World.GetComponentOrDefault<ShopSlot>(e).Slot,
                e => (World.GetComponentOrDefault<Equipment>(e).Blueprint, World.GetComponentOrDefault<Grade>(e)));
    }

    /// <summary>
    /// Parses a JSON expression and evaluates it at once, outside the step list. Script errors
    /// reach the caller as exceptions, which the test for missing names depends on.
    /// </summary>
    private Node Eval(string json)
    {
        var node = JsonSerializer.Deserialize<Node>(json, Json);
        return _tutorial.Evaluator.Evaluate(node);
    }

    /// <summary>
    /// Takes the first match in table order, whatever its slot, and throws if there is none. The
    /// NetworkEntity is required because move requests name the item by it.
    /// </summary>
    private Entity ShopItem()
    {
        var protagonist = Protagonist;
        return World.GetTableKeys<ShopSlot>().ToArray()
            .First(e => World.HasComponent<NetworkEntity>(e) && World.GetComponentOrDefault<OwnerEntity>(e).LocalEntity == protagonist);
    }

    /// <summary>Two shop items given one blueprint that no item outside the shop has.</summary>
    private (Entity First, Entity Second) TwoOfOneBlueprint()
    {
        // Changes the first two shop items of the table, without regard to their owner, and
        // overwrites their Equipment. Choosing a blueprint that is absent outside the shop means
        // no third item can be an owned twin and upset the merge checks.
        var items = World.GetTableKeys<Equipment>().ToArray();
        var inShop = items.Where(e => World.HasComponent<ShopSlot>(e)).ToArray();
        var owned = items.Where(e => !World.HasComponent<ShopSlot>(e)).Select(e => World.GetComponentOrDefault<Equipment>(e).Blueprint).ToHashSet();
        var all = ((IRegistryProvider<EquipmentBlueprint>)_state.SatchelCatalog).GetBlueprints();
        var free = Enumerable.Range(0, all.Count).Select(i => all[i]).First(b => !owned.Contains(b));
        World.AddComponent(inShop[0], new Equipment(free));
        World.AddComponent(inShop[1], new Equipment(free));
        return (inShop[0], inShop[1]);
    }

    /// <summary>
    /// Pairs each equipment entity with its view. The two lists from the group share an index, and
    /// entities whose reference gives no view are left out, so the result can be shorter than the
    /// table.
    /// </summary>
    private (Entity Entity, global::Vantor.Battle.Views.EquipmentView View)[] ItemViews()
    {
        using var group = new Group(World).Require<Equipment>(true).RequireManaged<EquipmentViewReference>();
        group.UpdateIndex();
        var entities = group.Entities;
        var references = group.GetManagedComponents<EquipmentViewReference>();
        var result = new List<(Entity, global::Vantor.Battle.Views.EquipmentView)>();
        for (var i = 0; i < entities.Length; i++)
        {
            if (references[i].TryGetView(out var view))
            {
                result.Add((entities[i], view));
            }
        }

        // An empty result would let Assert.All pass without checking anything, so it fails here
        // instead.
        Assert.NotEmpty(result);
        return [.. result];
    }
}
