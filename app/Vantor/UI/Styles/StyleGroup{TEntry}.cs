namespace Vantor.UI.Styles;

/// <summary>A named group of style entries, whatever their kind.</summary>
public interface IStyleGroup
{
    string Name { get; }

    int EntriesCount { get; }

    /// <summary>Appends the id of every entry, in order.</summary>
    void GetEntryIds(List<string> ids);
}

/// <summary>Something that holds groups of one kind, as a style asset holds each of its seven kinds.</summary>
public interface IStyleGroupContainer<TGroup> where TGroup : IStyleGroup
{
    IReadOnlyList<TGroup> GetGroups();
}

/// <summary>
/// A named group of entries of one kind, authored as its <c>name</c> and <c>entries</c>. Entries are found by id,
/// ordinally and ignoring letter case, the first of equal ids winning.
/// </summary>
public abstract class StyleGroup<TEntry> : IStyleGroup where TEntry : struct
{
    public string name = string.Empty;
    public TEntry[] entries = [];

    public virtual string Name => name;

    public int EntriesCount => entries?.Length ?? 0;

    public virtual void GetEntryIds(List<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        for (var i = 0; i < EntriesCount; i++)
        {
            ids.Add(GetEntryId(entries[i]));
        }
    }

    /// <summary>The id of an entry of this kind.</summary>
    public abstract string GetEntryId(in TEntry entry);

    /// <summary>The entry at the index, in place (not a copy).</summary>
    public ref TEntry GetEntry(int index) => ref entries[index];

    public bool TryGetEntryIndex(string entryId, out int index)
    {
        for (var i = 0; i < EntriesCount; i++)
        {
            if (string.Equals(GetEntryId(entries[i]), entryId, StyleAsset.IdComparison))
            {
                index = i;
                return true;
            }
        }

        index = -1;
        return false;
    }
}
