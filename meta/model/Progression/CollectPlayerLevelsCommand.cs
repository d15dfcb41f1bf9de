using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands;

/// <summary>Grants the rewards of the listed player levels.</summary>
public sealed class CollectPlayerLevelsCommand : ICommand
{
    public List<int>? Levels;
}
