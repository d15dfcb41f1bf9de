/*
 * Carries two ids from a styled component to StyleAsset.FindStyleEntry, which resolves them; the
 * type argument keeps a reference to one kind of group from being passed for another.
 */
namespace Vantor.UI.Styles;

/// <summary>One entry of a style: the group's name and the entry's id within it, for groups of kind <typeparamref name="TGroup"/>.</summary>
public struct StyleReference<TGroup> : IEquatable<StyleReference<TGroup>> where TGroup : IStyleGroup
{
    public string? groupId;
    public string? entryId;

    public StyleReference(string? groupId, string? entryId)
    {
        this.groupId = groupId;
        this.entryId = entryId;
    }

    /// <summary>Both ids are set.</summary>
    public readonly bool IsValid => !string.IsNullOrEmpty(groupId) && !string.IsNullOrEmpty(entryId);

    /// <summary>
    /// Changes this copy only: called on the value ElementStyle.Style returns, it leaves the
    /// component's field as it was.
    /// </summary>
    public void ChangeEntryId(string? newEntryId) => entryId = newEntryId;

    public readonly void Deconstruct(out string? group, out string? entry)
    {
        group = groupId;
        entry = entryId;
    }

    /// <summary>
    /// Stricter than the asset's lookup, which ignores letter case: "Main" and "main" differ here
    /// yet find the same group. Null and empty differ too.
    /// </summary>
    public readonly bool Equals(StyleReference<TGroup> other) =>
        string.Equals(groupId, other.groupId, StringComparison.Ordinal) && string.Equals(entryId, other.entryId, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is StyleReference<TGroup> other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(groupId, entryId);

    public static bool operator ==(StyleReference<TGroup> a, StyleReference<TGroup> b) => a.Equals(b);

    public static bool operator !=(StyleReference<TGroup> a, StyleReference<TGroup> b) => !a.Equals(b);

    /// <summary>
    /// Ends the failed lookup's exception message, as in "[StyleReference ColorGroup:Main
    /// Entry:ok]".
    /// </summary>
    public override readonly string ToString() => "[StyleReference " + typeof(TGroup).Name + ":" + groupId + " Entry:" + entryId + "]";
}
