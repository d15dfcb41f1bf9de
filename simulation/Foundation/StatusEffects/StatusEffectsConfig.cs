/*
 * Links status tag ids, known only at run time, to tag component types, fixed at compile time. The
 * constructor registers each pair in a list, which keeps the order, and in a dictionary of TagKind
 * objects, which wrap the generic world calls. The type lookup and both tag operations go through
 * Kind, which throws for an unregistered id.
 */
using Lattix;
using NativeMemory.Collections;
using Vantor.Foundation.StatusEffects;

namespace Vantor.Foundation;

/// <summary>The status tag kinds of a battle world, in registration order, with the tag component of each.</summary>
public sealed class StatusEffectsConfig
{
    private readonly List<StatusTagId> _tags = [];
    private readonly Dictionary<StatusTagId, TagKind> _kinds = [];

    /// <summary>
    /// A new StatusTagId value needs a line here, or lookups with it throw.
    /// </summary>
    public StatusEffectsConfig()
    {
        Register<StealthStatusTag>(StatusTagId.Stealth);
        Register<InvulnerabilityStatusTag>(StatusTagId.Invulnerability);
        Register<ImmobilizedStatusTag>(StatusTagId.Immobility);
        Register<DisabilityStatusTag>(StatusTagId.Disability);
        Register<AtBeaconStatusTag>(StatusTagId.AtBeacon);
    }

    public IReadOnlyList<StatusTagId> StatusTags => _tags;

    public Type GetStatusTagType(StatusTagId id) => Kind(id).TagType;

    /// <summary>The tag of <paramref name="id"/> on the selected entities and off the other listed ones.</summary>
    internal void ArrangeTag(StatusTagId id, World world, Slice<Entity> entities, Slice<bool> filter) =>
        Kind(id).Arrange(world, entities, filter);

    /// <summary>filter[i] becomes whether the ascending <paramref name="entities"/>[i] has the tag of <paramref name="id"/>.</summary>
    internal void HasTag(StatusTagId id, World world, Slice<Entity> entities, Slice<bool> filter) =>
        Kind(id).Has(world, entities, filter);

    private TagKind Kind(StatusTagId id) =>
        _kinds.TryGetValue(id, out var kind) ? kind : throw new ArgumentOutOfRangeException(nameof(id), id, "Unknown status tag type");

    /// <summary>
    /// Registering an id twice throws, because Dictionary.Add does not overwrite.
    /// </summary>
    private void Register<T>(StatusTagId id)
        where T : unmanaged, ITagComponent
    {
        _tags.Add(id);
        _kinds.Add(id, new TagKind<T>());
    }

    /// <summary>
    /// The non-generic base lets kinds with different tag components share one dictionary.
    /// </summary>
    private abstract class TagKind
    {
        public abstract Type TagType { get; }

        public abstract void Arrange(World world, Slice<Entity> entities, Slice<bool> filter);

        public abstract void Has(World world, Slice<Entity> entities, Slice<bool> filter);
    }

    private sealed class TagKind<T> : TagKind
        where T : unmanaged, ITagComponent
    {
        public override Type TagType => typeof(T);

        /// <summary>
        /// Tells the world that the entities are sorted, so callers must pass them in ascending
        /// order.
        /// </summary>
        public override void Arrange(World world, Slice<Entity> entities, Slice<bool> filter) =>
            world.ArrangeTags<T>(entities, filter, sorted: true);

        public override void Has(World world, Slice<Entity> entities, Slice<bool> filter) => world.HasTags<T>(entities, filter);
    }
}
