using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;

namespace Veltrix.Infrastructure.Events;

/// <summary>The two ways an event reaches an entity: passed by the entity itself, or routed down the tree by path.</summary>
public static class EventsPlayerExtensions
{
    /// <summary>Registers the event under the entity's path, then plays it; a failed registration changes nothing.</summary>
    public static void Pass(this IEventsPlayer entity, IOperationContext context, IEvent @event)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(context);
        context.RegisterEvent(entity.Path, @event);
        entity.Play(@event);
    }

    /// <summary>
    /// Plays the event on the entity at <paramref name="path"/> when that lies at or below this entity: false when it
    /// does not; a path below this entity that no child takes fails with "Unexpected event (path=...,type=...)".
    /// </summary>
    public static bool TryPlay(this IEventsPlayer entity, EventPath path, IEvent @event)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(@event);
        var own = entity.Path;
        return path.StartsWith(own) && PlayAtOrBelow(entity, own.Value.Length, path, @event);
    }

    /// <summary>
    /// Plays on the entity, whose path of <paramref name="ownLength"/> characters <paramref name="path"/> is known to
    /// lie at or below; true or a failure.
    /// </summary>
    private static bool PlayAtOrBelow(IEventsPlayer entity, int ownLength, EventPath path, IEvent @event)
    {
        if (path.Value.Length == ownLength)
        {
            entity.Play(@event);
            return true;
        }

        if (entity is IAddressedChildren addressed)
        {
            // The child found lies at or below its path by construction, so it plays the event or fails itself.
            if (addressed.TryFindChild(path, out var child, out var childLength))
                return PlayAtOrBelow(child, childLength, path, @event);
        }
        else
        {
            var children = entity.Underlying;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                var childPath = child.Path;
                if (path.StartsWith(childPath))
                    return PlayAtOrBelow(child, childPath.Value.Length, path, @event);
            }
        }

        throw Unexpected(path, @event);
    }

    /// <summary>The failure of an entity given an event kind it does not handle.</summary>
    internal static VeltrixException UnexpectedType(IEvent @event) =>
        new("Unexpected event type " + Ensure.NotNull(@event, nameof(@event)).GetType().FullName, untracked: false);

    /// <summary>The failure of an event that no entity takes at its path.</summary>
    internal static VeltrixException Unexpected(EventPath path, IEvent @event) =>
        new(
            string.Format(CultureInfo.InvariantCulture, "Unexpected event (path={0},type={1})", path.Value, @event.GetType().FullName),
            untracked: false);
}
