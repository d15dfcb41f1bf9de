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
        : this(value, name, register: true)
    {
    }

    private CurrencySource(int value, string name, bool register)
    {
        ArgumentNullException.ThrowIfNull(name);
        Value = value;
        Name = name;
        if (register)
        {
            lock (Registry)
                CurrencyByValue.Add(value, this);
        }
    }

    public int Value { get; }

    public string Name { get; }

    /// <summary>The registered source of a value.</summary>
    public static bool TryGetValueOf(int value, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CurrencySource? source)
    {
        lock (Registry)
            return CurrencyByValue.TryGetValue(value, out source);
    }

    /// <summary>
    /// The registered source of <paramref name="value"/>; otherwise a new one named <paramref name="name"/>, registered
    /// in the same step while the registry holds fewer than <paramref name="bound"/> sources and left unregistered
    /// beyond that (it still equals any source of its number).
    /// </summary>
    internal static CurrencySource GetOrRegister(int value, string name, int bound)
    {
        lock (Registry)
        {
            if (CurrencyByValue.TryGetValue(value, out var known))
                return known;
            var made = new CurrencySource(value, name, register: false);
            if (CurrencyByValue.Count < bound)
                CurrencyByValue.Add(value, made);
            return made;
        }
    }

    /// <summary>How many sources the registry holds.</summary>
    internal static int RegisteredCount
    {
        get
        {
            lock (Registry)
                return CurrencyByValue.Count;
        }
    }

    public static bool operator ==(CurrencySource? left, CurrencySource? right) =>
        ReferenceEquals(left, right) || (left is not null && right is not null && left.Value == right.Value);

    public static bool operator !=(CurrencySource? left, CurrencySource? right) => !(left == right);

    public bool Equals(CurrencySource? other) => other is not null && this == other;

    public override bool Equals(object? obj) => obj is CurrencySource other && this == other;

    public override int GetHashCode() => Value;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}({1})", Name, Value);
}
