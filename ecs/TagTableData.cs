using Lattix.Algorithms;
using NativeMemory.Collections;

namespace Lattix;

/// <summary>
/// Table data of a tag component: a tag is its entity's key with the alive byte set, so there are no rows.
/// </summary>
public sealed class TagTableData : ITableData
{
    public TagTableData(string tagName) => TagName = tagName;

    /// <summary>Full name of the tag type, for diagnostics.</summary>
    public string TagName { get; }

    void ITableData.Insert(in Merge merge)
    {
    }

    void ITableData.Reduce(in Slice<bool> filter)
    {
    }

    void IDisposable.Dispose()
    {
    }
}
