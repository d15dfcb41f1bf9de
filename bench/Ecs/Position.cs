using System.Runtime.CompilerServices;
using Lattix;

namespace Bench.Ecs;

/// <summary>A 12-byte component that the workloads move by a <see cref="Velocity"/>.</summary>
public readonly record struct Position(float X, float Y, float Z) : IComponentData
{
    // Without a profile the JIT finds the move too large to inline into the gathered loop; the guard reads the loops
    // without one, so the move is inlined on purpose and the guard's verdict stays on the accessors.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Position Moved(Velocity v) => new(X + v.X, Y + v.Y, Z + v.Z);
}
