using Playhost;
using Playhost.Tweening;

namespace Vantor.Battle.Decorations;

/// <summary>Plays its particles when a unit comes into the trigger.</summary>
public sealed class ParticleTrigger : Behaviour, ITriggerListener
{
    public ParticleSystem? vfx;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Layer == LayerMask.Unit)
        {
            vfx?.Play();
        }
    }

    public void OnTriggerStay(Collider other)
    {
    }
}

/// <summary>Punches a prop's scale when a unit comes into the trigger, each time from its resting scale.</summary>
public sealed class PropAnimatedTween : Behaviour, ITriggerListener
{
    public Transform? target;
    public Vector3 strenght = new(0.2f, 0.2f, 0.2f);
    public float duration = 0.5f;
    public int vibrato = 10;
    public float elasticity = 1;
    public Vector3 initialSale;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Layer != LayerMask.Unit || target is null)
        {
            return;
        }

        TweenEngine.Default.Kill(target);
        target.LocalScale = initialSale;
        target.TweenPunchScale(strenght, duration, vibrato, elasticity).Play();
    }

    public void OnTriggerStay(Collider other)
    {
    }

    protected override void Start()
    {
        if (target is not null)
        {
            initialSale = target.LocalScale;
        }
    }
}

/// <summary>Tells who came into the trigger: false for a unit, true for the player's own unit; other layers tell nothing.</summary>
public sealed class RobotTriggerEvent : Behaviour, ITriggerListener
{
    public event Action<bool>? OnTriggerEntered;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Layer == LayerMask.Unit)
        {
            OnTriggerEntered?.Invoke(false);
        }
        else if (other.Layer == LayerMask.PlayerUnit)
        {
            OnTriggerEntered?.Invoke(true);
        }
    }

    public void OnTriggerStay(Collider other)
    {
    }
}
