using Lattix;

namespace Vantor.Foundation;

/// <summary>Switches of the bots' cheats; the host runs it before each tick.</summary>
public sealed class CheatsLoop : GameLoop
{
    public CheatsLoop(BattleParameters parameters)
        : base(parameters)
    {
    }

    public static CheatsLoop Create(World world, BattleParameters parameters) => Register(world, new CheatsLoop(parameters));

    protected override void AddSystems()
    {
        if (Parameters.Execution.HasAuthority)
        {
            Add(new DisableAiCheatSystem());
            Add(new EnableAiCheatSystem());
        }
    }
}
