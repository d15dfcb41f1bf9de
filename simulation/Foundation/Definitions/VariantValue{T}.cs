using System.Globalization;

namespace Vantor.Foundation;

/// <summary>A global value whose type is fixed when the catalog is read.</summary>
public class VariantValue<T> : IVariantValue
{
    public VariantValue(string id, T value)
    {
        Id = id;
        Value = value;
    }

    public string Id { get; }

    public T Value { get; }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0} : {1}", typeof(T).Name, Value);
}
