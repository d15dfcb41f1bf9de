using System.Diagnostics.CodeAnalysis;

namespace Veltrix.Infrastructure.Events;

/// <summary>
/// An entity whose children's paths are disjoint and name them, so routing goes straight to the one child a path
/// addresses instead of offering the event to every child in turn. The outcome is the same as the ordered search.
/// </summary>
internal interface IAddressedChildren
{
    /// <summary>The child whose path the routed <paramref name="path"/> lies at or below, if this entity holds one.</summary>
    bool TryFindChild(EventPath path, [NotNullWhen(true)] out IEventsPlayer? child);
}
