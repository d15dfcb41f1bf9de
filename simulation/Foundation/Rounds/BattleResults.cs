/*
 * Carries a bag battle from team placement to handed-out results. TeamAutoArrangementSystem gives
 * new players a team; once the battle entity has a TeamVictory, which SandboxResultSystem supplies
 * for a finished battle without one, PlayerResultDefinitionSystem turns it into a
 * PlayerBattleResult per player. SatchelPlayerStatisticsExtractor stands apart from these systems:
 * it reads lives, round and tags straight from the world and takes the winner from
 * SatchelFinalResult, not from PlayerBattleResult. PlayerStatisticsSentTag is what its unforced
 * calls remember between them.
 */
using System.Globalization;
using System.Text;
using Lattix;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation;

public enum BattleResultType
{
    Draw = 0,
    Victory = 1,
    Defeat = 2,
}

/// <summary>The player's outcome once the battle has a winner or a draw.</summary>
public struct PlayerBattleResult : IComponentData
{
    public BattleResultType Value;
}

/// <summary>The player's result has been handed out.</summary>
public struct PlayerStatisticsSentTag : ITagComponent;

/// <summary>The result of one player of a bag battle.</summary>
public readonly record struct SatchelPlayerStatistics
{
    public int Id { get; init; }

    public string PlayerId { get; init; }

    public string PlayerName { get; init; }

    /// <summary>0-based catalog index; −1 when none.</summary>
    public int CharacterBlueprint { get; init; }

    public bool IsLeaver { get; init; }

    public bool IsSurrender { get; init; }

    public int Team { get; init; }

    public int Lives { get; init; }

    public bool IsWinner { get; init; }

    public int RoundBattleCount { get; init; }

    /// <summary>Rounds won: rounds counted minus lives lost.</summary>
    public int WindsCount { get; init; }

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("Player ").Append(PlayerId).Append(":\n\tname: ").Append(PlayerName).Append('\n');
        text.AppendFormat(CultureInfo.InvariantCulture, "\tteam: {0}\n", Team);
        text.AppendFormat(CultureInfo.InvariantCulture, "\tCharacterBp: {0}\n", CharacterBlueprint);
        text.AppendFormat(CultureInfo.InvariantCulture, "\tlives: {0}\n", Lives);
        text.AppendFormat(CultureInfo.InvariantCulture, "\tleaver: {0}\n", IsLeaver);
        return text.ToString();
    }
}

/// <summary>Reads the players' results out of the world; unforced, each player is handed out once, after the finish.</summary>
public readonly struct SatchelPlayerStatisticsExtractor
{
    public static readonly IReadOnlyList<SatchelPlayerStatistics> EmptyStatistics = [];

    private readonly World _world;
    private readonly ISatchelDefinitionCatalog _satchelCatalog;

    public SatchelPlayerStatisticsExtractor(World world, ISatchelDefinitionCatalog satchelCatalog)
    {
        _world = world;
        _satchelCatalog = satchelCatalog;
    }

    public ISatchelDefinitionCatalog Catalog => _satchelCatalog;

    /// <summary>
    /// Unforced, returns the empty list until some entity has BattleFinished, then the players not
    /// yet tagged as sent. Forced, it skips both conditions and sets no tag, so it can be repeated
    /// without using up the later unforced result.
    /// </summary>
    public IReadOnlyList<SatchelPlayerStatistics> Extract(bool force)
    {
        var world = _world;
        if (!force && world.GetTableKeys<BattleFinished>().Length == 0)
        {
            return EmptyStatistics;
        }

        // Passed by ref below so that the finally block disposes the same view the private
        // overload configures, even when reading throws.
        var players = world.CreateView(Allocator.Temp, useCache: false);
        try
        {
            return Extract(world, ref players, force);
        }
        finally
        {
            players.Dispose();
        }
    }

    private static IReadOnlyList<SatchelPlayerStatistics> Extract(World world, ref View players, bool force)
    {
        // These requirements let the loop below ignore what TryGetComponent returns: an entity
        // lacking one of the components is not in the view.
        players.Require<ClientId>(false);
        players.RequireBuffer<PlayerMetaId>(false);
        players.Require<PlayerTeam>(false);
        players.Require<Character>(false);
        players.Require<Lives>(false);
        players.Require<MaxLives>(false);
        if (!force)
        {
            players.ExcludeTag<PlayerStatisticsSentTag>();
        }

        players.Update();
        if (players.Length == 0)
        {
            return EmptyStatistics;
        }

        var round = 0;
        var rounds = world.GetTableKeys<CurrentRound>();
        for (var i = 0; i < rounds.Length; i++)
        {
            if (world.HasTag<BattleTag>(rounds[i]) && world.TryGetComponent<CurrentRound>(rounds[i], out var current))
            {
                round = current.Value;
                break;
            }
        }

        var entities = players.Entities.ToArray();
        var surrendered = false;
        // One surrender lowers the count for all the players, so it must be known before the first
        // record is built.
        foreach (var e in entities)
        {
            surrendered |= world.HasTag<InputSurrenderRequest>(e);
        }

        // With CurrentRound 4 and no surrender, 5 rounds count. A player with 3 of 5 lives has
        // lost 2, so WindsCount is 3 − 5 + 5 = 3. If someone surrendered, 4 rounds count and the
        // same player gets 2.
        var count = round + 1 - (surrendered ? 1 : 0);
        var result = new List<SatchelPlayerStatistics>(entities.Length);
        foreach (var e in entities)
        {
            world.TryGetComponent<ClientId>(e, out var client);
            world.TryGetComponent<PlayerTeam>(e, out var team);
            world.TryGetComponent<Character>(e, out var character);
            world.TryGetComponent<Lives>(e, out var lives);
            world.TryGetComponent<MaxLives>(e, out var maxLives);
            // The view does not require this component, so a player without it is reported from
            // its default value.
            var finalResult = world.GetComponentOrDefault<SatchelFinalResult>(e);
            result.Add(new SatchelPlayerStatistics
            {
                Id = client.Value,
                PlayerId = StringBuffer.GetString<PlayerMetaId>(world, e) ?? string.Empty,
                PlayerName = StringBuffer.GetString<PlayerName>(world, e) ?? string.Empty,
                CharacterBlueprint = character.Blueprint.ToIndex(),
                IsLeaver = world.HasTag<LeaverTag>(e),
                IsSurrender = world.HasTag<InputSurrenderRequest>(e),
                Team = team.Value,
                Lives = lives.Value,
                IsWinner = finalResult.IsWinner,
                RoundBattleCount = count,
                WindsCount = lives.Value - maxLives.Value + count,
            });
        }

        // Tagged after the records are built, so an exception while reading leaves the players
        // available to the next unforced call.
        if (!force)
        {
            unsafe
            {
                fixed (Entity* sent = entities)
                {
                    world.AddTags<PlayerStatisticsSentTag>(new Slice<Entity>(sent, entities.Length), sorted: true);
                }
            }
        }

        return result;
    }
}

/// <summary>Gives every player without a team the first team with room, or team 0 when all are full.</summary>
public sealed class TeamAutoArrangementSystem : BattleSystem
{
    private Group _teams = null!;
    private Group _newPlayers = null!;
    private Group _placed = null!;

    protected override void Initialize()
    {
        _teams = CreateGroup().RequireTag<TeamEntityTag>().Require<TeamSize>(true).EnsureNotEmpty();
        _newPlayers = CreateGroup().Require<ClientId>(true).Exclude<PlayerTeam>().EnsureNotEmpty();
        // Has no EnsureNotEmpty, unlike the other two: at the first placement nobody has a team
        // yet.
        _placed = CreateGroup().Require<PlayerTeam>(true);
    }

    protected override void Execute()
    {
        var sizes = _teams.GetComponents<TeamSize>();
        var occupancy = Arena.Take<int>(sizes.Length);
        // The counters are only incremented from here on, so they must start at zero.
        occupancy.ClearMemory();
        var placed = _placed.GetComponents<PlayerTeam>();
        for (var i = 0; i < placed.Length; i++)
        {
            var team = placed[i].Value;
            // A team index beyond the known teams is not counted, which also keeps the write in
            // bounds.
            if (team < occupancy.Length)
            {
                occupancy.GetItem(team)++;
            }
        }

        var teams = Arena.Take<PlayerTeam>(_newPlayers.Length);
        for (var i = 0; i < teams.Length; i++)
        {
            // Two empty teams of size 1 and three new players give teams 0, 1 and 0: the third
            // finds no room and keeps this default.
            var chosen = 0;
            for (var t = 0; t < sizes.Length; t++)
            {
                if (occupancy[t] < sizes[t].Value)
                {
                    chosen = t;
                    break;
                }
            }

            // Counted at once so that the next new player in this pass sees the place as taken.
            occupancy.GetItem(chosen)++;
            teams[i] = new PlayerTeam(Team.FromIndex(chosen));
        }

        _newPlayers.AddComponents(teams);
    }
}

/// <summary>Marks each player's victory, defeat or draw once the battle has a result.</summary>
public sealed class PlayerResultDefinitionSystem : BattleSystem
{
    private Group _players = null!;

    protected override void Initialize() =>
        _players = CreateGroup().Require<ClientId>(true).Require<PlayerTeam>(true).Exclude<PlayerBattleResult>().EnsureNotEmpty();

    protected override void Execute()
    {
        // Without a TeamVictory nothing is written, so the players stay in the group for a later
        // run.
        if (!World.TryGetComponent<TeamVictory>(LoopParameters.BattleEntity, out var victory))
        {
            return;
        }

        var teams = _players.GetComponents<PlayerTeam>();
        var results = Arena.Take<PlayerBattleResult>(teams.Length);
        for (var i = 0; i < teams.Length; i++)
        {
            results[i] = new PlayerBattleResult
            {
                Value = victory.IsDraw ? BattleResultType.Draw
                    : teams[i].Value == victory.TeamIndex ? BattleResultType.Victory : BattleResultType.Defeat,
            };
        }

        _players.AddComponents(results);
    }
}

/// <summary>A sandbox battle that finished without a winner is won by team 0.</summary>
public sealed class SandboxResultSystem : BattleSystem
{
    private Group _battle = null!;
    /// <summary>
    /// Execute reads nothing from it; it ties the system to a local, non-bot player with a team.
    /// </summary>
    private Group _humans = null!;

    protected override void Initialize()
    {
        _battle = CreateGroup().Require<BattleFinished>(true).Exclude<TeamVictory>().EnsureNotEmpty();
        _humans = CreateLocalGroup().ExcludeTag<BotTag>().Require<PlayerTeam>(true).EnsureNotEmpty();
    }

    /// <summary>
    /// IsDraw is not set, so PlayerResultDefinitionSystem compares team indexes and gives team 0
    /// the victory. The added component also takes the battle out of this group.
    /// </summary>
    protected override void Execute() => _battle.AddComponents(new TeamVictory { TeamIndex = 0 });
}
