using System.Numerics;
using Lattix;

namespace Vantor.Foundation;

/// <summary>A world position; on the wire in 16-bit steps of 0.01.</summary>
public struct Position : IComponentData
{
    public Vector3 Value;

    public Position(Vector3 value) => Value = value;
}
