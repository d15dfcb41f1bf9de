using Lattix;

namespace Bench.Ecs;

/// <summary>
/// The next system after the churn: its group of tagged movers is rebuilt by the refresh before each run. With
/// <paramref name="readPositions"/> it also reads every tagged entity's position in place, as battle systems do.
/// </summary>
public sealed class TaggedMoverSystem(bool readPositions) : ComponentSystem(lockWorld: false)
{
    private Group _group = null!;

    public TaggedMoverSystem()
        : this(false)
    {
    }

    public long Seen { get; private set; }

    public float Sum { get; private set; }

    protected override void Initialize() => _group = CreateGroup().RequireTag<Churned>().Require<Position>(useCache: true);

    protected override void Execute()
    {
        Seen += _group.Length;
        if (!readPositions)
        {
            return;
        }

        var positions = _group.GetComponentsAccess<Position>();
        var sum = 0f;
        for (var i = 0; i < positions.Length; i++)
        {
            sum += positions.GetItem(i).X;
        }

        Sum += sum;
    }
}
