/*
 * Loads the UI styles configuration when the storey mounts and initialises its styles with the
 * injected resource service.
 */
using Deduz;
using Vantor.UI.Styles;

namespace Vantor.Services;

/// <summary>Hands the resource service to every UI style before any scene shows UI.</summary>
public class UiStylesService : Storey
{
    public const string UiStyleConfigPath = "Configs/UI/UiStylesConfig";

    private readonly IResourceService _resourceService;

    public UiStylesService(IResourceService resourceService)
    {
        ArgumentNullException.ThrowIfNull(resourceService);
        _resourceService = resourceService;
    }

    protected override async Task Mount(CancellationToken token)
    {
        // LoadRequired throws InvalidDataException when the configuration is missing, so the mount
        // fails before any style is initialised.
        var config = await _resourceService.LoadRequired<UiStylesConfig>(UiStyleConfigPath, token);
        config.InitializeStyles(_resourceService);
    }
}
