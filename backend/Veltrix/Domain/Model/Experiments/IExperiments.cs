namespace Veltrix.Domain.Model.Experiments;

/// <summary>Marks the player's experiments for the code that holds them.</summary>
public interface IExperiments
{
}
