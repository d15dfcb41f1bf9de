/*
 * Writes one integer into the profile's attributes, with the command's text path converted by
 * StandIn.Path, as GrantItemCommandHandler does for items; zero and negative values are passed on
 * unchanged.
 */
using Veltrix.Domain.Model.Profiles;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>Sets one integer attribute of the player's profile.</summary>
public sealed record SetProfileAttributeCommand(string Path, int Value) : ICommand;

public sealed class SetProfileAttributeCommandHandler(IProfile profile) : ICommandHandler<SetProfileAttributeCommand>
{
    public void Handle(ICommandContext context, SetProfileAttributeCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        profile.Attributes.Set(StandIn.Path(command.Path), command.Value);
    }
}
