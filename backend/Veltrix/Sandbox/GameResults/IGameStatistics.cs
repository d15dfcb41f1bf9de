namespace Veltrix.Sandbox.GameResults;

/// <summary>Marks the statistics record of one finished game.</summary>
public interface IGameStatistics
{
}
