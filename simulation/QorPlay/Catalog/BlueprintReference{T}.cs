namespace QorPlay.Catalog;

/// <summary>A definition field naming another definition by its text id; the empty id is no reference.</summary>
public struct BlueprintReference<T> : IEquatable<BlueprintReference<T>>
    where T : struct, IBlueprint<T>
{
    public static readonly BlueprintReference<T> Invalid = FromId(string.Empty);

    private string? _id;

    // A default-made reference has no id, the same as Invalid.
    public string Id
    {
        readonly get => _id ?? string.Empty;
        set => _id = value ?? string.Empty;
    }

    public readonly bool IsValid => Id.Length != 0;

    public static BlueprintReference<T> FromId(string? id) => new() { Id = id ?? string.Empty };

    public readonly bool Equals(BlueprintReference<T> other) => string.Equals(Id, other.Id, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is BlueprintReference<T> other && Equals(other);

    public override readonly int GetHashCode() => Id.GetHashCode(StringComparison.Ordinal);

    public override readonly string ToString() => Id;

    public static bool operator ==(BlueprintReference<T> left, BlueprintReference<T> right) => left.Equals(right);

    public static bool operator !=(BlueprintReference<T> left, BlueprintReference<T> right) => !left.Equals(right);
}
