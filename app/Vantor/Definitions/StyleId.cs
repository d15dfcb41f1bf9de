namespace Vantor.Definitions;

/// <summary>The style of a screen or popup; a null or empty id is the default style.</summary>
public readonly struct StyleId : IEquatable<StyleId>
{
    public static readonly StyleId Default = new(string.Empty);

    private readonly string? _id;

    public StyleId(string? id) => _id = id;

    public bool IsDefault => string.IsNullOrEmpty(_id);

    public string AsString => IsDefault ? "default" : _id!;

    public bool Equals(string? other) => string.Equals(_id, other, StringComparison.Ordinal);

    // The null and the empty id are both the default style.
    public bool Equals(StyleId other) => IsDefault ? other.IsDefault : string.Equals(_id, other._id, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is StyleId other && Equals(other);

    public override int GetHashCode() => IsDefault ? 0 : StringComparer.Ordinal.GetHashCode(_id!);

    public static bool operator ==(StyleId a, StyleId b) => a.Equals(b);

    public static bool operator !=(StyleId a, StyleId b) => !a.Equals(b);

    public override string ToString() => IsDefault ? "[Default Style]" : "[Style: " + _id + "]";
}
