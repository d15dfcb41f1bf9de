using Vantor.Battle.Services;

namespace Vantor.Battle;

/// <summary>The second bootstrap of every battle scene: it publishes the scene's own objects to the kernel.</summary>
public sealed class BattleSceneBootstrap : Bootstrap
{
    public BattleSceneDescriptor presentationParameters = new();
    public ScriptDefinition scriptConfig;

    /// <summary>Pushed synchronously, so the battle bootstrap finds the descriptor at its next lookup.</summary>
    protected override Task OnStart(CancellationToken token)
    {
        var service = new BattleSceneService(presentationParameters, scriptConfig);
        _ = Kernel.Push(service, token);
        return Task.CompletedTask;
    }
}
