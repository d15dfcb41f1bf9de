using Lattix;
using ReactiveBindings;
using Vantor.Battle.Model;
using Vantor.Foundation;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Battle.Postcombat;

/// <summary>
/// The client's post-combat loop over the finished battle's world, stepped once per simulation tick while the
/// result screen is up; the result screen's view model stays locked while the loop runs, so each tick's changes reach
/// the screen together.
/// </summary>
public sealed class PostcombatPresentation : IDisposable
{
    private readonly GameState _state;
    private readonly DisposableCollection _lifetime = new();
    private int _lastTick;

    private PostcombatPresentation(GameState state, PostcombatLoop loop)
    {
        _state = state;
        Loop = loop;
        _lastTick = state.Tick;
    }

    public PostcombatLoop Loop { get; }

    /// <summary>
    /// Builds the loop (the world's own, when it has one) and offers the rematch; a battle without a player model
    /// offers none.
    /// </summary>
    public static PostcombatPresentation Create(GameState state, IViewModel resultScreen, IPlayerModel? playerModel, IPlayAgainModel? playAgainModel,
        BattleOnboardingService? onboarding)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(resultScreen);
        var loop = state.World.LoopManager.GetLoop<PostcombatLoop>() ?? PostcombatLoop.Create(state.World, state.BattleParameters);
        var presentation = new PostcombatPresentation(state, loop);
        if (resultScreen is ILockableViewModel lockable)
        {
            var listener = new ViewModelLockLoopEventListener(lockable);
            presentation._lifetime.Retain(loop.EventManager.Subscribe(LoopEvent.BeforeExecute, listener));
            presentation._lifetime.Retain(loop.EventManager.Subscribe(LoopEvent.AfterExecute, listener));
            presentation._lifetime.Retain(listener);
        }

        PlayAgainPresentation.PresentPlayAgain(loop, playerModel, playAgainModel, onboarding, resultScreen);
        return presentation;
    }

    /// <summary>Runs the loop once when the game instance has advanced since the last step, never per frame.</summary>
    public void Step()
    {
        var tick = _state.Tick;
        if (tick == _lastTick)
        {
            return;
        }

        _lastTick = tick;
        Loop.Execute((float)_state.TickDuration);
    }

    public void Dispose() => _lifetime.Release();
}
