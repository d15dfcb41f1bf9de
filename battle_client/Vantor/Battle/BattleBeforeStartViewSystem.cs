/*
 * Each Execute reads the battle entity's state and writes two overlay properties, the seconds left
 * and whether a countdown runs. Initialize must run first, since it fetches those properties. The
 * loader is hidden at most once, on the first pass that finds the battle counting down or started.
 */
using Lattix;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation;

namespace Vantor.Battle;

/// <summary>The start countdown, and the loader hidden once the battle counts down or has started.</summary>
public sealed class BattleBeforeStartViewSystem : PresentationSystem
{
    private static readonly NameId StartCountdownTimeId = OverlayKeys.BattleStartCountdown;
    private static readonly NameId IsStartCountdownId = OverlayKeys.BattleIsStartCountdown;

    private readonly Loader? _loader;
    private readonly IViewModel? _overlay;
    private IMutableProperty<int> _startCountdownTime = null!;
    private IMutableProperty<bool> _isStartCountdown = null!;
    private bool _isLoaderHided;

    public BattleBeforeStartViewSystem(Loader? loader, IViewModel? overlayViewModel)
    {
        _loader = loader;
        _overlay = overlayViewModel;
    }

    /// <summary>Whole seconds shown for a countdown: nearest, halves to even, never below 0.</summary>
    public static int CountdownSeconds(float secondsLeft) => secondsLeft <= 0 ? 0 : (int)MathF.Round(secondsLeft, MidpointRounding.ToEven);

    protected override void Initialize()
    {
        // A view model given to the constructor wins over the loop's own; with neither,
        // initialization throws.
        var overlay = _overlay ?? Loop.OverlayViewModel ?? throw new InvalidOperationException("The countdown needs the overlay's view model.");
        _startCountdownTime = overlay.GetInteger(StartCountdownTimeId, required: true)!;
        _isStartCountdown = overlay.GetBoolean(IsStartCountdownId, required: true)!;
    }

    protected override void Execute()
    {
        var battle = Loop.BattleEntity;
        var alive = World.EntityManager.IsAlive(battle);
        var started = alive && World.HasComponent<BattleStarted>(battle);
        var counting = false;
        // A started battle ignores a countdown component it still carries, and a dead entity
        // counts as neither started nor counting.
        if (!started && alive && World.TryGetComponent(battle, out BattleStartCountdown countdown))
        {
            counting = true;
            // End tick times tick length, minus presentation time: at 0.05 s a tick, end tick 200
            // is 10 s, so at 7.4 s 2.6 remain and 3 is shown.
            var left = Loop.TickDuration * (ushort)countdown.EndTick - Loop.GetPresentationTime(false);
            _startCountdownTime.Value = CountdownSeconds(left);
            _isStartCountdown.Value = true;
        }
        else
        {
            // Only the flag drops; the seconds keep their last value.
            _isStartCountdown.Value = false;
        }

        if (!_isLoaderHided && (started || counting))
        {
            _isLoaderHided = true;
            _loader?.Hide();
        }
    }
}
