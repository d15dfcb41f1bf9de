namespace Lattix;

// Get-or-create lookups by component type. Every table is created by the lookup of its type's kind and
// registered under the type's id, so one type never has two tables.
public sealed partial class TableManager
{
    /// <summary>The table of dense value component <typeparamref name="T"/>, created on its first request.</summary>
    public ComponentType GetComponentType<T>()
        where T : unmanaged, IComponentData =>
        TryGetType<T>(out var type) ? type : AddTable<T>(new DenseTableData<T>(_arena));

    /// <summary>The table of tag <typeparamref name="T"/>, created on its first request.</summary>
    public ComponentType GetTagComponentType<T>()
        where T : unmanaged, ITagComponent =>
        TryGetType<T>(out var type) ? type : AddTable<T>(new TagTableData(GetFullName(typeof(T))));

    /// <summary>The table of managed component <typeparamref name="T"/>, created on its first request without a factory.</summary>
    public ComponentType GetManagedComponentType<T>()
        where T : IManagedComponentData =>
        TryGetType<T>(out var type) ? type : AddTable<T>(new ManagedTableData<T>(_arena));

    /// <summary>This world's table of <typeparamref name="T"/>, if it has one; assigns the type id when needed.</summary>
    internal bool TryGetType<T>(out ComponentType type)
    {
        var id = TypeUtility.GetTypeIndex<T>();
        var tables = _tableByTypeId;
        var index = (uint)id < (uint)tables.Length ? tables[id] : (ushort)0;
        type = new ComponentType(index);
        return index != 0;
    }

    /// <summary>Registers the new table of <typeparamref name="T"/>, which must have none in this registry yet.</summary>
    internal ComponentType AddTable<T>(ITableData tableData)
    {
        var id = TypeUtility.GetTypeIndex<T>();
        if (id < _tableByTypeId.Length && _tableByTypeId[id] != 0)
        {
            tableData.Dispose();
            throw new ArgumentException($"An item with the same key has already been added. Key: {id}");
        }

        if (id >= _tableByTypeId.Length)
        {
            System.Array.Resize(ref _tableByTypeId, Math.Max(id + 1, 2 * _tableByTypeId.Length));
        }

        var type = AddTable(tableData);
        _tableByTypeId[id] = type.TableIndex;
        return type;
    }

    private static string GetFullName(Type type) =>
        type.Namespace is { } ns ? ns + "." + type.Name : type.Name;
}
