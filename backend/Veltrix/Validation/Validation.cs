using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Validation;

/// <summary>The choice of the type an attribute is expected to hold.</summary>
public readonly struct Validation
{
    private readonly ValidatedAttribute _attribute;

    public Validation(ValidatedAttribute attribute) => _attribute = attribute;

    /// <summary>The attribute under validation, for readers of other kinds (scripts).</summary>
    public ValidatedAttribute Attribute => _attribute;

    public ValidatedInt AsInt() => new(_attribute);

    public ValidatedIntArray AsIntArray() => new(_attribute);

    public ValidatedBool AsBool() => new(_attribute);

    public ValidatedDateTime AsDateTime() => new(_attribute);

    public ValidatedString AsString() => new(_attribute);

    public ValidatedStringArray AsStringArray() => new(_attribute);

    public ValidatedTimeSpan AsTimeSpan() => new(_attribute);

    /// <summary>A text naming a loot box of the catalog.</summary>
    public ValidatedLootBox ReferToLootBox(ICatalog catalog) => new(_attribute, catalog);

    public ValidatedEnum<T> AsEnum<T>()
        where T : struct, Enum =>
        new(_attribute);
}
