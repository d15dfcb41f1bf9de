using Lattix;

namespace Bench.Ecs;

/// <summary>The second 12-byte component of the workloads.</summary>
public readonly record struct Velocity(float X, float Y, float Z) : IComponentData;
