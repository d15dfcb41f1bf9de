/*
 * Defines the tutorial script's actions that write straight into the battle world: one module for
 * the clock, one for the battle entity, one for the human player and the bots. A Define call
 * registers closures on the evaluator, so nothing changes until the script calls an action.
 * Actions for the player search for the protagonist anew at each call through WithProtagonist and
 * do nothing while there is none. Entity keys are copied into an arena scope before components are
 * added, because a key view ends when its table changes.
 */
using Lattix;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using Playhost;
using QorFrame;
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Extensions;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Agents;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Battle.Onboarding;

/// <summary>"pause": the game instance's tick clock, for a script that waits for the player.</summary>
public static class EvaluationLocalBattle
{
    public static void Define(Evaluator evaluator, GameState state)
    {
        ArgumentNullException.ThrowIfNull(evaluator);
        ArgumentNullException.ThrowIfNull(state);
        var clock = state.GameInstance.TimeController;
        evaluator.DefineAction<bool>("pause", paused =>
        {
            if (paused)
            {
                clock.Pause();
                return;
            }

            // Fed the present frame first, the clock goes on from now instead of catching up the pause.
            clock.UpdateTime(new TimeData(Time.UnscaledDeltaTime, Time.UnscaledTime));
            clock.Resume();
        });
    }
}

/// <summary>"battle/...": the battle entity's rules of lives, round rewards, packing time and bot reactions.</summary>
public static class EvaluationSatchelBattle
{
    public static void Define(Evaluator evaluator, GameState state, SatchelBattleLoop loop)
    {
        ArgumentNullException.ThrowIfNull(evaluator);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(loop);
        var world = state.World;
        var arena = state.Arena;
        var battle = loop.Parameters.BattleEntity;
        evaluator.DefineAction<int>("battle/max-lives", count =>
        {
            // Narrows the script's int to one byte by keeping the low eight bits: 3 stays 3, while
            // 300 becomes 300 - 256 = 44.
            var lives = unchecked((byte)count);
            world.AddComponent(battle, new AmountOfRounds { Value = lives });
            using var scope = arena.EnterScope();
            // The lines below write to the very table these keys come from, so the keys are copied
            // first; the scope takes the memory back when the action ends. Entities without
            // MaxLives are left alone.
            var players = arena.TakeCopy(world.GetTableKeys<MaxLives>());
            world.AddComponents(players, new MaxLives { Value = lives }, sorted: true);
            // Current lives are set along with the maximum, so a call in mid-battle also refills a
            // player who has lost some.
            world.AddComponents(players, new Lives { Value = lives }, sorted: true);
        });
        evaluator.DefineAction<int, int, int>("battle/round-gold", (win, lose, draw) =>
            world.AddComponent(battle, new BattleRoundGold { Win = win, Lose = lose, Draw = draw }));
        evaluator.DefineAction<int>("battle/round-crystals", amount => world.AddComponent(battle, new BattleRoundCrystals { Value = amount }));
        evaluator.DefineAction<int>("battle/round-pack-duration", seconds =>
        {
            // During the versus screen there is no packing timer yet: nothing to shorten.
            if (world.HasComponent<RoundPackingTimer>(battle))
            {
                // The component is already there, so this overwrites the running timer, which can
                // lengthen it as well as shorten it.
                world.AddComponent(battle, new RoundPackingTimer { Value = seconds });
            }
        });
        evaluator.DefineAction<bool>("battle/agent-reaction-enabled", enabled =>
        {
            // The tag means disabled, so the flag is turned round: true takes the tag away and
            // false puts it on.
            if (enabled)
            {
                world.RemoveTag<BattleAgentTriggersDisabledTag>(battle);
            }
            else
            {
                world.AddTag<BattleAgentTriggersDisabledTag>(battle);
            }
        });
    }
}

/// <summary>"protagonist/..." and "bot/ready-for-fight": the human player's own entity and the bots' readiness.</summary>
public static class EvaluationSatchelProtagonist
{
    private static readonly Trace Log = Trace.ForType(typeof(EvaluationSatchelProtagonist));

    public static void Define(Evaluator evaluator, GameState state, SatchelBattleLoop loop)
    {
        ArgumentNullException.ThrowIfNull(evaluator);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(loop);
        var world = state.World;
        var arena = state.Arena;
        var catalog = state.SatchelCatalog;
        var time = loop.Parameters.GameTime;
        evaluator.DefineAction<int>("protagonist/gold", amount => WithProtagonist(world, p => world.AddComponent(p, new PlayerGold(amount))));
        evaluator.DefineAction<int>("protagonist/crystals", amount => WithProtagonist(world, p => world.AddComponent(p, new PlayerCrystals(amount))));
        evaluator.DefineAction<int, int, int>("protagonist/bag-cell-state", (x, y, value) =>
            WithProtagonist(world, p => SetBagCellState(world, arena, p, x, y, value)));
        evaluator.DefineAction<bool>("protagonist/fake-shop-enabled", enabled => WithProtagonist(world, p =>
        {
            if (enabled)
            {
                world.AddTag<FakeShopTag>(p);
            }
            else
            {
                world.RemoveTag<FakeShopTag>(p);
            }
        }));
        evaluator.DefineAction<string, string, string, string, string>("protagonist/fake-shop-items", (a, b, c, d, e) =>
            WithProtagonist(world, p => SetFakeShopItems(world, catalog, p, [a, b, c, d, e])));
        evaluator.DefineAction("bot/ready-for-fight", () =>
        {
            using var scope = arena.EnterScope();
            var bots = arena.TakeCopy(OnboardingQueries.TagKeys<BotTag>(world));
            // The tick is read when the action runs, so the bots become ready as of the call; bots
            // created afterwards are not touched.
            world.AddComponents(bots, new ReadyForFight { Ready = true, Tick = time.Tick }, sorted: true);
        });
    }

    /// <summary>The first entity carrying <see cref="ProtagonistTag"/>: the human player's own.</summary>
    public static Entity FindProtagonist(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var tagged = OnboardingQueries.TagKeys<ProtagonistTag>(world);
        // Starts invalid so that the first tagged entity is taken whatever its value; after that a
        // smaller one replaces it. The result does not depend on the table's order and stays
        // Entity.Invalid when nothing carries the tag.
        var first = Entity.Invalid;
        for (var i = 0; i < tagged.Length; i++)
        {
            if (!first.IsValid || tagged[i].CompareTo(first) < 0)
            {
                first = tagged[i];
            }
        }

        return first;
    }

    /// <summary>
    /// The first row, from row 0 on, where an item of <paramref name="shape"/> turned to <paramref name="rotation"/>
    /// with its top-left corner in column <paramref name="x"/> lies on the protagonist's unlocked cells that no item
    /// covers; -1 when there is none.
    /// </summary>
    public static int FreeBagRow(World world, BagLayout layout, int x, Shape shape, int rotation)
    {
        ArgumentNullException.ThrowIfNull(world);
        // One flag per bag cell in row-major order, index y * Width + x: with a width of 7, cell
        // (2, 3) is 3 * 7 + 2 = 23. Flags start false, so a cell that is locked, outside the
        // layout or without an entity counts as blocked.
        var free = new bool[layout.CellsPerPlayer];
        var cells = OnboardingQueries.TagKeys<ProtagonistBagCellTag>(world);
        for (var i = 0; i < cells.Length; i++)
        {
            if (world.TryGetComponent<BagCellPosition>(cells[i], out var at) && layout.Contains(at.X, at.Y)
                && world.TryGetComponent<BagCellState>(cells[i], out var state) && state.IsUnlocked)
            {
                free[(at.Y * layout.Width) + at.X] = !world.TryGetComponent<BagCellEntity>(cells[i], out var occupant) || !occupant.Entity.IsValid;
            }
        }

        var (width, height) = shape.GetShapeSizeV2(rotation);
        var mask = shape.GetShapeDataV2(rotation);
        // The tests on x do not change inside the loop, so a column that is negative or too far
        // right for the item's width ends it at once with -1. The last row tried is Height -
        // height: an item 2 high in a bag 6 high is tried in rows 0 to 4.
        for (var y = 0; x >= 0 && x + width <= layout.Width && y + height <= layout.Height; y++)
        {
            var fits = true;
            for (var j = 0; j < height && fits; j++)
            {
                for (var i = 0; i < width && fits; i++)
                {
                    // A zero in the mask is a hole in the shape, so the bag cell under it may be
                    // locked or taken. The first misfit stops both inner loops through fits.
                    fits = mask[(j * width) + i] == 0 || free[((y + j) * layout.Width) + x + i];
                }
            }

            if (fits)
            {
                return y;
            }
        }

        return -1;
    }

    private static void WithProtagonist(World world, Action<Entity> action)
    {
        var protagonist = FindProtagonist(world);
        if (protagonist.IsValid)
        {
            action(protagonist);
        }
    }

    private static void SetBagCellState(World world, Arena arena, Entity protagonist, int x, int y, int value)
    {
        var state = unchecked((byte)value);
        // The check is made on the narrowed byte: -1 becomes 255 and is refused. From here on the
        // flag means that a valid state is still to be written, and the first write clears it, so
        // at most one cell changes per call.
        var known = state <= (byte)CellState.Unlocked;
        if (!known)
        {
            Log.Error("Bag cell state " + value + " is not a cell state (0 to 2): the cell at (" + x + ", " + y + ") keeps its own");
        }

        using var scope = arena.EnterScope();
        var cells = arena.TakeCopy(OnboardingQueries.TagKeys<ProtagonistBagCellTag>(world));
        cells.AsSpan().Sort();
        var any = false;
        for (var i = 0; i < cells.Length; i++)
        {
            if (!world.TryGetComponent<BagCellPosition>(cells[i], out var position))
            {
                continue;
            }

            // Set for a cell with a position even if it is not the one asked for, so the update
            // tag below is also added when the value was refused or no cell matched.
            any = true;
            if (known && position.X == unchecked((byte)x) && position.Y == unchecked((byte)y))
            {
                world.AddComponent(cells[i], new BagCellState((CellState)state));
                known = false;
            }
        }

        if (any)
        {
            world.AddTag<BagCellStateUpdateTag>(protagonist);
        }
    }

    private static void SetFakeShopItems(World world, ISatchelDefinitionCatalog catalog, Entity protagonist, string[] ids)
    {
        var buffer = world.RequireBuffer<FakeShop>(protagonist);
        // Emptied first, so a call replaces the old list. Ids that are empty or unknown to the
        // catalog are skipped without leaving a gap: a known id, an empty one and another known id
        // give two entries, at 0 and 1.
        buffer.Resize(0);
        foreach (var id in ids)
        {
            if (!string.IsNullOrEmpty(id) && catalog.TryGetBlueprint(id, out EquipmentBlueprint blueprint))
            {
                buffer.Push(new FakeShop { Value = blueprint, Rarity = Rarity.None, Level = 1 });
            }
        }
    }
}

/// <summary>Reads of the world the tutorial's functions make outside any system.</summary>
public static class OnboardingQueries
{
    /// <summary>The ascending keys of tag <typeparamref name="T"/>'s table: a view, valid until the table next changes.</summary>
    public static Slice<Entity> TagKeys<T>(World world)
        where T : unmanaged, ITagComponent
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.TableManager.GetKeys(world.TableManager.GetTagComponentType<T>());
    }
}
