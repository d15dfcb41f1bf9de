namespace Veltrix.Persistence;

/// <summary>Where purchases are stored; the engine holds one and calls nothing on it.</summary>
public interface IPlayerPurchaseRepository
{
}
