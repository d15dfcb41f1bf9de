/*
 * Grants an item by blueprint id and then writes the command's integer attributes onto it, after
 * checking their number against the player limit.
 */
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Sandbox;
using Vantor.Gateway.Storage;

namespace Vantor.Gateway.Commands;

/// <summary>Grants one item of a catalog blueprint with integer attributes set on it.</summary>
public sealed record GrantItemCommand(string BlueprintId, IReadOnlyDictionary<string, int>? Attributes) : ICommand;

public sealed class GrantItemCommandHandler(IInventory inventory) : ICommandHandler<GrantItemCommand>
{
    public void Handle(ICommandContext context, GrantItemCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        // The check comes before the grant, so a refused command adds no item. Exactly the maximum
        // passes, and null attributes pass too, since comparing a null count gives false.
        if (command.Attributes?.Count > PlayerLimits.MaxItemAttributes)
            throw new InvalidRequestException("An item takes at most " + PlayerLimits.MaxItemAttributes + " attributes; the command sets " + command.Attributes.Count + ".");
        var item = inventory.GrantItem(ItemBlueprintId.ValueOf(command.BlueprintId), checkBlueprint: true);
        // Null attributes become an empty dictionary, so the item is granted with nothing set on
        // it.
        foreach (var (path, value) in command.Attributes ?? new Dictionary<string, int>())
            item.Attributes.Set(StandIn.Path(path), value);
    }
}
