namespace Vantor.Foundation;

/// <summary>Tells the editor which fields of a key-value asset's entries it shows as key and value.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Field, Inherited = false)]
public sealed class KeyValueEntryFieldsAttribute : Attribute
{
    public static KeyValueEntryFieldsAttribute Default = new("Id", "Value", isReadOnly: false, omitValueLabel: false);

    public KeyValueEntryFieldsAttribute(string keyField, string valueField, bool isReadOnly = false, bool omitValueLabel = false)
    {
        KeyField = keyField;
        ValueField = valueField;
        IsReadOnly = isReadOnly;
        OmitValueLabel = omitValueLabel;
    }

    public string KeyField { get; }

    public string ValueField { get; }

    public bool IsReadOnly { get; }

    public bool OmitValueLabel { get; }
}
