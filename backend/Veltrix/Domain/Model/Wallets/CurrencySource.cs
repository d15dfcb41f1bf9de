using System.Globalization;

namespace Veltrix.Domain.Model.Wallets;

/// <summary>
/// Where an amount of money came from. Every source registers itself by its value, once: a second source of the same
/// value is refused and the first stays.
/// </summary>
public sealed class CurrencySource : IEquatable<CurrencySource>
{
    /// <summary>Values of game-defined sources start here; the built-in ones stay below.</summary>
    public const int UserCurrencySourceOffset = 100;

    // Declared before the built-in sources, which register themselves in it.
    private static readonly Dictionary<int, CurrencySource> CurrencyByValue = [];
    private static readonly Lock Registry = new();

    public static readonly CurrencySource Unknown = new(0, "unknown");
    public static readonly CurrencySource Paid = new(1, "paid");
    public static readonly CurrencySource Free = new(2, "free");
    public static readonly CurrencySource Farm = new(3, "farm");
    public static readonly CurrencySource LootBox = new(4, "loot_box");
    public static readonly CurrencySource AdminPanel = new(5, "admin_panel");

    public CurrencySource(int value, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Value = value;
        Name = name;
        lock (Registry)
            CurrencyByValue.Add(value, this);
    }

    public int Value { get; }

    public string Name { get; }

    /// <summary>The registered source of a value.</summary>
    public static bool TryGetValueOf(int value, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CurrencySource? source)
    {
        lock (Registry)
            return CurrencyByValue.TryGetValue(value, out source);
    }

    public static bool operator ==(CurrencySource? left, CurrencySource? right) =>
        ReferenceEquals(left, right) || (left is not null && right is not null && left.Value == right.Value);

    public static bool operator !=(CurrencySource? left, CurrencySource? right) => !(left == right);

    public bool Equals(CurrencySource? other) => other is not null && this == other;

    public override bool Equals(object? obj) => obj is CurrencySource other && this == other;

    public override int GetHashCode() => Value;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}({1})", Name, Value);
}
