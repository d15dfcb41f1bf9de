using Veltrix.Common;

namespace Veltrix.Sandbox;

/// <summary>Gives a new player's name.</summary>
public interface IPlayerNameGenerator
{
    string Generate(IRandom random);
}
