namespace Lattix;

/// <summary>Marks a tag: a component without fields whose presence on an entity is all it tells.</summary>
public interface ITagComponent
{
}
