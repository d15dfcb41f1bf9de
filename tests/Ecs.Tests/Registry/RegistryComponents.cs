/*
 * Declares the component types the registry tests pass as type arguments: plain value structs, a
 * generic struct, field-less tags and managed components, one of them a struct.
 */
using Lattix;

#pragma warning disable CA1812 // Types only named as type arguments.

namespace Ecs.Tests.Registry;

public struct Health : IComponentData
{
    public int Value;
}

public struct Gold : IComponentData
{
    public int Value;
}

public struct Crystals : IComponentData
{
    public int Value;
}

public struct Position : IComponentData
{
    /// <summary>
    /// Two longs give a 16-byte row, against 4 bytes for the int components.
    /// </summary>
    public long X;
    public long Y;
}

/// <summary>A generic component: each closed type is a component of its own.</summary>
public struct Predicted<T> : IComponentData
    where T : unmanaged
{
    public T Value;
}

public struct BattleTag : ITagComponent
{
}

public struct StunnedTag : ITagComponent
{
}

public struct StatisticsReference : IManagedComponentData
{
    public int Id;
}

public sealed class EffectsView : IManagedComponentData
{
}

public sealed class CellView : IManagedComponentData
{
}

public sealed class EquipmentView : IManagedComponentData
{
}
