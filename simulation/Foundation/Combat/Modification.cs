namespace Vantor.Foundation;

/// <summary>Term + (Factor + 1) × value / (Divisor + 1); all zero leaves a value unchanged.</summary>
public struct Modification : IEquatable<Modification>
{
    public double Term;
    public double Factor;
    public double Divisor;

    public Modification(double term, double factor, double divisor)
    {
        Term = term;
        Factor = factor;
        Divisor = divisor;
    }

    /// <summary>Stacked divisors can sum to -1 or below: the division is then left out rather than flipping or blowing up the value.</summary>
    public readonly double Apply(double value)
    {
        var scaled = (Factor + 1) * value;
        var divisor = Divisor + 1;
        return divisor > 0 ? Term + (scaled / divisor) : Term + scaled;
    }

    public readonly float Apply(float value) => (float)Apply((double)value);

    public void Append(in Modification other)
    {
        Term += other.Term;
        Factor += other.Factor;
        Divisor += other.Divisor;
    }

    public readonly Modification Times(int count) => new(Term * count, Factor * count, Divisor * count);

    public readonly bool Equals(Modification other) =>
        Term.Equals(other.Term) && Factor.Equals(other.Factor) && Divisor.Equals(other.Divisor);

    public override readonly bool Equals(object? obj) => obj is Modification other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Term, Factor, Divisor);

    public static bool operator ==(Modification left, Modification right) => left.Equals(right);

    public static bool operator !=(Modification left, Modification right) => !left.Equals(right);
}
