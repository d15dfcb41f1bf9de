using System.Globalization;

namespace Vantor.Foundation;

/// <summary>Simulation tick number; arithmetic goes through <see cref="ushort"/> and wraps at 65536.</summary>
public readonly struct Tick
{
    private readonly ushort _value;

    public Tick(ushort value)
    {
        _value = value;
    }

    public static implicit operator ushort(Tick tick) => tick._value;

    public static implicit operator Tick(ushort value) => new(value);

    /// <summary>
    /// <paramref name="later"/> minus <paramref name="earlier"/> as a signed 16-bit difference: right across the wrap
    /// while the two lie within 32,767 ticks of each other.
    /// </summary>
    public static int Elapsed(Tick earlier, Tick later) => unchecked((short)(ushort)(later._value - earlier._value));

    /// <summary>Whether this tick is at or past <paramref name="deadline"/>, across the wrap (within 32,767 ticks).</summary>
    public bool HasReached(Tick deadline) => Elapsed(deadline, this) >= 0;

    public override string ToString() => _value.ToString(CultureInfo.InvariantCulture);
}
