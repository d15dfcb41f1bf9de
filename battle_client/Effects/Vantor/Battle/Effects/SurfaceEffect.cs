using Playhost;
using TQ.SurfaceEffects;

namespace Vantor.Battle.Effects;

/// <summary>
/// Plays (or enables) a named surface effect of a surface-effects manager: its own target, or the nearest one up
/// the hierarchy at each play. Without a manager it plays nothing.
/// </summary>
public sealed class SurfaceEffect : EffectWithCachedRenderers
{
    public SurfaceEffectsManager? target;
    public bool useEnableMethod;
    public bool useForceStop;
    public string effectId = string.Empty;

    private SurfaceEffectsManager? _targetManager;

    public override bool IsPlaying =>
        _targetManager is { IsDestroyed: false } manager && manager.GetEffectState(effectId) != EffectState.Disabled;

    /// <summary>Names another surface effect, from the next play or stop on.</summary>
    public void SetEffectId(string id) => effectId = id ?? string.Empty;

    public override void Play()
    {
        base.Play();
        _targetManager = target is { IsDestroyed: false } own ? own : SceneObject.GetComponentInParent<SurfaceEffectsManager>();
        if (_targetManager is not { } manager)
        {
            return;
        }

        if (useEnableMethod)
        {
            manager.EnableEffect(effectId);
        }
        else
        {
            manager.PlayEffect(effectId, 0);
        }
    }

    public override void Stop()
    {
        if (_targetManager is { IsDestroyed: false } manager)
        {
            manager.DisableEffect(effectId, useForceStop);
        }
    }
}
