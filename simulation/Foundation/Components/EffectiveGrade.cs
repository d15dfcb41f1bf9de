using Lattix;

namespace Vantor.Foundation.Components;

/// <summary>The grade with which an entity's effects are evaluated.</summary>
public readonly struct EffectiveGrade : IComponentData
{
    public readonly Grade Value;

    public EffectiveGrade(Grade value) => Value = value;
}
