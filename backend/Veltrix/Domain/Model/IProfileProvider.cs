namespace Veltrix.Domain.Model;

/// <summary>Marks what holds a player's profile.</summary>
public interface IProfileProvider
{
}
