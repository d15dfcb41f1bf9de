namespace Veltrix.Persistence;

/// <summary>Where finished games' results are stored; the engine holds one and calls nothing on it.</summary>
public interface IPlayerGameResultsRepository
{
}
