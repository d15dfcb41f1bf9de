/*
 * Tests the export of a player's bag as a JSON preset, written to the log and, on request, to the
 * clipboard. A request is a component on the player entity; a Pass lets the export system turn it
 * into a log message and remove it. The class listens to the host's log and keeps the export
 * messages in _lines, while _clipboard receives the copies through the delegate handed to the
 * system. PresetOf and Rounds take those messages apart for the assertions.
 */
using System.Text.Json.Nodes;
using Lattix;
using Lattix.Network;
using Playhost;
using Vantor.Battle;
using Vantor.Battle.Satchel;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace BattleClient.Tests.Vantor.Battle.Satchel;

public sealed class BagExportTests : PresentationRig
{
    private readonly List<string> _lines = [];
    private readonly List<string> _clipboard = [];

    public BagExportTests()
    {
        PlayhostLog.MessageReceived += Record;
        // Both players are made local so that both can export. The automatic-export tests take the
        // tag off the opponent again, which leaves one message per export to count.
        foreach (var player in new[] { Protagonist, Opponent })
        {
            World.AddTag<LocalEntityTag>(player);
        }
    }

    public override void Dispose()
    {
        // The log event is static and outlives the test, so the handler has to come off, or it
        // would keep this instance alive and go on recording.
        PlayhostLog.MessageReceived -= Record;
        base.Dispose();
    }

    [Fact]
    public void Each_request_logs_its_own_bag_once_only_items_in_the_grid_and_unlocked_cells_count_and_copies_go_to_the_clipboard()
    {
        Systems(new CheatExportItemsAsPresetsSystem(_clipboard.Add));
        World.AddComponent(Battle, new CurrentRound { Value = 3 });
        Item("wooden-club", at: (1, 2), rotation: 1);
        // Items and cells that must stay out of the preset: the mace sits in a shop slot, the next
        // shield has no place at all, and cell (2, 2) is accessible without being unlocked.
        Item("iron-mace", slot: 0);
        Item("oak-shield");
        Item("oak-shield", at: (4, 0), protagonist: false);
        Cell(Protagonist, 1, 2, CellState.Unlocked | CellState.Accessible);
        Cell(Protagonist, 2, 2, CellState.Accessible);
        Cell(Opponent, 5, 1, CellState.Unlocked);
        World.AddComponent(Protagonist, new CheatExportEquipment(copyToClipboard: true));
        World.AddComponent(Opponent, new CheatExportEquipment(copyToClipboard: false));

        Pass();
        // The second pass would log again if a request survived the first; the count of two lines
        // shows that it does not.
        Pass();

        Assert.Equal(2, _lines.Count);
        Assert.All(_lines, l => Assert.Contains("[CheatExportItemsAsPresetsSystem] BAGEXPORT ROUND 3\n", l, StringComparison.Ordinal));
        Assert.Equal("""{"equipment":[{"id":"wooden-club","x":1,"y":2,"r":1}],"bagCells":[{"x":1,"y":2}]}""", PresetOf(_lines[0]));
        Assert.Equal("""{"equipment":[{"id":"oak-shield","x":4,"y":0,"r":0}],"bagCells":[{"x":5,"y":1}]}""", PresetOf(_lines[1]));
        Assert.Equal([PresetOf(_lines[0])], _clipboard);
        Assert.Equal(0, World.GetTableKeys<CheatExportEquipment>().Length);
    }

    [Fact]
    public void A_player_without_items_in_the_grid_still_lists_its_cells_and_bots_are_not_exported()
    {
        Systems(new CheatExportItemsAsPresetsSystem(_clipboard.Add));
        Cell(Protagonist, 0, 0, CellState.Unlocked);
        World.AddTag<BotTag>(Opponent);
        World.AddComponent(Protagonist, new CheatExportEquipment(copyToClipboard: false));
        World.AddComponent(Opponent, new CheatExportEquipment(copyToClipboard: true));

        Pass();

        var line = Assert.Single(_lines);
        // No CurrentRound was added to the battle, and the header then says round 0.
        Assert.Contains("ROUND 0\n", line, StringComparison.Ordinal);
        Assert.Equal("""{"equipment":[],"bagCells":[{"x":0,"y":0}]}""", PresetOf(line));
        Assert.Empty(_clipboard);
        // The bot's request is removed although nothing was exported for it, so it cannot wait for
        // a later pass.
        Assert.False(World.HasComponent<CheatExportEquipment>(Opponent));
    }

    [Fact]
    public void The_auto_export_logs_each_round_fight_once_at_its_first_pass()
    {
        World.RemoveTag<LocalEntityTag>(Opponent);
        Systems(new CheatAutoExportBagSystem(), new CheatExportItemsAsPresetsSystem(_clipboard.Add));
        World.AddComponent(Battle, new CurrentRound { Value = 1 });
        World.AddComponent(Battle, default(BattleStarted));
        Pass();
        Assert.Empty(_lines);

        // The started battle alone exports nothing; the round timer is what marks a fight. Three
        // passes with the timer present still give one line.
        World.AddComponent(Battle, default(RoundBattleTimer));
        Pass(3);
        Assert.Equal(["ROUND 1"], Rounds());

        // The timer is removed and a pass runs without it, so that the next timer counts as a new
        // fight.
        World.RemoveComponent<RoundBattleTimer>(Battle);
        World.AddComponent(Battle, new CurrentRound { Value = 2 });
        Pass();
        World.AddComponent(Battle, default(RoundBattleTimer));
        Pass(2);
        Assert.Equal(["ROUND 1", "ROUND 2"], Rounds());
        Assert.Empty(_clipboard);
    }

    [Fact]
    public void With_the_bag_export_systems_F8_during_a_fight_exports_again_onto_the_clipboard()
    {
        World.RemoveTag<LocalEntityTag>(Opponent);
        SatchelPresentationLoop.AddBagExportSystems(s => Systems(s), _clipboard.Add);
        World.AddComponent(Battle, new CurrentRound { Value = 1 });
        World.AddComponent(Battle, default(BattleStarted));
        World.AddComponent(Battle, default(RoundBattleTimer));
        Item("wooden-club", at: (0, 0));
        Pass();
        Assert.Empty(_clipboard);

        // The key is down for a single presented frame and released before the pass that performs
        // the export.
        Playhost.Input.BeginFrame();
        Playhost.Input.SetKey(CheatExportKeySystem.Key, true);
        Loop.Present(0, 0, 0.02f);
        Playhost.Input.SetKey(CheatExportKeySystem.Key, false);
        Playhost.Input.BeginFrame();
        Pass();

        Assert.Equal(["ROUND 1", "ROUND 1"], Rounds());
        // The first line is the automatic export, which leaves the clipboard alone; the second
        // comes from the key and is the one copied.
        Assert.Equal([PresetOf(_lines[1])], _clipboard);
        Assert.Contains("wooden-club", _clipboard[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Cuts off the header up to the first line break, then parses and rewrites the rest, so the
    /// comparison does not depend on whitespace in the logged JSON.
    /// </summary>
    private static string PresetOf(string line)
    {
        var text = line[(line.IndexOf('\n', StringComparison.Ordinal) + 1)..].TrimEnd('\n');
        return JsonNode.Parse(text)!.ToJsonString();
    }

    /// <summary>
    /// Takes what follows the marker in the header line: a header ending in "BAGEXPORT ROUND 3"
    /// gives "ROUND 3".
    /// </summary>
    private List<string> Rounds() => [.. _lines.Select(static l => l.Split('\n')[0].Split("BAGEXPORT ")[1])];

    private void Cell(Entity owner, byte x, byte y, CellState state)
    {
        var cell = World.CreateEntity();
        World.AddComponent(cell, new BagCellPosition(x, y));
        World.AddComponent(cell, new BagCellState(state));
        World.AddComponent(cell, new OwnerEntity(owner));
    }

    /// <summary>
    /// Other log messages also arrive here; without the filter they would upset the line counts.
    /// </summary>
    private void Record(LogMessage message)
    {
        if (message.Text.Contains("BAGEXPORT", StringComparison.Ordinal))
        {
            _lines.Add(message.Text);
        }
    }
}
