using System.Globalization;
using System.Text.Json;
using Lattix;
using Lattix.Network;
using Playhost.Native;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Satchel;

/// <summary>
/// A debug tool: writes each requesting local human player's packed bag into the log as a preset in the catalog's
/// JSON form (and onto the clipboard when asked), then clears every request.
/// </summary>
public sealed class CheatExportItemsAsPresetsSystem : PresentationSystem
{
    public const string LogFormat = "BAGEXPORT ROUND {0}\n{1}\n";

    private readonly Action<string> _copyToClipboard;
    private readonly List<EquipmentPredefined> _equipment = [];
    private readonly List<BagCellPredefined> _cells = [];
    private Group _players = null!;
    private Group _items = null!;
    private Group _bagCells = null!;
    private Group _requests = null!;

    /// <param name="copyToClipboard">Where a copied text goes; the system clipboard when none is given.</param>
    public CheatExportItemsAsPresetsSystem(Action<string>? copyToClipboard = null) =>
        _copyToClipboard = copyToClipboard ?? (static text => DesktopWindow.ClipboardText = text);

    protected override void Initialize()
    {
        _players = CreateGroup().Require<ClientId>(true).RequireTag<LocalEntityTag>().Require<CheatExportEquipment>(true)
            .ExcludeTag<BotTag>().EnsureNotEmpty();
        _items = CreateGroup().Require<BagPosition>(true).Require<Equipment>(true).Require<EquipmentRotate>(true).Require<OwnerEntity>(true);
        _bagCells = CreateGroup().Require<BagCellPosition>(true).Require<BagCellState>(true).Require<OwnerEntity>(true);
        _requests = CreateGroup().Require<CheatExportEquipment>(true);
    }

    protected override void Execute()
    {
        var round = World.TryGetComponent<CurrentRound>(Loop.BattleEntity, out var current) ? current.Value : 0;
        var players = _players.Entities;
        var requests = _players.GetComponents<CheatExportEquipment>();
        for (var p = 0; p < players.Length; p++)
        {
            var text = Export(players[p]);
            LogInfo(string.Format(CultureInfo.InvariantCulture, LogFormat, round, text));
            if (requests[p].CopyToClipboard)
            {
                _copyToClipboard(text);
            }
        }

        _requests.RemoveComponents<CheatExportEquipment>();
    }

    /// <summary>The player's bag in the catalog's preset form.</summary>
    private string Export(Entity player)
    {
        _equipment.Clear();
        _cells.Clear();
        var catalog = Loop.SatchelCatalog;
        var itemOwners = _items.GetComponents<OwnerEntity>();
        var positions = _items.GetComponents<BagPosition>();
        var kinds = _items.GetComponents<Equipment>();
        var rotations = _items.GetComponents<EquipmentRotate>();
        for (var i = 0; i < itemOwners.Length; i++)
        {
            if (itemOwners[i].LocalEntity == player)
            {
                _equipment.Add(new EquipmentPredefined
                {
                    id = catalog.GetDefinition(kinds[i].Blueprint).Id,
                    x = positions[i].X,
                    y = positions[i].Y,
                    r = rotations[i].Value,
                });
            }
        }

        var cellOwners = _bagCells.GetComponents<OwnerEntity>();
        var cellPositions = _bagCells.GetComponents<BagCellPosition>();
        var states = _bagCells.GetComponents<BagCellState>();
        for (var i = 0; i < cellOwners.Length; i++)
        {
            if (cellOwners[i].LocalEntity == player && states[i].IsUnlocked)
            {
                _cells.Add(new BagCellPredefined { x = cellPositions[i].X, y = cellPositions[i].Y });
            }
        }

        return JsonSerializer.Serialize(new EquipmentPredefinedPreset { equipment = [.. _equipment], bagCells = [.. _cells] });
    }
}

/// <summary>Asks for an export of every local human player's bag once per round fight, at its first pass.</summary>
public sealed class CheatAutoExportBagSystem : PresentationSystem
{
    private Group _battle = null!;
    private Group _players = null!;
    private int _round = -1;

    protected override void Initialize()
    {
        _battle = CreateGroup().Require<BattleStarted>(true).Require<RoundBattleTimer>(true).Require<CurrentRound>(true)
            .Exclude<BattleFinished>().EnsureNotEmpty();
        _players = CreateGroup().Require<ClientId>(true).RequireTag<LocalEntityTag>().ExcludeTag<BotTag>().EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var round = _battle.GetComponents<CurrentRound>()[0].Value;
        if (round == _round)
        {
            return;
        }

        _round = round;
        // A request already placed (one that copies, say) stays as it is.
        var unasked = _players.HasComponents<CheatExportEquipment>();
        for (var i = 0; i < unasked.Length; i++)
        {
            unasked[i] = !unasked[i];
        }

        World.AddComponents(_players.Entities, new CheatExportEquipment(copyToClipboard: false), unasked, sorted: true);
    }
}

/// <summary>On the key (F8), asks for an export of every local human player's bag that also goes to the clipboard.</summary>
public sealed class CheatExportKeySystem : PresentationSystem
{
    public const Playhost.KeyCode Key = Playhost.KeyCode.F8;

    private Group _players = null!;

    protected override void Initialize() =>
        _players = CreateGroup().Require<ClientId>(true).RequireTag<LocalEntityTag>().ExcludeTag<BotTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        if (Playhost.Input.GetKeyDown(Key))
        {
            // Over any request of the round fight: this one copies.
            _players.AddComponents(new CheatExportEquipment(copyToClipboard: true));
        }
    }
}
