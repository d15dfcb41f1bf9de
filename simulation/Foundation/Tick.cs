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

    public override string ToString() => _value.ToString(CultureInfo.InvariantCulture);
}
