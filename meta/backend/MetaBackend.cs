using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Content;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel.Commands;
using Vantor.Meta.Model.SatchelModel.Commands.Cheats;
using Veltrix.Sandbox;

namespace Vantor.Meta.Backend;

/// <summary>
/// The meta game's execution of its command records on a backend: every handler receives the command's
/// <see cref="Player"/> over the unit of work's mutable unions, built over the server catalog of the command's
/// catalog version.
/// </summary>
public static class MetaBackend
{
    /// <summary>
    /// Registers the server catalog (made once per catalog version where the engine caches catalogs), the player of
    /// each unit of work and the handlers of the general, content and profile-cheat records.
    /// </summary>
    public static void Register(HandlersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config
            .RegisterDomainCatalog<ISatchelServerCatalog>(SatchelServerDefinitionCatalog.Create)
            .RegisterDomainModel<Player>();

        config
            .RegisterCommandHandler<ActualizePlayerCommandHandler, ActualizePlayerCommand>()
            .RegisterCommandHandler<ApplyStringAttributeCommandHandler, ApplyStringAttributeCommand>()
            .RegisterCommandHandler<ApplyIntAttributeCommandHandler, ApplyIntAttributeCommand>()
            .RegisterCommandHandler<ApplyIntArrayAttributeCommandHandler, ApplyIntArrayAttributeCommand>()
            .RegisterCommandHandler<ApplyStringArrayAttributeCommandHandler, ApplyStringArrayAttributeCommand>()
            .RegisterCommandHandler<ApplyBoolAttributeCommandHandler, ApplyBoolAttributeCommand>()
            .RegisterCommandHandler<ApplyLongAttributeCommandHandler, ApplyLongAttributeCommand>()
            .RegisterCommandHandler<ChangeNameCommandHandler, ChangeNameCommand>()
            .RegisterCommandHandler<GoToNextOnboardingStepCommandHandler, GoToNextOnboardingStepCommand>()
            .RegisterCommandHandler<SetOnboardingStepCommandHandler, SetOnboardingStepCommand>()
            .RegisterCommandHandler<CheatSetOnboardingStepHandler, CheatSetOnboardingStep>();
    }
}
