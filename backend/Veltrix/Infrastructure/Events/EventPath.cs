using Veltrix.Common;

namespace Veltrix.Infrastructure.Events;

/// <summary>
/// The address of one entity of a player's tree: segments joined by "/", never with "/" or white space around the
/// whole. Paths are machine-made, so they compare ordinally.
/// </summary>
public sealed class EventPath : IEquatable<EventPath>
{
    /// <summary>The path of the tree itself, with an empty value; top-level entities are combined onto it.</summary>
    public static readonly EventPath Root = new();

    /// <summary>The text without white space at both ends, then without "/" at both ends; inner text stays as it is.</summary>
    public EventPath(string value) => Value = Ensure.NotBlank(value, nameof(value)).Trim().Trim('/');

    private EventPath() => Value = string.Empty;

    public string Value { get; }

    /// <summary>This path, "/" and the child's value, trimmed as a new path is (so the root's leading "/" goes).</summary>
    public EventPath CombineWith(EventPath child)
    {
        ArgumentNullException.ThrowIfNull(child);
        return new EventPath(Value + "/" + child.Value);
    }

    /// <summary>Whether this path lies at or below <paramref name="prefix"/>: equal, or followed by "/" right after it.</summary>
    public bool StartsWith(EventPath prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        var own = Value;
        var theirs = prefix.Value;
        if (theirs.Length > own.Length || !own.AsSpan(0, theirs.Length).SequenceEqual(theirs))
            return false;
        return own.Length == theirs.Length || own[theirs.Length] == '/';
    }

    public bool Equals(EventPath? other) =>
        other is not null && (ReferenceEquals(this, other) || string.Equals(Value, other.Value, StringComparison.Ordinal));

    public override bool Equals(object? obj) => obj is EventPath other && Equals(other);

    public override int GetHashCode() => Value.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => Value;

    public static bool operator ==(EventPath? left, EventPath? right) => left?.Equals(right) ?? right is null;

    public static bool operator !=(EventPath? left, EventPath? right) => !(left == right);
}
