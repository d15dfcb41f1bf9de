/*
 * Declares the components that the view tests put on entities: plain values, tags, buffer items
 * and the managed Label with its factory. The value types hold one field at most, so a test can
 * write a number and compare what it reads back.
 */
using Lattix;

namespace Ecs.Tests.Views;

public struct Health : IComponentData
{
    public int Value;

    public Health(int value) => Value = value;
}

public struct Speed : IComponentData
{
    public float Value;

    public Speed(float value) => Value = value;
}

public struct Armor : IComponentData
{
    public long Value;

    public Armor(long value) => Value = value;
}

/// <summary>Only ever excluded.</summary>
public struct Frozen : IComponentData
{
    public byte Value;
}

public struct Wrapped<T> : IComponentData
    where T : unmanaged
{
    public T Value;
}

public struct HeroTag : ITagComponent
{
}

public struct StunnedTag : ITagComponent
{
}

public struct DamageItem : IBufferItemData
{
    public int Amount;
}

public sealed class Label : IManagedComponentData
{
    public Label(Entity owner) => Owner = owner;

    public Entity Owner { get; }
}

public sealed class LabelFactory : IManageComponentFactory<Label>
{
    /// <summary>
    /// Fills the given slots in place and pairs item i with entity i, so there must be at least as
    /// many entities as items.
    /// </summary>
    public void Create(in NativeMemory.Collections.Slice<Entity> entities, IList<Label> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            items[i] = new Label(entities[i]);
        }
    }

    /// <summary>
    /// A Label holds nothing but its entity, so there is nothing to release.
    /// </summary>
    public void Destroy(IReadOnlyList<Label> items)
    {
    }
}

public struct HealItem : IBufferItemData
{
    public int Amount;
}
