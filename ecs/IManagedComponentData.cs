namespace Lattix;

/// <summary>Marks a component whose value is a heap object, kept in a managed table and made by a factory.</summary>
public interface IManagedComponentData
{
}
