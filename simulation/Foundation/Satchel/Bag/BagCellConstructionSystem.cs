using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>Gives new cells, also those a client receives, their local occupancy.</summary>
public sealed class BagCellConstructionSystem : BattleSystem
{
    private Group _cells = null!;

    protected override void Initialize() =>
        _cells = CreateGroup().Require<BagCellState>(true).ExcludeTag<ConstructedTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        _cells.AddComponents(default(BagCellEntity));
        _cells.AddTags<ConstructedTag>();
    }
}
