using Vantor.Definitions;

namespace Vantor.Context.Model;

public interface IBattleSeasonModel
{
    /// <summary>The active season's reskin style, or the default style.</summary>
    StyleId ActiveSeasonStyleId { get; }

    /// <summary>The active season's battle-pass products, in the season's order; empty without a season.</summary>
    IReadOnlyList<IBattlePassItem> BattlePassItems { get; }
}

/// <summary>A battle-pass product of the store.</summary>
public interface IBattlePassItem
{
    /// <summary>The store product id.</summary>
    string Sku { get; }

    /// <summary>Battle-season points granted with the pass.</summary>
    int Bonus { get; }

    float DollarPrice { get; }
}
