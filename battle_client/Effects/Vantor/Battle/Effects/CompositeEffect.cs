namespace Vantor.Battle.Effects;

/// <summary>
/// Plays its children together, in list order, and plays while one of them does; without children it plays from
/// its play to its stop. A child already playing is not restarted, one not playing is not stopped.
/// </summary>
public sealed class CompositeEffect : EffectWithCachedRenderers
{
    public List<Effect?> children = [];

    private bool _isPlayingSelf;

    public override bool IsPlaying
    {
        get
        {
            var all = children;
            if (all.Count == 0)
            {
                return _isPlayingSelf;
            }

            for (var i = 0; i < all.Count; i++)
            {
                if (all[i] is { IsPlaying: true })
                {
                    return true;
                }
            }

            return false;
        }
    }

    public override void Play()
    {
        base.Play();
        _isPlayingSelf = true;
        var all = children;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is { IsPlaying: false } child)
            {
                child.Play();
            }
        }
    }

    public override void Stop()
    {
        _isPlayingSelf = false;
        var all = children;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is { IsPlaying: true } child)
            {
                child.Stop();
            }
        }
    }

    public override void ResetProperties()
    {
        base.ResetProperties();
        var all = children;
        for (var i = 0; i < all.Count; i++)
        {
            all[i]?.ResetProperties();
        }
    }
}
