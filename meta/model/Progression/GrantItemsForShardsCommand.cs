using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Content;

/// <summary>Grants the items whose shards are complete.</summary>
public sealed class GrantItemsForShardsCommand : ICommand;
