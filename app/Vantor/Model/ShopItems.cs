namespace Vantor.Model;

/// <summary>What the payment funnels read of a shop item beyond its common members: its discount and its content.</summary>
public interface IPaymentFunnelItem
{
    /// <summary>The price's discount in percent; 0 where the item has none.</summary>
    int Discount { get; }

    /// <summary>What the item brings, as (id, amount), the amount 1 for a reward without one.</summary>
    IEnumerable<(string Id, int Amount)> FunnelContent { get; }
}
