using Lattix;

namespace Bench.Ecs;

/// <summary>A 12-byte component that the workloads move by a <see cref="Velocity"/>.</summary>
public readonly record struct Position(float X, float Y, float Z) : IComponentData
{
    public Position Moved(Velocity v) => new(X + v.X, Y + v.Y, Z + v.Z);
}
