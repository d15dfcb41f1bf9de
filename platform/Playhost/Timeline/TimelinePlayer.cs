namespace Playhost.Timeline;

/// <summary>What a player does when its time passes the timeline's end.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stop: every playing clip is told its end.</summary>
    None,

    /// <summary>Stay on the last frame, the clips that reach the end still playing.</summary>
    Hold,

    /// <summary>Start again from the beginning.</summary>
    Loop,
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on the scene at game time: each frame the clips under the time are told the
/// frame with their track's bound object; a clip leaving the time, or the player stopping, tells it its pause.
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    private readonly Dictionary<TrackAsset, object?> _bindings = [];
    private readonly List<(TimelineClip Clip, PlayableBehaviour Behaviour)> _playables = [];
    private bool[] _active = [];

    public TimelineAsset? Asset { get; set; }

    public TimelineWrapMode WrapMode { get; set; } = TimelineWrapMode.None;

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The time in the timeline, in seconds; set, the next frame evaluates there.</summary>
    public double Time { get; set; }

    public void SetBinding(TrackAsset track, object? bound)
    {
        ArgumentNullException.ThrowIfNull(track);
        _bindings[track] = bound;
    }

    public object? GetBinding(TrackAsset track) => _bindings.GetValueOrDefault(track);

    /// <summary>Plays <paramref name="asset"/> from its start; another timeline playing is stopped first.</summary>
    public void Play(TimelineAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (IsPlaying && ReferenceEquals(asset, Asset))
        {
            return;
        }

        Stop();
        Asset = asset;
        Play();
    }

    /// <summary>Plays <see cref="Asset"/> from the start; nothing when it is playing already or there is none.</summary>
    public void Play()
    {
        if (IsPlaying || Asset is not { IsDestroyed: false } asset)
        {
            return;
        }

        var graph = new TimelineGraph(SceneObject);
        foreach (var track in asset.Tracks)
        {
            foreach (var clip in track.Clips)
            {
                _playables.Add((clip, clip.Asset.CreatePlayable(graph, SceneObject)));
            }
        }

        _active = new bool[_playables.Count];
        Time = 0;
        IsPlaying = true;
    }

    /// <summary>Ends the play: each playing clip is told its pause, and the behaviours are dropped.</summary>
    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        for (var i = 0; i < _playables.Count; i++)
        {
            if (_active[i])
            {
                _active[i] = false;
                Tell(pause: true, i, 0);
            }
        }

        _playables.Clear();
        _active = [];
        Time = 0;
    }

    /// <summary>Steps the time by <paramref name="deltaTime"/> and tells the clips; the frame loop calls it with game time.</summary>
    public void Advance(float deltaTime)
    {
        if (!IsPlaying || Asset is null)
        {
            return;
        }

        var duration = Asset.Duration;
        var time = Time + deltaTime;
        if (time > duration)
        {
            switch (WrapMode)
            {
                case TimelineWrapMode.Loop when duration > 0:
                    time %= duration;
                    break;
                case TimelineWrapMode.Hold:
                    time = duration;
                    break;
                default:
                    Stop();
                    return;
            }
        }

        Time = time;
        var holding = WrapMode == TimelineWrapMode.Hold && time >= duration;
        for (var i = 0; i < _playables.Count && IsPlaying; i++)
        {
            var clip = _playables[i].Clip;
            var under = time >= clip.Start && (time < clip.End || (holding && time <= clip.End));
            if (under)
            {
                if (!_active[i])
                {
                    _active[i] = true;
                    Tell(pause: false, i, deltaTime);
                }

                try
                {
                    _playables[i].Behaviour.ProcessFrame(new FrameInfo(time - clip.Start, deltaTime), GetBinding(clip.Track));
                }
                catch (Exception e)
                {
                    PlayhostLog.LogException(e, this);
                }
            }
            else if (_active[i])
            {
                _active[i] = false;
                Tell(pause: true, i, deltaTime);
            }
        }
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update() => Advance(Playhost.Time.DeltaTime);

    protected internal override void OnDisable() => Stop();

    private void Tell(bool pause, int index, float deltaTime)
    {
        var (clip, behaviour) = _playables[index];
        var info = new FrameInfo(Math.Clamp(Time - clip.Start, 0, clip.Duration), deltaTime);
        try
        {
            if (pause)
            {
                behaviour.OnBehaviourPause(info);
            }
            else
            {
                behaviour.OnBehaviourPlay(info);
            }
        }
        catch (Exception e)
        {
            PlayhostLog.LogException(e, this);
        }
    }
}
