namespace QorPlay.Catalog;

/// <summary>
/// A typed reference to one definition by its catalog position. <see cref="FromIndex"/> ignores the value it is
/// asked on, so generic code asks it on the default blueprint.
/// </summary>
public interface IBlueprint<TBlueprint> : IEquatable<TBlueprint>, IComparable<TBlueprint>
    where TBlueprint : struct, IBlueprint<TBlueprint>
{
    TBlueprint FromIndex(int index);

    /// <summary>The 0-based definition index; -1 for the empty blueprint.</summary>
    int ToIndex();
}
