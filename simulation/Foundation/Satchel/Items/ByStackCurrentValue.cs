using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>The stacks an attack's by-stack part counts in this tick.</summary>
public struct ByStackCurrentValue : IComponentData
{
    public int Value;

    public ByStackCurrentValue(int value) => Value = value;
}
