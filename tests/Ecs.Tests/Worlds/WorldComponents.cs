/*
 * Declares the small component, tag, buffer item and managed types that the world tests store.
 */
using Lattix;

#pragma warning disable CA1812 // Types only named as type arguments.

namespace Ecs.Tests.Worlds;

/// <summary>
/// Equality by Value is what lets a test search for an entity by its Hp, as
/// GetEntityByComponent(new Hp(7)) does.
/// </summary>
public struct Hp : IComponentData, IEquatable<Hp>
{
    public int Value;

    public Hp(int value) => Value = value;

    public readonly bool Equals(Hp other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is Hp other && Equals(other);

    public override readonly int GetHashCode() => Value;
}

public struct Armor : IComponentData
{
    public int Value;

    public Armor(int value) => Value = value;
}

public struct Speed : IComponentData
{
    public float Value;
}

public struct Stunned : ITagComponent
{
}

public struct Poisoned : ITagComponent
{
}

public struct Hit : IBufferItemData
{
    public int Damage;

    public Hit(int damage) => Damage = damage;
}

/// <summary>
/// A class, so its instances come from a factory set up on the world; Owner records the entity it
/// was made for.
/// </summary>
public sealed class Label : IManagedComponentData
{
    public Label(Entity owner) => Owner = owner;

    public Entity Owner { get; }
}
