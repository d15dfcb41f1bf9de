namespace Vantor.Battle.Effects;

/// <summary>
/// Plays its steps one after another: the next step starts in the late step of the frame after the previous one
/// reports it has ended, so at most one step begins a frame. A graceful stop stops only the step in progress and
/// no later step starts; an immediate one stops every playing step and returns to idle.
/// </summary>
public sealed class SequenceEffect : EffectWithCachedRenderers
{
    public List<Effect?> sequence = [];
    public bool stopImmediate;

    private int _currentPlaying = -1;
    private bool _stopped;

    /// <summary>The step in progress; −1 idle, the count once the last step ended.</summary>
    public int CurrentPlaying => _currentPlaying;

    public override bool IsPlaying
    {
        get
        {
            var all = sequence;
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
        _stopped = false;
        _currentPlaying = 0;
        if (sequence.Count > 0)
        {
            sequence[0]?.Play();
        }
    }

    public override void Stop()
    {
        var all = sequence;
        if (stopImmediate)
        {
            _currentPlaying = -1;
            for (var i = 0; i < all.Count; i++)
            {
                if (all[i] is { IsPlaying: true } step)
                {
                    step.Stop();
                }
            }

            return;
        }

        _stopped = true;
        if (_currentPlaying >= 0 && _currentPlaying < all.Count)
        {
            all[_currentPlaying]?.Stop();
        }
    }

    public override void ResetProperties()
    {
        base.ResetProperties();
        var all = sequence;
        for (var i = 0; i < all.Count; i++)
        {
            all[i]?.ResetProperties();
        }
    }

    protected override void OnUpdated()
    {
        var all = sequence;
        if (_currentPlaying < 0 || _currentPlaying >= all.Count || all[_currentPlaying] is { IsPlaying: true })
        {
            return;
        }

        _currentPlaying++;
        if (_stopped)
        {
            // A graceful stop ends the sequence with the stopped step.
            _currentPlaying = all.Count;
            return;
        }

        if (_currentPlaying < all.Count)
        {
            all[_currentPlaying]?.Play();
        }
    }
}
