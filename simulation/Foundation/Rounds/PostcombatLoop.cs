/*
 * Registers the rematch systems. With authority, both rejection systems are added ahead of the
 * acceptance system; without it, the acceptance system is added alone, so it must not depend on
 * the other two being present.
 */
using Lattix;

namespace Vantor.Foundation;

/// <summary>The rematch stage after a finished battle; the host runs it.</summary>
public sealed class PostcombatLoop : GameLoop
{
    public PostcombatLoop(BattleParameters parameters)
        : base(parameters)
    {
    }

    public static PostcombatLoop Create(World world, BattleParameters parameters) => Register(world, new PostcombatLoop(parameters));

    protected override void AddSystems()
    {
        if (Parameters.Execution.HasAuthority)
        {
            Add(new Satchel.PlayAgainRejectionSystem());
            Add(new Satchel.PlayAgainAgentRejectionSystem());
        }

        Add(new Satchel.PlayAgainAcceptanceSystem());
    }
}
