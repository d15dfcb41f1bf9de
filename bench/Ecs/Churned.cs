using Lattix;

namespace Bench.Ecs;

/// <summary>The tag that the churn workload moves from one tenth of the entities to the next.</summary>
public readonly struct Churned : ITagComponent;
