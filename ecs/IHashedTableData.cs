using System.IO.Hashing;

namespace Lattix;

/// <summary>Table data whose rows take part in the world hash.</summary>
internal interface IHashedTableData
{
    /// <summary>Appends every row's bytes, in key order, without changing anything.</summary>
    void AppendRows(XxHash3 hash);
}
