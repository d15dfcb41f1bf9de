using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>The rules of the bag battle; run while the battle has started and not finished.</summary>
public sealed class SatchelBattleLoop : GameLoop
{
    public SatchelBattleLoop(BattleParameters parameters)
        : base(parameters)
    {
    }

    public static SatchelBattleLoop Create(World world, BattleParameters parameters) => Register(world, new SatchelBattleLoop(parameters));

    protected override void AddSystems()
    {
        var authority = Parameters.Execution.HasAuthority;
        var input = Parameters.Execution.HasInput;
        Add(new PlayerConstructionSystem());
        Add(new PlayerLocalizationSystem());
        if (input && !authority)
        {
            Add(new InputInjectionSystem());
        }
    }
}
