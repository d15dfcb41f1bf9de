using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Squads;

/// <summary>One member of a squad, with attributes of its own.</summary>
public sealed class SquadMember
{
    private readonly DetachedBundle _attributes = new();
    private IReadonlyBundle? _cachedAttributes;

    /// <param name="attributes">Merged into the member's own, empty bundle.</param>
    public SquadMember(PlayerId playerId, DateTime joinedAt, IReadonlyBundle attributes)
    {
        PlayerId = Ensure.NotNull(playerId, nameof(playerId));
        JoinedAt = joinedAt;
        Merge(_attributes, attributes);
    }

    public PlayerId PlayerId { get; }

    public DateTime JoinedAt { get; }

    /// <summary>A read-only copy, made on first read after a change.</summary>
    public IReadonlyBundle Attributes => _cachedAttributes ??= _attributes.ToReadonly();

    /// <summary>Sets each pair of the bundle; paths it does not name stay.</summary>
    public void UpdateAttributes(IReadonlyBundle bundle)
    {
        Merge(_attributes, bundle);
        _cachedAttributes = null;
    }

    /// <summary>
    /// Sets every pair of <paramref name="source"/> into <paramref name="target"/>. Each pair is checked against the
    /// stored value first, so a pair that does not fit fails the merge before any pair is set.
    /// </summary>
    internal static void Merge(DetachedBundle target, IReadonlyBundle source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var (path, value) in source)
            BundleWrites.EnsureCompatible(target.GetOptional(path), path, value);
        foreach (var (path, value) in source)
            target.Set(path, value);
    }
}
