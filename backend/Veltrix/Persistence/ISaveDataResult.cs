namespace Veltrix.Persistence;

/// <summary>What a save answers; <see cref="PlayerDataVersionIncreased"/> when it stored a new version.</summary>
public interface ISaveDataResult
{
}
