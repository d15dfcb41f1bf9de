using System.Text.Json;
using System.Text.Json.Serialization;
using Playhost;

namespace ReactiveBindings.Detail;

/// <summary>
/// The persisted storage of a view model: the root node, the item schemas, and every item of every collection at
/// any depth as one flat data list addressed by index. Bound lazily on first use and again after <see cref="Clear"/>.
/// </summary>
public sealed class Table : ILockableViewModel, ITableContext
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    [JsonInclude, JsonPropertyName("_root")] internal TableNode _root = new();
    [JsonInclude, JsonPropertyName("_schemas")] internal TableNode[] _schemas = [];
    [JsonInclude, JsonPropertyName("_data")] internal List<TableNode?> _data = [];

    private readonly Stack<int> _freeData = new();
    private PlayhostObject? _owner;
    private string? _ownerPropertyPath;
    private bool _created;

    public ISchema Schema => EnsureCreated()._root;

    public TableNode Root => EnsureCreated()._root;

    public PlayhostObject? Owner => _owner;

    public string? OwnerPropertyPath => _ownerPropertyPath;

    internal IReadOnlyList<TableNode?> Data => _data;

    internal bool IsCreated => _created;

    /// <summary>Reads a table, refusing one whose indexes or counts do not hold together.</summary>
    public static Table FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var table = JsonSerializer.Deserialize<Table>(json, JsonOptions)
            ?? throw new InvalidDataException("Table JSON is null");
        TableValidator.Validate(table);
        return table;
    }

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    public IReactive? LookupProperty(PropertyKey key) => EnsureCreated()._root.LookupProperty(key);

    public IDisposable Lock() => EnsureCreated()._root.Lock();

    public void SetOwner(PlayhostObject? owner, string? propertyPath)
    {
        if (ReferenceEquals(owner, _owner))
        {
            return;
        }

        _owner = owner;
        _ownerPropertyPath = propertyPath;
    }

    /// <summary>Unbinds the table and destroys every item; the next access binds an empty root again.</summary>
    public void Clear()
    {
        // Unbound only at the end: the destroyed items free their own items through this table meanwhile.
        for (var i = _data.Count - 1; i >= 0; i--)
        {
            _data[i]?.Destroy(_owner);
        }

        _root.Destroy(_owner);
        _data.Clear();
        _freeData.Clear();
        _created = false;
    }

    public ISchema GetSchema(int schemaIndex) => _schemas[schemaIndex];

    public IViewModel GetData(int dataIndex) =>
        EnsureCreated()._data[dataIndex] ?? throw new InvalidOperationException($"Data entry {dataIndex} is empty");

    public int GetDataIndex(IViewModel viewModel)
    {
        for (var i = 0; i < _data.Count; i++)
        {
            if (ReferenceEquals(_data[i], viewModel))
            {
                return i;
            }
        }

        return -1;
    }

    // Items are made into a bound table only: binding it later would bind them a second time.
    public int AddData(int schemaIndex) => AddDataNode(EnsureCreated()._schemas[schemaIndex].Clone(this));

    public int CloneData(int dataIndex)
    {
        var source = EnsureCreated()._data[dataIndex] ?? throw new InvalidOperationException($"Data entry {dataIndex} is empty");
        return AddDataNode(source.Clone(this));
    }

    public void RemoveData(int dataIndex)
    {
        EnsureCreated();
        if (_data.Count == 0)
        {
            return;
        }

        var node = _data[dataIndex];
        if (node is null)
        {
            // Already freed: pushing the index twice would hand it to two items.
            return;
        }

        _data[dataIndex] = null;
        _freeData.Push(dataIndex);
        node.Destroy(_owner);
    }

    private int AddDataNode(TableNode node)
    {
        int index;
        if (_freeData.TryPop(out index))
        {
            _data[index] = node;
        }
        else
        {
            index = _data.Count;
            _data.Add(node);
        }

        node.UpdateReferences(this, bindable: true);
        return index;
    }

    private Table EnsureCreated()
    {
        if (_created)
        {
            return this;
        }

        _created = true;
        _root.UpdateReferences(this, bindable: true);
        foreach (var schema in _schemas)
        {
            schema.UpdateReferences(this, bindable: false);
        }

        foreach (var node in _data)
        {
            node?.UpdateReferences(this, bindable: true);
        }

        return this;
    }
}
