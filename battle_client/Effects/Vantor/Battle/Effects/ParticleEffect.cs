using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// Plays the particle system on its object, with its children. A stop ends emission (or clears the particles, with
/// <see cref="_stopImmediate"/>) and the effect plays on until the last particle died, unless
/// <see cref="replayIfStopping"/> lets it be played again at once. The object is switched off while nothing lives,
/// with <see cref="_disableStagenodeIfNotPlaying"/>. An inactive object never plays.
/// </summary>
public sealed class ParticleEffect : EffectWithCachedRenderers
{
    public bool _stopImmediate;
    public bool _disableStagenodeIfNotPlaying = true;
    public bool replayIfStopping;

    private bool _isPlaying;
    private bool _isStopping;
    private ParticleSystem? _particleSystem;
    private bool _activatingForPlay;

    /// <summary>The particle system on the effect's own object, looked up once.</summary>
    public ParticleSystem ParticleSystem =>
        _particleSystem ??= SceneObject.GetComponent<ParticleSystem>() ?? throw new InvalidOperationException("Unable to find ParticleSystem");

    public override bool IsPlaying
    {
        get
        {
            // The late step that would notice the end runs only while the object is active.
            if (!SceneObject.ActiveInHierarchy)
            {
                return false;
            }

            return replayIfStopping ? _isPlaying && !_isStopping : _isPlaying;
        }
    }

    public override void Play()
    {
        if (IsPlaying)
        {
            return;
        }

        base.Play();
        if (_disableStagenodeIfNotPlaying)
        {
            // A first activation runs the creation step, which must not switch the object off again mid-play.
            _activatingForPlay = true;
            try
            {
                SceneObject.SetActive(true);
            }
            finally
            {
                _activatingForPlay = false;
            }
        }

        _isPlaying = true;
        _isStopping = false;

        var system = ParticleSystem;
        if (system.IsAlive(withChildren: true))
        {
            system.Stop(withChildren: true, ParticleSystemStopBehavior.StopEmitting);
        }

        system.Play(withChildren: true);
    }

    public override void Stop()
    {
        _isStopping = true;
        ParticleSystem.Stop(withChildren: true,
            _stopImmediate ? ParticleSystemStopBehavior.StopEmittingAndClear : ParticleSystemStopBehavior.StopEmitting);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _isPlaying = ParticleSystem.Main.PlayOnAwake;
        if (!_isPlaying && _disableStagenodeIfNotPlaying && !_activatingForPlay)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void OnUpdated()
    {
        var alive = ParticleSystem.IsAlive(withChildren: true);
        _isPlaying = alive;
        if (_isStopping)
        {
            if (alive)
            {
                return;
            }

            _isStopping = false;
        }

        if (!alive && _disableStagenodeIfNotPlaying)
        {
            SceneObject.SetActive(false);
        }
    }
}
