using Deduz;
using Vantor.Definitions;
using Vantor.Services;

namespace Vantor.Game;

/// <summary>The root services in their start-up order, then the first scene.</summary>
public static class ClientBoot
{
    public static Kernel Kernel { get; } = new();

    public static async Task Start()
    {
        var resources = new ResourceService();
        var popups = new PopupService(resources);
        await Kernel.PushStorey(resources);
        await Kernel.PushStorey(popups);
        var scenes = await Kernel.PushStorey(new SceneService(resources));
        await Kernel.PushStorey(new UiStylesService(resources));
        await scenes.SwitchScene(SceneId.Meta, CancellationToken.None);
    }
}
