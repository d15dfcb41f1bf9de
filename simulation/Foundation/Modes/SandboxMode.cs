/*
 * Implements two battle modes, each as a before loop and an after loop that run around the battle
 * tick. A constructor checks the mode id, prepares the world and then initializes both loops;
 * afterwards each Execute call runs the one loop that belongs to the given stage. The sandbox adds
 * teams, a duration and a player limit, while the asynchronous mode leaves the world's entities
 * alone. ModeTeams holds the team creation and the stage dispatch that the modes share.
 */
using Lattix;

namespace Vantor.Foundation;

/// <summary>Two teams of two for a fixed duration.</summary>
public sealed class SandboxMode : IMode
{
    private readonly BeforeBattleLoop _beforeLoop;
    private readonly AfterBattleLoop _afterLoop;

    public SandboxMode(World world, string battleModeId, BattleParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The definition itself is not needed; the lookup refuses an unknown id before any team is
        // created in the world.
        _ = BattleModeFactory.FindDefinition(parameters.SatchelCatalog, battleModeId);
        var sandbox = parameters.SatchelCatalog.GetSandboxMatchDefinition(battleModeId);
        // Teams and battle values are in place before the loops are initialized against the same
        // world.
        ModeTeams.Create(world, 2, 2);
        world.AddComponent(parameters.BattleEntity, new BattleDuration { Value = sandbox.Duration });
        world.AddComponent(parameters.BattleEntity, new MaxPlayersCount { Value = 2 });
        _beforeLoop = new BeforeBattleLoop(parameters);
        _beforeLoop.Initialize(world);
        _afterLoop = new AfterBattleLoop(parameters);
        _afterLoop.Initialize(world);
    }

    public void Execute(LoopStage loopStage, float timeDelta) => ModeTeams.Execute(_beforeLoop, _afterLoop, loopStage, timeDelta);

    public void ConfigurePlayer(World world, Entity playerEntity, PlayerParameters playerParameters)
    {
    }

    public sealed class BeforeBattleLoop : ModeLoop<BeforeBattleLoop>
    {
        public BeforeBattleLoop(BattleParameters parameters)
            : base(parameters)
        {
        }

        protected override void AddSystems()
        {
            // Only the side with authority gets this system, so on other peers this loop adds none
            // of its own.
            if (Parameters.Execution.HasAuthority)
            {
                Add(new Satchel.BattleWaitToStartSystem());
            }
        }
    }

    public sealed class AfterBattleLoop : ModeLoop<AfterBattleLoop>
    {
        public AfterBattleLoop(BattleParameters parameters)
            : base(parameters)
        {
        }

        protected override void AddSystems()
        {
            if (Parameters.Execution.HasAuthority)
            {
                // The result is likewise decided only where there is authority.
                Add(new SandboxResultSystem());
            }
        }
    }
}

/// <summary>Asynchronous free-for-all: no teams, no battle-entity values, empty loops.</summary>
public sealed class FfaAsyncMode : IMode
{
    private readonly BeforeBattleLoop _beforeLoop;
    private readonly AfterBattleLoop _afterLoop;

    public FfaAsyncMode(World world, string battleModeId, BattleParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Called only for its refusal of an unknown id.
        _ = BattleModeFactory.FindDefinition(parameters.SatchelCatalog, battleModeId);
        _beforeLoop = new BeforeBattleLoop(parameters);
        _beforeLoop.Initialize(world);
        _afterLoop = new AfterBattleLoop(parameters);
        _afterLoop.Initialize(world);
    }

    public void Execute(LoopStage loopStage, float timeDelta) => ModeTeams.Execute(_beforeLoop, _afterLoop, loopStage, timeDelta);

    public void ConfigurePlayer(World world, Entity playerEntity, PlayerParameters playerParameters)
    {
    }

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

internal static class ModeTeams
{
    /// <summary><paramref name="count"/> team entities, each holding at most <paramref name="size"/> players.</summary>
    public static unsafe void Create(World world, int count, byte size)
    {
        // Leaves before the stack allocation, which must not see a negative count.
        if (count <= 0)
        {
            return;
        }

        // The slice points into this method's stack frame, so it must not be kept after the
        // return. The memory grows with count, which should stay small.
        var teams = stackalloc Entity[count];
        var slice = new NativeMemory.Collections.Slice<Entity>(teams, count);
        world.CreateEntities(slice);
        // The new entities are passed on in the order the world returned them, with no claim that
        // they are sorted.
        world.AddTags<TeamEntityTag>(slice, sorted: false);
        world.AddComponents(slice, new TeamSpawnIndex { Value = 0 }, sorted: false);
        world.AddComponents(slice, new TeamSize { Value = size }, sorted: false);
    }

    public static void Execute(GameLoop before, GameLoop after, LoopStage stage, float timeDelta)
    {
        // A stage outside the two named values runs nothing.
        switch (stage)
        {
            case LoopStage.BeforeBattleTick:
                before.Execute(timeDelta);
                break;
            case LoopStage.AfterBattleTick:
                after.Execute(timeDelta);
                break;
        }
    }
}
