using System.Diagnostics.CodeAnalysis;

namespace Veltrix.Infrastructure.Events;

/// <summary>
/// An entity whose children's paths are disjoint and name them, so routing goes straight to the one child a path
/// addresses instead of offering the event to every child in turn. The outcome is the same as the ordered search.
/// </summary>
internal interface IAddressedChildren
{
    /// <summary>
    /// The child at or below whose path the routed <paramref name="path"/> lies, if this entity holds one, and the
    /// length of the child's path, read off the routed path so that routing touches no more of the child than it must.
    /// The routed path is known to lie below this entity's own.
    /// </summary>
    bool TryFindChild(EventPath path, [NotNullWhen(true)] out IEventsPlayer? child, out int childPathLength);
}
