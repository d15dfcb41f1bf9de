namespace Veltrix.Infrastructure;

/// <summary>Free storage shared by everything that runs in one unit of work, keyed by text.</summary>
public sealed class UnitOfWorkData
{
    private readonly Dictionary<string, object> _data = new(StringComparer.Ordinal);

    public object this[string key]
    {
        get => _data[key];
        set => _data[key] = value;
    }

    public bool TryGetValue(string key, out object? value) => _data.TryGetValue(key, out value);

    public bool Remove(string key) => _data.Remove(key);
}
