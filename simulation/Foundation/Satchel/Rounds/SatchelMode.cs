/*
 * Sets up a bag battle and runs its outer loops. The constructor puts the starting round state on
 * the battle entity, so that the match opens in the packing phase of round 0, and then initializes
 * one loop for before the battle rules and one for after them. ConfigurePlayer is called for each
 * player entity and uses the parameters held by the first loop. Execute hands both loops to
 * ModeTeams with the stage to run.
 */
using Lattix;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation.Satchel;

/// <summary>The bag battle: teams, the round values of the battle entity and each player's deck, currencies and lives.</summary>
public sealed class SatchelMode : IMode
{
    private readonly BeforeBattleLoop _beforeLoop;
    private readonly AfterBattleLoop _afterLoop;

    public SatchelMode(World world, string battleModeId, BattleParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(world);
        var catalog = parameters.SatchelCatalog;
        var mode = BattleModeFactory.FindDefinition(catalog, battleModeId);
        var match = catalog.GetSatchelMatchDefinition(battleModeId);
        ModeTeams.Create(world, mode.TeamsCount, mode.MaxTeamSize);

        var battle = parameters.BattleEntity;
        var time = parameters.GameTime;
        // Uses whole ticks with the fraction cut off: 30 ticks per second and 2.5 seconds give 75.
        var versusTicks = VersusScreenTicks(match, time.TickRate);
        // The end tick wraps within 16 bits, so it must be compared as a tick and not as a plain
        // number.
        world.AddComponent(battle, new VersusScreenDelay { EndTick = unchecked((ushort)(time.Tick + versusTicks)) });
        // Opens the first packing phase. Later ones are opened by RoundEndDelaySystem with the
        // same duration from the match definition.
        world.AddComponent(battle, new RoundPackingTimer { Value = match.PackSatchelDuration });
        world.AddComponent(battle, new AmountOfRounds { Value = match.AmountOfRounds });
        // The product is cut to a byte, so teams times team size has to stay at 255 or below to be
        // stored as it is.
        world.AddComponent(battle, new MaxPlayersCount { Value = unchecked((byte)(mode.TeamsCount * mode.MaxTeamSize)) });
        world.AddComponent(battle, new BattleStarted { Tick = 0 });
        world.AddComponent(battle, new CurrentRound { Value = 0 });
        var globals = catalog.GlobalValues;
        // Amounts missing from the catalog are 0, so the round settlement still runs and pays
        // nothing.
        world.AddComponent(battle, new BattleRoundGold
        {
            Win = globals.GetValue("currency/gold-win", 0),
            Lose = globals.GetValue("currency/gold-lose", 0),
            Draw = globals.GetValue("currency/gold-draw", 0),
        });
        world.AddComponent(battle, new BattleRoundCrystals { Value = globals.GetValue("currency/crystals-round", 0) });

        // The loops are initialized last, when the battle entity already carries all its starting
        // components.
        _beforeLoop = new BeforeBattleLoop(parameters);
        _beforeLoop.Initialize(world);
        _afterLoop = new AfterBattleLoop(parameters);
        _afterLoop.Initialize(world);
    }

    /// <summary>The versus screen's length in whole ticks.</summary>
    public static int VersusScreenTicks(SatchelMatchDefinition match, double tickRate) => (int)(tickRate * match.VersusScreenDuration);

    public void Execute(LoopStage loopStage, float timeDelta) => ModeTeams.Execute(_beforeLoop, _afterLoop, loopStage, timeDelta);

    public void ConfigurePlayer(World world, Entity playerEntity, PlayerParameters playerParameters)
    {
        ArgumentNullException.ThrowIfNull(world);
        var setup = playerParameters.SatchelParameters.CharacterSetupData;
        // Without a valid character the player entity gets none of the components below, Lives and
        // Character included, and so stays out of the groups that decide the match.
        if (!setup.Character.IsValid)
        {
            return;
        }

        // Taken by reference from the loop, as the constructor does not keep its parameters in a
        // field of this class.
        ref var parameters = ref _beforeLoop.Parameters;
        var catalog = parameters.SatchelCatalog;
        var match = catalog.GetSatchelMatchDefinition(parameters.Battle.BattleModeId);

        world.AddComponent(playerEntity, new Character { Blueprint = setup.Character });
        world.AddComponent(playerEntity, new Grade(1, setup.CharacterLevel));
        world.AddComponent(playerEntity, new PlayerRating { Value = playerParameters.PlayerRating });
        var deck = world.RequireBuffer<Deck>(playerEntity);
        var rolls = world.RequireBuffer<ShopRarityGuaranteedRolls>(playerEntity);

        for (var i = 0; i < setup.Equipment.Length; i++)
        {
            var owned = setup.Equipment[i];
            ref readonly var definition = ref catalog.GetDefinition(owned.EquipmentBlueprint);
            // Only equipment at merge step 1 enters the deck; owned items of other steps are
            // passed over.
            if (definition.MergeStep != 1)
            {
                continue;
            }

            deck.Push(new Deck { Value = owned.EquipmentBlueprint, Rarity = definition.Rarity, Level = owned.EquipmentLevel });
        }

        var globals = catalog.GlobalValues;
        world.AddComponent(playerEntity, new PlayerGold { Value = globals.GetValue("currency/gold-initial", 0) });
        world.AddComponent(playerEntity, new PlayerCrystals { Value = globals.GetValue("currency/crystals-initial", 0) });
        world.AddComponent(playerEntity, new ShopLockState { Lock = false });

        // One entry per rarity, missing ones 0, so that the shop's entry i is always rarity i + 1.
        for (var rarity = Rarity.Common; rarity <= Rarity.Heroic; rarity++)
        {
            var definition = catalog.GetRarityDefinition(rarity);
            // A definition whose Id is None stands for a rarity the catalog lacks. It still pushes
            // an entry, because skipping it would shift all later rarities down by one place.
            rolls.Push(new ShopRarityGuaranteedRolls { Rerolls = definition.Id == Rarity.None ? 0 : definition.ShopGuaranteedRolls });
        }

        // Lives equal the number of rounds. With 5, a player is out after the fifth round lost or
        // drawn, so the match can last longer than 5 rounds: two players who each lose 4 times are
        // still in.
        world.AddComponent(playerEntity, new MaxLives { Value = match.AmountOfRounds });
        world.AddComponent(playerEntity, new Lives { Value = match.AmountOfRounds });
    }

    /// <summary>
    /// Adds no systems of its own. Passing itself as the type argument gives each of the two loops
    /// a separate ModeLoop base type.
    /// </summary>
    public sealed class BeforeBattleLoop : ModeLoop<BeforeBattleLoop>
    {
        public BeforeBattleLoop(BattleParameters parameters)
            : base(parameters)
        {
        }
    }

    public sealed class AfterBattleLoop : ModeLoop<AfterBattleLoop>
    {
        public AfterBattleLoop(BattleParameters parameters)
            : base(parameters)
        {
        }
    }
}
