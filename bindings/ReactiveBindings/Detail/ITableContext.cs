namespace ReactiveBindings.Detail;

/// <summary>What a table node needs of its table: schema and data lookups and the item store.</summary>
public interface ITableContext
{
    ISchema GetSchema(int schemaIndex);

    IViewModel GetData(int dataIndex);

    int GetDataIndex(IViewModel viewModel);

    int AddData(int schemaIndex);

    int CloneData(int dataIndex);

    void RemoveData(int dataIndex);
}

public interface IChangedDispatcher
{
    void DispatchChanged();
}
