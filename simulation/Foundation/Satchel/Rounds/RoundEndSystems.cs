/*
 * Takes a battle from the end of one round to the start of the next, and ends the match. Timers on
 * the battle entity serve as the phase: settling a round swaps RoundBattleTimer for
 * RoundBetweenRounds, and when that pause is over it gives way to RoundPackingTimer and
 * CurrentRound goes up. Settling also lowers Lives, which SatchelWinSystem reads to decide the
 * match, and drops the opponent links, which are then paired anew. Both ways of ending the match
 * go through SatchelWinSystem.Finish, whose BattleFinished component takes the battle out of the
 * groups that exclude it.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using Vantor.Foundation.Components;
using Vantor.Foundation.StatusEffects;

namespace Vantor.Foundation.Satchel;

/// <summary>
/// Settles a round once a fighter has fallen: lives, gold, crystals, the pause and the shop turnover. A fight still on
/// <see cref="FatigueLimit"/> seconds after its round time ends as a draw, as if both fell: nothing bounds the armor
/// and heals a catalog gives against the fatigue, and every round must cost a life for the match to end.
/// </summary>
public sealed class SatchelRoundBattleEndSystem : BattleSystem
{
    public const float FatigueLimit = 60f;

    private Group _battle = null!;
    private Group _fighters = null!;
    private Group _battleEquipment = null!;
    /// <summary>
    /// Worked out once in Initialize, so a later change of the catalog value does not reach this
    /// instance.
    /// </summary>
    private int _pauseTicks;

    protected override void Initialize()
    {
        // Requiring RoundBattleTimer makes a round settle once, since Execute removes that
        // component. Execute takes Entities[0] without a length check and so relies on
        // EnsureNotEmpty.
        _battle = CreateGroup().Require<BattleStarted>(true).Require<RoundBattleTimer>(true).Require<CurrentRound>(true)
            .Exclude<RoundPackingTimer>().Exclude<BattleFinished>().EnsureNotEmpty();
        _fighters = CreateGroup().Require<Health>(true).Require<ClientId>(true).Require<Lives>(true).Require<PlayerGold>(true)
            .Require<ShopLockState>(true).Require<PlayerCrystals>(true).EnsureNotEmpty();
        _battleEquipment = CreateGroup().Require<BattleEquipment>(true).Require<BattleEquipmentState>(true);
        // Falls back to 3 when the catalog has no value. At 30 ticks per second that is 90 ticks;
        // the cast cuts off any fraction of a tick.
        var seconds = LoopParameters.SatchelCatalog.GlobalValues.GetValue("battle-between-rounds", 3);
        _pauseTicks = (int)(LoopParameters.GameTime.TickRate * seconds);
    }

    protected override void Execute()
    {
        var health = _fighters.GetComponents<Health>();
        var count = health.Length;
        // Shares its index with every slice taken from _fighters below, so entry i is the same
        // fighter throughout. The loop writes each entry before anything reads it.
        var dead = Arena.Take<bool>(count);
        var anyDead = false;
        var allDead = true;
        for (var i = 0; i < count; i++)
        {
            // float.Epsilon is the smallest positive float, so this holds for zero and negative
            // health, while any positive remainder still counts as alive.
            dead[i] = health[i].Value < float.Epsilon;
            anyDead |= dead[i];
            allDead &= dead[i];
        }

        var world = World;
        var battle = _battle.Entities[0];
        // The usual case during a fight: nobody has fallen, and the round goes on unless its
        // overtime is used up.
        if (!anyDead)
        {
            if (!PastFatigueLimit(battle))
            {
                return;
            }

            // Marking everyone as fallen sends the timeout through the same settlement as a double
            // knockout: each fighter loses a life, gets the draw gold, and the winner stays Draw.
            for (var i = 0; i < count; i++)
            {
                dead[i] = true;
            }

            allDead = true;
        }

        var gold = world.GetComponentOrDefault<BattleRoundGold>(battle);
        var crystals = world.GetComponentOrDefault<BattleRoundCrystals>(battle).Value;
        var clients = _fighters.GetComponents<ClientId>();
        var lives = _fighters.GetComponents<Lives>();
        var golds = _fighters.GetComponents<PlayerGold>();
        var crystalsOf = _fighters.GetComponents<PlayerCrystals>();
        var locks = _fighters.GetComponents<ShopLockState>();
        // Stays Draw unless the loop meets a fighter still standing. Between two fighters there is
        // at most one, because at least one entry of dead is true by now.
        var winner = RoundResult.Draw;
        for (var i = 0; i < count; i++)
        {
            if (dead[i])
            {
                // The subtraction yields an int, hence the cast back to a byte. GetItem returns a
                // reference, so this changes the lives slice in place, as the gold and crystal
                // lines do with theirs; the slices are handed to the world after the loop.
                lives.GetItem(i).Value = unchecked((byte)(lives[i].Value - 1));
            }
            else
            {
                winner = clients[i].Value;
            }

            // allDead is tested first, because in a draw every dead entry is true and would
            // otherwise pay the losing amount. With Win 5, Lose 3 and Draw 4, one fallen fighter
            // of two gives 3 to the fallen and 5 to the other, while two fallen give 4 each.
            // Crystals do not depend on the result.
            var gain = allDead ? gold.Draw : dead[i] ? gold.Lose : gold.Win;
            golds.GetItem(i).Value += gain;
            crystalsOf.GetItem(i).Value += crystals;
        }

        var now = LoopParameters.GameTime.Tick;
        world.AddComponent(battle, new RoundResult { ClientId = winner });
        // Closes the fighting phase: without this component the battle leaves the groups of this
        // system and of FatigueSystem.
        world.RemoveComponent<RoundBattleTimer>(battle);
        // The sum wraps within 16 bits: tick 65500 plus 90 gives 54. RoundEndDelaySystem therefore
        // compares with HasReached and not with a plain less-than.
        world.AddComponent(battle, new RoundBetweenRounds { EndTick = unchecked((ushort)(now + _pauseTicks)) });
        world.AddTag<RoundBattleFinished>(battle);

        var fighters = _fighters.Entities;
        _fighters.UpdateComponents(golds);
        _fighters.UpdateComponents(crystalsOf);
        // The dead flags go along as the mask, matching the loop above, which changed the life
        // count of just those fighters.
        world.AddComponents(fighters, lives, dead, sorted: true);
        // Puts the fighters back into the group of SatchelOpponentResolutionSystem, which takes
        // entities that have a ClientId and no opponent.
        world.RemoveComponents<SatchelOpponent>(fighters);

        // Two opposite masks over the same fighters, so each one falls under exactly one of the
        // two shop steps below.
        var locked = Arena.Take<bool>(count);
        var unlocked = Arena.Take<bool>(count);
        for (var i = 0; i < count; i++)
        {
            locked[i] = locks[i].Lock;
            unlocked[i] = !locks[i].Lock;
        }

        // A player who locked the shop loses ShopReadyTag and gets no reroll tag; the others get
        // ShopRerollTag.
        world.RemoveTagComponents<ShopReadyTag>(Select(fighters, locked));
        world.AddTags<ShopRerollTag>(fighters, unlocked, sorted: true);
        // Must follow the copying into the masks. Clearing the lock here makes it last for a
        // single round end, so a player has to lock again to keep the next shop.
        _fighters.UpdateComponents(new ShopLockState { Lock = false });
        // This group is created without EnsureNotEmpty, so a round without battle equipment gets
        // here with an empty group.
        if (_battleEquipment.Length > 0)
        {
            _battleEquipment.UpdateComponents(default(BattleEquipmentState));
        }

        // Comes last, so the tracker is handed a world in which lives, gold and the round result
        // are already settled. A loop without analytics skips it.
        LoopParameters.BattleAnalytics?.TrackRoundEndPlayer(LoopParameters.MatchRoom, world, LoopParameters.BattleEventsLog);
    }

    // Read only once the round clock has run out.
    private bool PastFatigueLimit(Entity battle)
    {
        // While regular time remains the answer is no, and the match definition need not be looked
        // up on each tick.
        if (_battle.GetComponent<RoundBattleTimer>(0).Value > 0)
        {
            return false;
        }

        var match = LoopParameters.SatchelCatalog.GetSatchelMatchDefinition(LoopParameters.Battle.BattleModeId);
        // With a RoundDuration of 90 the draw comes once the recorded duration reaches 150. A
        // battle without LastRoundBattleDuration counts as 0.
        return World.GetComponentOrDefault<LastRoundBattleDuration>(battle).Value >= match.RoundDuration + FatigueLimit;
    }
}

/// <summary>Pairs the two players as each other's opponent.</summary>
public sealed class SatchelOpponentResolutionSystem : BattleSystem
{
    private Group _unpaired = null!;

    protected override void Initialize() => _unpaired = CreateGroup().Require<ClientId>(true).Exclude<SatchelOpponent>().EnsureNotEmpty();

    protected override void Execute()
    {
        // Pairing needs exactly two entities without an opponent; with one player present, or more
        // than two, nothing is linked.
        if (_unpaired.Length != 2)
        {
            return;
        }

        var entities = _unpaired.Entities;
        // Slot i belongs to entities[i], so the entities are stored crosswise. Once both carry the
        // component they leave the group, and the system rests until a round end removes the
        // links.
        var opponents = Arena.Take<SatchelOpponent>(2);
        opponents[0] = new SatchelOpponent { Entity = entities[1] };
        opponents[1] = new SatchelOpponent { Entity = entities[0] };
        _unpaired.AddComponents(opponents);
    }
}

/// <summary>Once the regular round time is over, applies the fatigue effect every cooldown.</summary>
public sealed class FatigueSystem : BattleSystem
{
    private Group _battle = null!;
    private Group _fighters = null!;

    protected override void Initialize()
    {
        _battle = CreateGroup().Require<RoundBattleTimer>(true).Exclude<BattleFinished>().EnsureNotEmpty();
        _fighters = CreateGroup().Require<ClientId>(true).RequireBuffer<StatusEffectMessage>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        // Positive means regular time is still running; fatigue belongs to the overtime alone.
        if (_battle.GetComponent<RoundBattleTimer>(0).Value > 0)
        {
            return;
        }

        var world = World;
        var battle = _battle.Entities[0];
        // A missing Fatigue counts as 0, so the first overtime tick goes below zero and the effect
        // is due at once rather than after a cooldown. With a cooldown of 1 and a step of 0.05,
        // the next one follows about 20 steps later.
        var left = world.GetComponentOrDefault<Fatigue>(battle).Value - TimeDelta;
        var due = left < float.Epsilon;
        var catalog = LoopParameters.SatchelCatalog;
        if (!due)
        {
            world.AddComponent(battle, new Fatigue { Value = left });
            return;
        }

        var match = catalog.GetSatchelMatchDefinition(LoopParameters.Battle.BattleModeId);
        // Restarted before the effect is looked up, so a catalog without the effect is asked once
        // per cooldown and not on every tick. The new wait is the full cooldown; the amount by
        // which the old one ran past zero is not carried over.
        world.AddComponent(battle, new Fatigue { Value = match.FatigueCooldown });
        // Without the catalog key, or a blueprint under that id, no message is sent and the start
        // tag below is not set.
        if (!catalog.GlobalValues.TryGetValue<string>("battle/fatigue-status-effect", out var id)
            || !catalog.TryGetBlueprint(id, out StatusEffectBlueprint effect))
        {
            return;
        }

        var fighters = _fighters.Entities;
        for (var i = 0; i < fighters.Length; i++)
        {
            // The effect is requested through each fighter's message buffer, not created here. The
            // battle entity is the source, as no fighter causes fatigue.
            world.GetBuffer<StatusEffectMessage>(fighters[i]).Push(new StatusEffectMessage
            {
                NetworkType = StatusEffectNetworkType.Host,
                Blueprint = effect,
                Source = battle,
                Target = fighters[i],
                GradeOverride = Grade.Default,
            });
        }

        world.AddTag<FatigueBattleStartTag>(battle);
    }
}

/// <summary>After the pause between rounds, packing of the next round begins.</summary>
public sealed class RoundEndDelaySystem : BattleSystem
{
    private Group _battle = null!;

    /// <summary>
    /// Excluding both other timers keeps the pause apart from packing and fighting. Adding
    /// RoundPackingTimer in Execute therefore also stops this system from running again for the
    /// same pause.
    /// </summary>
    protected override void Initialize() =>
        _battle = CreateGroup().Require<BattleStarted>(true).Require<CurrentRound>(true).Require<RoundBetweenRounds>(true)
            .Exclude<RoundPackingTimer>().Exclude<RoundBattleTimer>().Exclude<BattleFinished>().EnsureNotEmpty();

    protected override void Execute()
    {
        // Across the wrap, like every deadline of the round flow.
        if (!LoopParameters.GameTime.Tick.HasReached(_battle.GetComponent<RoundBetweenRounds>(0).EndTick))
        {
            return;
        }

        var world = World;
        var battle = _battle.Entities[0];
        var match = LoopParameters.SatchelCatalog.GetSatchelMatchDefinition(LoopParameters.Battle.BattleModeId);
        var round = _battle.GetComponent<CurrentRound>(0).Value;
        world.AddComponent(battle, new RoundPackingTimer { Value = match.PackSatchelDuration });
        world.RemoveComponent<RoundBetweenRounds>(battle);
        // Left in place, the remaining cooldown would delay the first fatigue of the next round;
        // once removed it reads as 0 and is due immediately.
        world.RemoveComponent<Fatigue>(battle);
        // Rounds count from 0, the value SatchelMode sets, so the first pause leads to round 1.
        // The sum is cut to a byte, so 255 would be followed by 0.
        world.AddComponent(battle, new CurrentRound { Value = unchecked((byte)(round + 1)) });
    }
}

/// <summary>
/// At the next round start, ends the previous round's status effects and removes its battle items, their actions and
/// the battle cells; they stayed through the pause and the packing phase. A client clears only its own battle items
/// and cells, and marks them destroyed rather than destroying them: the import drops them once the server has, and a
/// replay from an earlier tick takes the mark back.
/// </summary>
public sealed class ClearTableSystem : BattleSystem
{
    private Group _start = null!;
    private Group _unstacked = null!;
    private Group _stacked = null!;
    private Group _battleEquipment = null!;
    private Group _actions = null!;
    private Group _battleCells = null!;
    private bool _authority;

    protected override void Initialize()
    {
        _authority = LoopParameters.Execution.HasAuthority;
        // Serves as a gate only: Execute never reads this group, but its tag confines the clearing
        // to a round start.
        _start = CreateGroup().RequireTag<RoundBattleStartTag>().EnsureNotEmpty();
        // This group and the next cannot share an effect, so each one is tagged once and the stack
        // count is written only where there is one.
        _unstacked = CreateGroup().Require<StatusEffect>(true).Exclude<StatusEffectStack>();
        _stacked = CreateGroup().Require<StatusEffect>(true).Require<StatusEffectStack>(true);
        _battleEquipment = CreateGroup().Require<BattleEquipment>(true);
        _actions = CreateGroup().Require<BattleEquipmentAction>(true).Require<EquipmentLink>(true);
        _battleCells = CreateGroup().Require<BattleBagCellState>(true);
        // Without authority, only this instance's own entities qualify. Those already marked are
        // left out, so a mark keeps its first tick.
        if (!_authority)
        {
            _battleEquipment.RequireTag<LocalEntityTag>().Exclude<DestroyedEntity>();
            _battleCells.RequireTag<LocalEntityTag>().Exclude<DestroyedEntity>();
        }
    }

    protected override void Execute()
    {
        // Status effects and equipment actions are left untouched on this path; only battle items
        // and cells are marked, both with the same tick.
        if (!_authority)
        {
            var mark = new DestroyedEntity { Tick = LoopParameters.GameTime.Tick };
            Mark(_battleEquipment, mark);
            Mark(_battleCells, mark);
            return;
        }

        if (_unstacked.Length > 0)
        {
            _unstacked.AddTags<StatusEffectExpiredTag>();
        }

        if (_stacked.Length > 0)
        {
            // The count goes to 0 as well as the tag being added, so an expired effect no longer
            // reports stacks.
            _stacked.UpdateComponents(new StatusEffectStack(0));
            _stacked.AddTags<StatusEffectExpiredTag>();
        }

        // Copied first: destroying one group's entities must not shift another's list.
        var equipment = Arena.TakeCopy(_battleEquipment.Entities);
        var actions = Arena.TakeCopy(_actions.Entities);
        var cells = Arena.TakeCopy(_battleCells.Entities);
        Destroy(equipment);
        Destroy(actions);
        Destroy(cells);
    }

    private static void Mark(Group group, DestroyedEntity mark)
    {
        if (group.Length > 0)
        {
            group.AddComponents(mark);
        }
    }

    private void Destroy(Slice<Entity> entities)
    {
        if (entities.Length > 0)
        {
            World.DestroyEntities(entities);
        }
    }
}

/// <summary>Ends the match once a player has no lives left; where teams hold several players, by the team rule.</summary>
public sealed class SatchelWinSystem : BattleSystem
{
    private Group _battle = null!;
    private Group _players = null!;

    protected override void Initialize()
    {
        _battle = CreateGroup().Require<BattleStarted>(true).Exclude<BattleFinished>().EnsureNotEmpty();
        // Requiring Character leaves out a player for whom SatchelMode.ConfigurePlayer returned
        // early, as such a player gets neither Character nor Lives.
        _players = CreateGroup().Require<Character>(true).Require<Lives>(true).Require<Team>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var lives = _players.GetComponents<Lives>();
        var teams = _players.GetComponents<Team>();
        var results = Arena.Take<SatchelFinalResult>(lives.Length);
        var anyOut = false;
        // Stays Draw when every player is out. With lives 0 and 2 on separate teams the results
        // are lost and won, and the winner is the second player's team; with 0 and 0 both lose.
        var winner = TeamVictory.Draw;
        for (var i = 0; i < lives.Length; i++)
        {
            var isOut = lives[i].Value == 0;
            anyOut |= isOut;
            results[i] = new SatchelFinalResult { IsWinner = !isOut };
            if (!isOut)
            {
                winner = teams[i].Value;
            }
        }

        // Nobody is out, so the match goes on and the results gathered above are dropped.
        if (!anyOut)
        {
            return;
        }

        // Judging each player alone would split a team, so with shared teams both the winner and
        // all results are replaced. The empty last argument means that nobody surrendered.
        if (TeamOutcome.SharesTeam(teams))
        {
            winner = TeamOutcome.Winner(teams, lives, default);
            TeamOutcome.Credit(teams, winner, results);
        }

        Finish(World, _players, _battle.Entities[0], results, BattleFinishReason.Score, winner, LoopParameters.GameTime.Tick);
    }

    /// <summary>
    /// Shared with the surrender system. The results must be in the order of the players group, one
    /// per player. Adding BattleFinished removes the battle from the groups of both callers, so the
    /// match is finished once.
    /// </summary>
    internal static void Finish(World world, Group players, Entity battle, Slice<SatchelFinalResult> results, BattleFinishReason reason, byte winner, Tick now)
    {
        players.AddComponents(results);
        world.AddComponent(battle, new BattleFinished { Reason = reason, Tick = now });
        world.AddComponent(battle, new TeamVictory { TeamIndex = winner });
    }
}

/// <summary>A surrender ends the match at once; the others win, and a team the player is on loses with the player.</summary>
public sealed class SatchelPlayerSurrenderSystem : BattleSystem
{
    private Group _battle = null!;
    private Group _surrender = null!;
    private Group _players = null!;

    protected override void Initialize()
    {
        _battle = CreateGroup().Require<BattleStarted>(true).Exclude<BattleFinished>().EnsureNotEmpty();
        _surrender = CreateGroup().RequireTag<InputSurrenderRequest>().EnsureNotEmpty();
        _players = CreateGroup().Require<Character>(true).Require<Lives>(true).Require<Team>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        // One flag per player, in the same order as teams and results.
        var surrendered = _players.HasTags<InputSurrenderRequest>();
        var teams = _players.GetComponents<Team>();
        var results = Arena.Take<SatchelFinalResult>(teams.Length);
        var winner = TeamVictory.Draw;
        for (var i = 0; i < teams.Length; i++)
        {
            results[i] = new SatchelFinalResult { IsWinner = !surrendered[i] };
            if (!surrendered[i])
            {
                winner = teams[i].Value;
            }
        }

        // A surrender counts against the whole team here: Winner passes over a team with a flagged
        // player, and Credit then rewrites the results that the loop set player by player.
        if (TeamOutcome.SharesTeam(teams))
        {
            winner = TeamOutcome.Winner(teams, _players.GetComponents<Lives>(), surrendered);
            TeamOutcome.Credit(teams, winner, results);
        }

        SatchelWinSystem.Finish(World, _players, _battle.Entities[0], results, BattleFinishReason.PlayerSurrender, winner, LoopParameters.GameTime.Tick);
        // With BattleFinished set, SatchelRoundBattleEndSystem no longer settles this battle, so
        // the tracking call is made here.
        LoopParameters.BattleAnalytics?.TrackRoundEndPlayer(LoopParameters.MatchRoom, World, LoopParameters.BattleEventsLog);
    }
}

/// <summary>
/// The outcome where teams hold more than one player: a whole team wins, loses or draws together. The match still ends
/// when a player has no lives left; the team with the fewest players out wins, between teams with as many out the one
/// with the most lives left in all, and teams equal in both draw. A team one of whose players surrendered cannot win.
/// </summary>
internal static class TeamOutcome
{
    /// <summary>
    /// Compares every pair of players. It is false when each player has a team of their own, and
    /// the callers then keep their simpler result per player.
    /// </summary>
    public static bool SharesTeam(Slice<Team> teams)
    {
        for (var i = 0; i < teams.Length; i++)
        {
            for (var j = i + 1; j < teams.Length; j++)
            {
                if (teams[i] == teams[j])
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <param name="surrendered">Per player, or empty when nobody surrendered.</param>
    public static byte Winner(Slice<Team> teams, Slice<Lives> lives, Slice<bool> surrendered)
    {
        var winner = TeamVictory.Draw;
        // Starting values that any team beats: the first team without a surrender always becomes
        // the leader. If there is none, the winner stays Draw.
        var bestOut = int.MaxValue;
        var bestLives = -1;
        var tied = false;
        for (var i = 0; i < teams.Length; i++)
        {
            // A team is summed up once, at its first player; the inner loop can start at i because
            // no member stands earlier.
            if (!FirstOfTeam(teams, i))
            {
                continue;
            }

            var team = teams[i];
            var outCount = 0;
            var left = 0;
            var gaveUp = false;
            for (var j = i; j < teams.Length; j++)
            {
                if (teams[j] != team)
                {
                    continue;
                }

                outCount += lives[j].Value == 0 ? 1 : 0;
                left += lives[j].Value;
                // The length test comes first so that an empty slice reads as no surrender.
                gaveUp |= surrendered.Length > j && surrendered[j];
            }

            // Skipped before the comparison, so such a team can neither lead nor cause a tie.
            if (gaveUp)
            {
                continue;
            }

            // Fewer players out outweighs lives: teams with lives 0 and 3 against 1 and 1 have one
            // and none out, so the second wins with 2 lives against 3. Taking the lead also clears
            // tied, since a tie between weaker teams no longer matters.
            if (outCount < bestOut || (outCount == bestOut && left > bestLives))
            {
                (winner, bestOut, bestLives, tied) = (team.Value, outCount, left, false);
            }
            else if (outCount == bestOut && left == bestLives)
            {
                tied = true;
            }
        }

        return tied ? TeamVictory.Draw : winner;
    }

    /// <summary>Every player of the winning team wins; nobody does in a draw.</summary>
    public static void Credit(Slice<Team> teams, byte winner, Slice<SatchelFinalResult> results)
    {
        for (var i = 0; i < teams.Length; i++)
        {
            // Replaces whatever the caller stored. Draw is tested first, so a team value equal to
            // Draw could not be credited.
            results[i] = new SatchelFinalResult { IsWinner = winner != TeamVictory.Draw && teams[i].Value == winner };
        }
    }

    private static bool FirstOfTeam(Slice<Team> teams, int index)
    {
        for (var i = 0; i < index; i++)
        {
            if (teams[i] == teams[index])
            {
                return false;
            }
        }

        return true;
    }
}
