namespace Lattix;

/// <summary>Marks a dense value component: one value per entity, kept in a native column.</summary>
public interface IComponentData
{
}
