namespace Vantor.Meta.Model.SatchelModel;

/// <summary>What one upgrade level costs: cards of one kind, "soft" and "hard"; -1 where no price is known.</summary>
public readonly struct UpgradePrice : IEquatable<UpgradePrice>
{
    public static readonly UpgradePrice EmptyPrice = new((string.Empty, -1), -1, -1);

    public readonly Stackable StackablePrice;
    public readonly int SoftPrice;
    public readonly int HardPrice;

    public UpgradePrice((string Name, int Amount) stackable, int softPrice, int hardPrice)
    {
        StackablePrice = new Stackable(stackable.Name, stackable.Amount);
        SoftPrice = softPrice;
        HardPrice = hardPrice;
    }

    public bool Equals(UpgradePrice other) =>
        StackablePrice.Equals(other.StackablePrice) && SoftPrice == other.SoftPrice && HardPrice == other.HardPrice;

    public override bool Equals(object? obj) => obj is UpgradePrice other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(StackablePrice, SoftPrice, HardPrice);

    public override string ToString() => "UpgradePrice(" + StackablePrice.Name + " x" + StackablePrice.Price + ", soft " + SoftPrice + ", hard " + HardPrice + ")";

    public static bool operator ==(UpgradePrice left, UpgradePrice right) => left.Equals(right);

    public static bool operator !=(UpgradePrice left, UpgradePrice right) => !left.Equals(right);

    /// <summary>The card part: the card kind's id and how many cards.</summary>
    public readonly record struct Stackable(string Name, int Price);
}
