/*
 * Small component and tag types that give world tests something to store: single numbers,
 * coordinate pairs, an entity reference and tags without data.
 */
using Lattix;

namespace Simulation.Tests.Support;

public struct Health : IComponentData
{
    public int Value;

    public Health(int value) => Value = value;
}

public struct Armor : IComponentData
{
    public int Value;
}

public struct Speed : IComponentData
{
    public float Value;
}

public struct Mana : IComponentData
{
    public int Value;
}

/// <summary>A reference component: its whole value is one entity id.</summary>
public struct Owner : IComponentData
{
    public Entity Value;

    public Owner(Entity value) => Value = value;
}

/// <summary>
/// Has the same fields as Move but is a type of its own, so generic calls such as HasComponent tell
/// the two apart.
/// </summary>
public struct DelayedMove : IComponentData
{
    public int X;
    public int Y;
}

public struct Move : IComponentData
{
    public int X;
    public int Y;
}

public struct Marked : ITagComponent;

public struct Hidden : ITagComponent;
