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
        if (!path.StartsWith(own))
            return false;
        if (path.Value.Length == own.Value.Length)
        {
            entity.Play(@event);
            return true;
        }

        if (entity is IAddressedChildren addressed)
        {
            if (addressed.TryFindChild(path, out var child) && child.TryPlay(path, @event))
                return true;
        }
        else
        {
            var children = entity.Underlying;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].TryPlay(path, @event))
                    return true;
            }
        }

        throw Unexpected(path, @event);
    }

    /// <summary>The failure of an entity played an event kind it does not handle.</summary>
    internal static VeltrixException UnexpectedType(IEvent @event) =>
        new("Unexpected event type " + Ensure.NotNull(@event, nameof(@event)).GetType().FullName, untracked: false);

    /// <summary>The failure of an event that no entity takes at its path.</summary>
    internal static VeltrixException Unexpected(EventPath path, IEvent @event) =>
        new(
            string.Format(CultureInfo.InvariantCulture, "Unexpected event (path={0},type={1})", path.Value, @event.GetType().FullName),
            untracked: false);
}
