using Lattix;

namespace Vantor.Foundation;

/// <summary>A battle mode: the mode's start values, its player components and its two loops.</summary>
public interface IMode
{
    void Execute(LoopStage loopStage, float timeDelta);

    void ConfigurePlayer(World world, Entity playerEntity, PlayerParameters playerParameters);
}

public enum LoopStage : byte
{
    BeforeBattleTick = 0,
    AfterBattleTick = 1,
}
