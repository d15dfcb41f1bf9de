using Deduz;
using Playhost;
using Playhost.Audio;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Utils;
using Vantor.Context;
using Vantor.Services;

namespace Vantor.Battle.Effects.CustomEffects;

/// <summary>
/// The start-of-battle countdown's sounds: the first change after each enabling plays the start sound, later ones
/// the tick while the count is above zero and the closing sound when it reaches zero; with
/// <see cref="playLastOnDisable"/> every later change ticks and the closing sound plays when the component is
/// disabled. Sounds are one-shots at the origin.
/// </summary>
public sealed class StartBattleSoundEffect : Behaviour, ISubscriber
{
    public IntegerBinding sourceEvent = new();
    public bool playLastOnDisable;

    /// <summary>Older event paths, migrated into the references by the editor; not read at run time.</summary>
    public string startEvent = string.Empty, loopEvent = string.Empty, lastEvent = string.Empty;

    public EventReference startReference;
    public EventReference loopReference;
    public EventReference lastReference;

    private SoundService? _soundService;
    private Subscription _subscription;
    private bool _isStart;

    public void OnChanged()
    {
        var value = sourceEvent.GetValueOrDefault();
        if (_isStart)
        {
            Play(startReference);
            _isStart = false;
            return;
        }

        Play(value > 0 || playLastOnDisable ? loopReference : lastReference);
    }

    protected override void OnEnable()
    {
        _soundService ??= RootContext.Kernel.Locate<SoundService>();
        if (sourceEvent.BoundProperty is { } property)
        {
            _isStart = true;
            _subscription.Retain(property, this);
        }
    }

    protected override void OnDisable()
    {
        _subscription.Release();
        if (playLastOnDisable)
        {
            Play(lastReference);
        }
    }

    private void Play(EventReference reference) => _soundService?.PlayOneShotEvent(reference);
}
