using Lattix;
using QorFrame;
using ReactiveBindings;
using Vantor.Foundation;

namespace Vantor.Battle;

/// <summary>What the battle bootstrap hands the presentation.</summary>
public readonly record struct PresentationParameters(
    GameInstance GameInstance,
    BattleSceneDescriptor SceneDescriptor,
    PlayerInput PlayerInput,
    Configs.LowHpEffectConfig? LowHpEffectConfig,
    Loader? Loader,
    PresentationFlags Flags);

/// <summary>Switches of the presentation set in the scene.</summary>
public struct PresentationFlags
{
    public bool enableKillCamera;

    /// <summary>Adds the bag export's debug systems: an export at each round fight, and one that copies on F8.</summary>
    public bool enableBagExport;
}

/// <summary>The battle's presentation: its loop over the world and the lifetime of what the loop's set-up made.</summary>
public sealed class BattlePresentation : IDisposable
{
    private readonly PresentationLoop _presentationLoop;
    private readonly DisposableCollection _lifetime;

    private BattlePresentation(PresentationLoop loop, DisposableCollection lifetime)
    {
        _presentationLoop = loop;
        _lifetime = lifetime;
    }

    public PresentationLoop Loop => _presentationLoop;

    public static async Task<BattlePresentation> Create(World world, PresentationParameters parameters, CancellationToken token)
    {
        var lifetime = new DisposableCollection();
        try
        {
            var loop = await SatchelPresentationLoop.Create(world, parameters, lifetime, token);
            return new BattlePresentation(loop, lifetime);
        }
        catch
        {
            lifetime.Release();
            throw;
        }
    }

    /// <summary>Called only while the game instance is connected.</summary>
    public void Present(GameState gameState, float timeDelta)
    {
        ArgumentNullException.ThrowIfNull(gameState);
        _presentationLoop.Present(gameState.PresentationTime, gameState.RemotePresentationTime, timeDelta);
    }

    /// <summary>
    /// Ends the loop's systems first, while the overlay they subscribed to still stands, then releases what the
    /// set-up retained, last first. The world's own disposal of the loop later does nothing.
    /// </summary>
    public void Dispose()
    {
        try
        {
            _presentationLoop.Dispose();
        }
        finally
        {
            _lifetime.Release();
        }
    }
}
