/*
 * Tests how a bot's bag is laid out from catalog states at the start of a round's battle, and how
 * test equipment is made from its deck. The constructor adds the system that destroys the previous
 * items and the one that creates the new ones, then gives a bot and a human two bag cells each.
 * StartRound drives one round, and BotItems and Cells turn the resulting entities into values that
 * are easy to compare. The human's cells and item serve as a control that must stay unchanged.
 */
using Lattix;
using Lattix.Network;
using QorPlay.Catalog;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.Satchel.Systems;

namespace Simulation.Tests.Satchel.Bots;

public sealed class BotBagTests : IDisposable
{
    /// <summary>
    /// The three states belong to rounds 0, 1 and 2. The last one names "ghost", which is not in
    /// Equipment, and puts two items at (0, 0), so a layout is taken as written, without an overlap
    /// check. The capacity of 3 is used only by the deck test.
    /// </summary>
    private const string Catalog = """
        {
          "Equipment": [
            {"Id": "club", "Shape": "I2"},
            {"Id": "mace", "Shape": "L4"},
            {"Id": "stone", "Shape": "D1"}
          ],
          "BotBags": [
            {"Id": "bag", "States": [
              {"equipment": [{"id": "club", "x": 1, "y": 1, "r": 0}], "bagCells": []},
              {"equipment": [{"id": "club", "x": 1, "y": 1, "r": 0}, {"id": "stone", "x": 2, "y": 0, "r": 1}], "bagCells": [{"x": 0, "y": 0}]},
              {"equipment": [{"id": "mace", "x": 0, "y": 0, "r": 3}, {"id": "ghost", "x": 1, "y": 1, "r": 0}, {"id": "stone", "x": 0, "y": 0, "r": 0}],
               "bagCells": [{"x": 0, "y": 0}, {"x": 1, "y": 0}]}
            ]}
          ],
          "BotPresets": [{"Id": "novice", "Character": "knight", "BotBag": "bag"}],
          "GlobalValues": {"test/bot_equipment_capacity": {"Integer": 3}}
        }
        """;

    private readonly SystemRig _rig;
    private readonly Entity _bot;
    private readonly Entity _human;

    public BotBagTests()
    {
        _rig = new SystemRig(CatalogJsonReader.Read(Catalog), new ExecutionFlags { HasAuthority = true });
        _rig.Add(new PrepareBotBagDestroyPrevSystem());
        _rig.Add(new PrepareBotBagCreateNewSystem());
        var players = _rig.Create(2);
        (_bot, _human) = (players[0], players[1]);
        var world = _rig.World;
        world.AddTag<BotTag>(_bot);
        var catalog = _rig.Loop.Parameters.SatchelCatalog;
        catalog.TryGetBlueprint("novice", out SatchelBotPresetBlueprint preset);
        catalog.TryGetBlueprint("bag", out BotBagBlueprint bag);
        world.AddComponent(_bot, new SatchelBot(preset));
        world.AddComponent(_bot, new SatchelBotBag(bag));

        // A 2×1 bag for each player, the human's first cell unlocked.
        foreach (var owner in players)
        {
            for (byte x = 0; x < 2; x++)
            {
                var cell = world.CreateEntity();
                world.AddComponent(cell, new BagCellPosition(x, 0));
                world.AddComponent(cell, new BagCellState(x == 0 && owner == _human ? CellState.Unlocked : CellState.Accessible));
                world.AddComponent(cell, new OwnerEntity(owner));
            }
        }
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A round past the last state reuses that state, so 3 and 4 expect the items of 2. Cells
    /// listed in the state become Unlocked and unlisted ones lose what they had: in round 1 the
    /// cell at x = 1 goes from Accessible to NotAccessible.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "club@(1, 1)r0" }, new CellState[] { 0, 0 })]
    [InlineData(1, new[] { "club@(1, 1)r0", "stone@(2, 0)r1" }, new[] { CellState.Unlocked, CellState.NotAccessible })]
    [InlineData(2, new[] { "mace@(0, 0)r3", "stone@(0, 0)r0" }, new[] { CellState.Unlocked, CellState.Unlocked })]
    [InlineData(3, new[] { "mace@(0, 0)r3", "stone@(0, 0)r0" }, new[] { CellState.Unlocked, CellState.Unlocked })]
    [InlineData(4, new[] { "mace@(0, 0)r3", "stone@(0, 0)r0" }, new[] { CellState.Unlocked, CellState.Unlocked })]
    public void Each_round_lays_out_its_state_and_later_rounds_the_last(int round, string[] items, CellState[] cells)
    {
        var human = HumanItem();
        // Round 0 is laid out first so that the next start has old items to destroy. When the
        // round is 0 again, a single club must remain, not two.
        StartRound(0);
        StartRound(round);

        Assert.Equal(items, BotItems());
        Assert.Equal(cells, Cells(_bot));
        Assert.Equal([CellState.Unlocked, CellState.Accessible], Cells(_human));
        Assert.True(_rig.World.EntityManager.IsAlive(human));
        var first = _rig.Keys<Equipment>().First(e => _rig.Get<OwnerEntity>(e).LocalEntity == _bot);
        Assert.Equal(Grade.Default, _rig.Get<Grade>(first));
        Assert.Equal(new PredictEntityRequest { Owner = _bot, Priority = 1024 }, _rig.Get<PredictEntityRequest>(first));
        // Time has already moved on by one after the tick that made the item, hence the minus 1.
        Assert.Equal((ushort)_rig.Time.Tick - 1, (ushort)_rig.Get<LastUpdatedTick>(first).Tick);
    }

    [Fact]
    public void An_unknown_item_is_logged_and_the_rest_are_made()
    {
        // State 2 holds three entries; skipping "ghost" must not stop the stone that follows it.
        StartRound(2);
        Assert.Equal(["error [PrepareBotBagCreateNewSystem] Equipment doesn't exist: ghost"], _rig.Logs.Lines);
        Assert.Equal(2, BotItems().Length);
    }

    [Fact]
    public void Nothing_happens_outside_a_round_battle_start_or_after_the_finish()
    {
        // A round number without the start tag is not enough to lay out the bag.
        _rig.World.AddComponent(_rig.Battle, new CurrentRound { Value = 1 });
        _rig.Tick();
        Assert.Empty(BotItems());

        // With the battle finished, even a proper round start makes nothing.
        _rig.World.AddComponent(_rig.Battle, new BattleFinished());
        StartRound(1);
        Assert.Empty(BotItems());
    }

    [Fact]
    public void A_bot_without_a_preset_keeps_its_items()
    {
        // The bag component stays on the bot, so the missing preset alone makes both systems pass
        // it by: the old item is not destroyed and the cells keep their state.
        _rig.World.RemoveComponent<SatchelBot>(_bot);
        var kept = HumanItem(_bot);
        StartRound(1);
        Assert.True(_rig.World.EntityManager.IsAlive(kept));
        Assert.Equal([CellState.Accessible, CellState.Accessible], Cells(_bot));
    }

    /// <summary>
    /// The state is cut off in the middle of its JSON. The catalog is built by hand here, which
    /// needs a rig of its own, and index 0 picks the only preset and the only bag.
    /// </summary>
    [Fact]
    public void A_state_that_does_not_parse_is_logged_and_leaves_the_bag_empty()
    {
        var catalog = CatalogJsonReader.Read(Catalog);
        var content = new CatalogContent
        {
            Equipment = catalog.Equipment.ToArray(),
            BotBags = [new BotBagDefinition { Id = "bag", States = ["{\"equipment\": [{\"id\": \"club\""] }],
            BotPresets = [new SatchelBotPresetDefinition { Id = "novice", BotBag = BlueprintReference<BotBagBlueprint>.FromId("bag") }],
        };
        using var rig = new SystemRig(new DefinitionCatalog(content), new ExecutionFlags { HasAuthority = true });
        rig.Add(new PrepareBotBagDestroyPrevSystem());
        rig.Add(new PrepareBotBagCreateNewSystem());
        var bot = rig.Create(1)[0];
        rig.World.AddTag<BotTag>(bot);
        rig.World.AddComponent(bot, new SatchelBot(SatchelBotPresetBlueprint.Invalid.FromIndex(0)));
        rig.World.AddComponent(bot, new SatchelBotBag(BotBagBlueprint.Invalid.FromIndex(0)));
        rig.World.AddTag<RoundBattleStartTag>(rig.Battle);
        rig.World.AddComponent(rig.Battle, new CurrentRound { Value = 0 });

        // The start tag is left on for both ticks, so the failure is logged once per tick and two
        // lines are expected.
        rig.Tick();
        rig.Tick();

        Assert.Empty(rig.Keys<Equipment>());
        Assert.Equal(2, rig.Logs.Lines.Count);
        Assert.All(rig.Logs.Lines, l => Assert.StartsWith("error [PrepareBotBagCreateNewSystem] Bot bag state does not parse: bag round 0", l, StringComparison.Ordinal));
    }

    /// <summary>
    /// Four deck entries become four items, with levels in deck order and no position. At the round
    /// start three of them, the capacity in Catalog, are all placed at (0, 0), while the fourth
    /// stays alive without a position.
    /// </summary>
    [Fact]
    public void Test_items_come_from_the_deck_once_and_a_capacity_of_them_is_placed()
    {
        var world = _rig.World;
        world.AddComponent(_bot, new ClientId(3));
        world.AddTag<LocalEntityTag>(_bot);
        var deck = world.RequireBuffer<Deck>(_bot);
        var catalog = _rig.Loop.Parameters.SatchelCatalog;
        foreach (var (id, level) in new[] { ("club", 2), ("mace", 1), ("stone", 3), ("club", 1) })
        {
            catalog.TryGetBlueprint(id, out EquipmentBlueprint blueprint);
            deck.Push(new Deck { Value = blueprint, Level = level });
        }

        _rig.Add(new EquipmentTestCreateBotEquipmentSystem());
        _rig.Tick();
        // The second tick would double the items if creation were not limited to once;
        // EquipmentTestCreatedTag on the bot marks it as done.
        _rig.Tick();

        var made = BotEntities();
        Assert.Equal(4, made.Length);
        Assert.Equal([2, 1, 3, 1], made.Select(e => (int)_rig.Get<Grade>(e).Level));
        Assert.All(made, e => Assert.False(_rig.Has<BagPosition>(e)));
        Assert.True(_rig.HasTag<EquipmentTestCreatedTag>(_bot));

        _rig.Add(new TestSetPositionToBotEquipmentSystem());
        world.AddTag<RoundBattleStartTag>(_rig.Battle);
        _rig.Tick();
        Assert.Equal(3, BotEntities().Count(e => _rig.Has<BagPosition>(e) && _rig.Get<BagPosition>(e) == new BagPosition(0, 0)));
        Assert.Equal(4, BotEntities().Length);
    }

    /// <summary>
    /// Makes a bare club without position, rotation or grade, owned by the human unless another
    /// owner is given. BotItems cannot describe such an item, because it reads position and
    /// rotation.
    /// </summary>
    private Entity HumanItem(Entity? owner = null)
    {
        var item = _rig.World.CreateEntity();
        _rig.Loop.Parameters.SatchelCatalog.TryGetBlueprint("club", out EquipmentBlueprint club);
        _rig.World.AddComponent(item, new Equipment(club));
        _rig.World.AddComponent(item, new OwnerEntity(owner ?? _human));
        return item;
    }

    /// <summary>
    /// The tag is present for exactly one tick, as the systems would otherwise lay the bag out
    /// again on later ticks. Calling it again replaces the round number.
    /// </summary>
    private void StartRound(int round)
    {
        _rig.World.AddTag<RoundBattleStartTag>(_rig.Battle);
        _rig.World.AddComponent(_rig.Battle, new CurrentRound { Value = (byte)round });
        _rig.Tick();
        _rig.World.RemoveTag<RoundBattleStartTag>(_rig.Battle);
    }

    private Entity[] BotEntities() => [.. _rig.Keys<Equipment>().Where(e => _rig.Get<OwnerEntity>(e).LocalEntity == _bot)];

    /// <summary>
    /// Builds text such as "stone@(2, 0)r1" from the id, position and rotation. The order is that
    /// of the rig's keys, and the tests compare it with the order in the state.
    /// </summary>
    private string[] BotItems()
    {
        var catalog = _rig.Loop.Parameters.SatchelCatalog;
        return [.. BotEntities().Select(e =>
            catalog.GetDefinition(_rig.Get<Equipment>(e).Blueprint).Id + "@" + _rig.Get<BagPosition>(e) + "r" + _rig.Get<EquipmentRotate>(e).Value)];
    }

    /// <summary>
    /// Sorting by X alone is enough, because the cells made here share row 0.
    /// </summary>
    private CellState[] Cells(Entity owner) =>
        [.. _rig.Keys<BagCellState>().Where(e => _rig.Get<OwnerEntity>(e).LocalEntity == owner).OrderBy(e => _rig.Get<BagCellPosition>(e).X).Select(e => _rig.Get<BagCellState>(e).State)];
}
