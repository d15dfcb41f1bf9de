using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Items;

/// <summary>
/// An owned item, the entity at inv/{id}: its id, blueprint and creation time never change; its attribute bundle at
/// inv/{id}/attr changes by events. It acts through a child of the inventory's context, detached when the item leaves.
/// </summary>
public sealed class Item : IItem, IEventsPlayer, IAddressedChildren
{
    /// <summary>The segment of the attribute bundle below the item's path.</summary>
    public static readonly EventPath AttributesPath = new("attr");

    private readonly IChildOperationContext _context;
    private readonly EventPath _eventPath;
    private readonly Bundle _attributes;
    private readonly IEventsPlayer[] _underlying;
    private readonly int _pathLength;
    private Dictionary<string, object>? _tempData;

    /// <summary>The item's one union, kept here rather than in <see cref="TempData"/>: every scan of the items reads it.</summary>
    internal ItemUnion? Union;

    private Item(
        IChildOperationContext context,
        EventPath eventPath,
        ItemId id,
        ItemBlueprintId blueprintId,
        DateTime createdAt,
        Bundle attributes)
    {
        _context = context;
        _eventPath = eventPath;
        Id = id;
        BlueprintId = blueprintId;
        CreatedAt = createdAt;
        _attributes = attributes;
        _underlying = [attributes];
        _pathLength = eventPath.Value.Length;
    }

    public ItemId Id { get; }

    public ItemBlueprintId BlueprintId { get; }

    public DateTime CreatedAt { get; }

    public IMutableBundle Attributes => _attributes;

    public IDictionary<string, object> TempData => _tempData ??= new Dictionary<string, object>(StringComparer.Ordinal);

    public EventPath Path => _eventPath;

    /// <summary>The attribute bundle, the item's one child.</summary>
    public IReadOnlyList<IEventsPlayer> Underlying => _underlying;

    /// <summary>The item at <paramref name="parentPath"/>/{id}, acting through a new child of <paramref name="parentContext"/>.</summary>
    public static Item Restore(IOperationContext parentContext, EventPath parentPath, ItemSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(parentContext);
        ArgumentNullException.ThrowIfNull(parentPath);
        ArgumentNullException.ThrowIfNull(snapshot);
        var context = parentContext.CreateChild();
        var path = parentPath.CombineWith(new EventPath(snapshot.Id.Value.ToString(CultureInfo.InvariantCulture)));
        var attributes = Bundle.Restore(context, path.CombineWith(AttributesPath), snapshot.Attributes);
        return new Item(context, path, snapshot.Id, snapshot.BlueprintId, snapshot.CreatedAt, attributes);
    }

    public ItemSnapshot CreateSnapshot() => new(Id, BlueprintId, CreatedAt, _attributes.CreateSnapshot());

    /// <summary>Cuts the item off its inventory's context: reads still work, attribute changes fail.</summary>
    public void Detach() => _context.Detach();

    /// <summary>Nothing is addressed to the item itself: attribute events go to its bundle.</summary>
    public void Play(IEvent @event) => throw EventsPlayerExtensions.UnexpectedType(@event);

    bool IAddressedChildren.TryFindChild(EventPath path, [NotNullWhen(true)] out IEventsPlayer? child, out int childPathLength)
    {
        // The bundle's path is this item's, "/" and the attributes segment.
        var value = path.Value;
        var segment = AttributesPath.Value;
        child = _attributes;
        childPathLength = _pathLength + 1 + segment.Length;
        return value.Length >= childPathLength
            && value.AsSpan(_pathLength + 1, segment.Length).SequenceEqual(segment)
            && (value.Length == childPathLength || value[childPathLength] == '/');
    }
}
