using Lattix;

namespace Bench.Ecs;

/// <summary>The next system after the churn: its group of tagged movers is rebuilt by the refresh before each run.</summary>
public sealed class TaggedMoverSystem() : ComponentSystem(lockWorld: false)
{
    private Group _group = null!;

    public long Seen { get; private set; }

    protected override void Initialize() => _group = CreateGroup().RequireTag<Churned>().Require<Position>(useCache: true);

    protected override void Execute() => Seen += _group.Length;
}
