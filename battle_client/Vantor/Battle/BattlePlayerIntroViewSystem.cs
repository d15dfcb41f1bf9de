/*
 * Rebuilds the list when its length differs from the number of known players. Initialize looks up
 * the collection and creates the groups; Execute packs each player's sort position into one uint,
 * sorts an index array by those keys, resizes the list and writes the elements in that order.
 * Without a collection Execute does nothing.
 */
using Lattix;
using Lattix.Network;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation;

namespace Vantor.Battle;

/// <summary>
/// Fills the versus screen's list of players once the players are known: the local player first, then its team
/// mates, then the other teams, each by team and client id.
/// </summary>
public sealed class BattlePlayerIntroViewSystem : PresentationSystem
{
    public const string PlayersId = "precombat/players";
    public const string IndexId = "player/index";
    public const string NicknameId = "player/nickname";
    public const string IsAllyId = "player/is-ally";

    /// <summary>The keys of one element of the list.</summary>
    public static readonly Utility.TableJson.Property[] Element =
    [
        new(IndexId, PropertyType.Integer),
        new(NicknameId, PropertyType.String),
        new(IsAllyId, PropertyType.Boolean),
    ];

    private static readonly NameId Index = NameId.Intern(IndexId);
    private static readonly NameId Nickname = NameId.Intern(NicknameId);
    private static readonly NameId IsAlly = NameId.Intern(IsAllyId);

    private readonly IViewModel? _viewModel;
    private IMutableCollection? _players;
    private Group _protagonistGroup = null!;
    private Group _playersGroup = null!;

    /// <param name="viewModel">Where the list is; the loop's overlay when none is given.</param>
    public BattlePlayerIntroViewSystem(IViewModel? viewModel = null) => _viewModel = viewModel;

    protected override void Initialize()
    {
        _players = (_viewModel ?? Loop.OverlayViewModel)?.GetMutableCollection(NameId.Intern(PlayersId), required: false);
        _protagonistGroup = CreateGroup().RequireTag<ProtagonistTag>().Require<PlayerTeam>(true).EnsureNotEmpty();
        _playersGroup = CreateGroup().Require<ClientId>(true).Require<PlayerTeam>(true).RequireBuffer<PlayerName>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var count = _playersGroup.Length;
        // Equal lengths count as already filled, so elements are written only when the number of
        // players changes; a nickname that changes at the same count is not copied again.
        if (_players is not { } list || list.Length == count)
        {
            return;
        }

        var localTeam = _protagonistGroup.GetComponents<PlayerTeam>()[0].Value;
        var local = _protagonistGroup.Entities[0];
        var players = _playersGroup.Entities;
        var teams = _playersGroup.GetComponents<PlayerTeam>();
        var ids = _playersGroup.GetComponents<ClientId>();
        var keys = Arena.Take<uint>(count);
        var order = Arena.Take<int>(count);
        for (var i = 0; i < count; i++)
        {
            var team = teams[i].Value;
            // Higher bits outrank lower ones: not local (bit 24), other team (bit 16), team (from
            // bit 8), client id. With local team 2, local client 5 gets 0x00000205, its mate
            // client 3 0x01000203, and client 1 of team 1 0x01010101. The order relies on team and
            // client id staying below 256, so that neither reaches the next field.
            keys[i] = (players[i] == local ? 0u : 1u << 24) | (team == localTeam ? 0u : 1u << 16) | ((uint)team << 8) | ids[i].Value;
            order[i] = i;
        }

        // Moves order along with the keys, so order[n] becomes the group index of the player shown
        // at n.
        keys.AsSpan().Sort(order.AsSpan());
        if (list.Length < count)
        {
            list.Insert(list.Length, count - list.Length);
        }
        else
        {
            // With 4 elements and 2 players this removes 2 from index 2 on.
            list.Remove(count, list.Length - count);
        }

        for (var n = 0; n < count; n++)
        {
            var i = order[n];
            var element = list.GetItem(n);
            element.GetInteger(Index, required: false)?.Value = n;
            element.GetString(Nickname, required: false)?.Value = StringBuffer.GetString<PlayerName>(World, players[i]);
            element.GetBoolean(IsAlly, required: false)?.Value = teams[i].Value == localTeam;
        }

        list.Notify();
    }
}
